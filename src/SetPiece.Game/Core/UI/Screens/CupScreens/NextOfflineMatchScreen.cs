using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;

// Stand-in: the coming cup match, with the button that loads the match scene.
public sealed class NextOfflineMatchScreen : StandInScreen
{
    private Button? _startMatchButton;
    private Button? _closeButton;

    protected override void BindButtons()
    {
        Bind(_startMatchButton, OnStartMatchButtonClicked);
        Bind(_closeButton, OnCloseButtonClicked);
    }

    public void OnCloseButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Assets.Content.Scripts.Core.Sound.SoundManager.GlobalBackgroundVolume = 0.4f;
        Close();
    }

    public void OnStartMatchButtonClicked()
    {
        Click("new/menu/2_Fianl_button_4", 0.7f);
        ApplicationController.IsGame = true;
        LevelLoader.Instance?.LoadGame();
    }
}
