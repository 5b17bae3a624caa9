using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;

// Stand-in: the coming cup match, with the button that loads the match scene.
public sealed class NextOfflineMatchScreen : StandInScreen
{
    private Button? _startMatchButton;

    protected override void BindButtons() => Bind(_startMatchButton, OnStartMatchButtonClicked);

    public void OnStartMatchButtonClicked()
    {
        Click("new/menu/2_Fianl_button_4", 0.7f);
        ApplicationController.IsGame = true;
        LevelLoader.Instance?.LoadGame();
    }
}
