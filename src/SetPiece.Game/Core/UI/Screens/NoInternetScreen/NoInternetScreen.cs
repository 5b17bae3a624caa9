using SetPiece.Platform.Interface;

/// <summary>Start-up could not register the player for want of network: a retry restarts the synchronisation.</summary>
public sealed class NoInternetScreen : MenuScreen
{
    private Button? _refreshButton;

    public override void Initialize()
    {
        TraceInitialize(nameof(NoInternetScreen));
        Analytics.LogScreen("NoInternetConnection_Screen");
    }

    protected override void BindButtons() => Bind(_refreshButton, OnRefreshButtonClicked);

    public void OnRefreshButtonClicked()
    {
        Controller?.GetServerProviderSystemLogick?.Initialize();
        Close();
    }

    public void Close() => CloseShownScreen();
}
