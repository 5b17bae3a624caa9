using SetPiece.Platform.Interface;

/// <summary>Second place in a cup; its icon and place name are scene content.</summary>
public sealed class SecondPlaceScreen : MenuScreen
{
    private Image? _teamIconHolder;
    private Text? _teamPlaceNameHolder;
    private Button? _closeButton;

    public Image? TeamIconHolder => _teamIconHolder;
    public Text? TeamPlaceNameHolder => _teamPlaceNameHolder;

    public override void Initialize() => TraceInitialize(nameof(SecondPlaceScreen));

    protected override void BindButtons() => Bind(_closeButton, Close);

    public void Close() => CloseShownScreen();
}
