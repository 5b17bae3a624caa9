using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>One row of the country and team lists: a flag (or team icon), a name, a select button and points.</summary>
public sealed class CountryView : Behaviour
{
    private Image? _flagHolder;
    private Text? _nameHolder;
    private Button? _selectButton;
    private Text? _pointsValue;

    public Image? FlagHolder => _flagHolder;
    public Text? NameHolder => _nameHolder;
    public Button? SelectButton => _selectButton;
    public Text? PointsValue => _pointsValue;
}
