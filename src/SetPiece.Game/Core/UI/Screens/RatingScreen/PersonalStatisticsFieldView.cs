using SetPiece.Platform.Interface;

/// <summary>One figure of the personal statistics page: icon, title and value.</summary>
[Serializable]
public sealed class PersonalStatisticsFieldView
{
    private readonly Image? _iconHolder;
    private readonly Text? _titleHolder;
    private readonly Text? _valueHolder;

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
