using SetPiece.Platform.Interface;

// Stand-in: the cup's play-off bracket, with its next-match and back buttons.
public sealed class PlayOffScreen : StandInScreen
{
    private Button? _nextMatchButton;
    private Button? _backButton;

    protected override void BindButtons()
    {
        Bind(_nextMatchButton, OnGoToNextCupMatchButtonClicked);
        Bind(_backButton, OnBackButtonClicked);
    }

    public void OnGoToNextCupMatchButtonClicked()
    {
        Click("2_Menu_button_1", 0.4f);
        Show(ScreenType.ModeSelection);
    }

    public void OnBackButtonClicked()
    {
        Close();
        Show(ScreenType.Start);
    }
}
