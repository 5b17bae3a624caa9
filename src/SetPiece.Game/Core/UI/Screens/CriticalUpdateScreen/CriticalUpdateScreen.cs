using SetPiece.Platform.Interface;
using SetPiece.Platform.Services;

/// <summary>The server asks for a critical update: the button opens the application's page in the store.</summary>
public sealed class CriticalUpdateScreen : MenuScreen
{
    public const string StoreUrlKey = "menus.store_url";

    private string _url = "";
    private Button? _updateButton;

    public override void Initialize() => TraceInitialize(nameof(CriticalUpdateScreen));

    protected override void BindButtons() => Bind(_updateButton, OnUpdateButtonClicked);

    public void OnUpdateButtonClicked() => ExternalUrl.Open(_url);

    public void Close() => CloseShownScreen();
}
