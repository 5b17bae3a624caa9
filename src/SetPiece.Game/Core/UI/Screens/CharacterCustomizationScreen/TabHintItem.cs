/// <summary>The hint shown under the tabs while a tab is open.</summary>
[global::System.Serializable]
public sealed class TabHintItem
{
    public TabHintItem()
    {
    }

    public TabHintItem(TabType tab, string hint)
    {
        Tab = tab;
        Hint = hint;
    }

    public TabType Tab { get; set; }
    public string Hint { get; set; } = "";
}
