// Stand-in: one side of an online match, as far as the in-match views read it.
public sealed class PvPPlayerInfo
{
    public string Name { get; set; } = "";
}
