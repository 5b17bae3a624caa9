using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Interface;

// Stand-in: the cup's group stage, with its main button (mode choice, or the play-off once the group is played).
public sealed class GroupStageScreen : StandInScreen
{
    private Button? _startPlayOffButton;
    private Button? _optionsButton;
    private Button? _closeButton;

    public override void Initialize()
    {
        base.Initialize();
        if (_startPlayOffButton is null) return;
        _startPlayOffButton.OnClick.RemoveAllListeners();
        if (Cup.Instance is { GroupStageIsCompleted: true }) _startPlayOffButton.OnClick.AddListener(OnStartPlayOff);
        else _startPlayOffButton.OnClick.AddListener(OnGoToModeSelection);
    }

    protected override void BindButtons()
    {
        Bind(_optionsButton, OnOptionsButtonClicked);
        Bind(_closeButton, Close);
    }

    public void OnOptionsButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.Options);
    }

    public void OnGoToModeSelection()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.ModeSelection);
    }

    public void OnStartPlayOff()
    {
        Click("2_Menu_button_1", 0.4f);
        Cup.Instance?.StartPlayOff();
    }
}
