using SetPiece.Platform.Interface;

/// <summary>One figure of the personal statistics page: icon, title and value.</summary>
[Serializable]
public sealed class PersonalStatisticsFieldView
{
    private Image? _iconHolder;
    private Text? _titleHolder;
    private Text? _valueHolder;

    // Copied with the screen: a copy is made empty, then given the copied parts.
    public PersonalStatisticsFieldView()
    {
    }

    public PersonalStatisticsFieldView(Image? iconHolder, Text? titleHolder, Text? valueHolder)
    {
        _iconHolder = iconHolder;
        _titleHolder = titleHolder;
        _valueHolder = valueHolder;
    }

    public Image? IconHolder => _iconHolder;
    public Text? TitleHolder => _titleHolder;
    public Text? ValueHolder => _valueHolder;

    public void Initialize(string value)
    {
        if (_valueHolder is not null) _valueHolder.Content = value;
    }
}
