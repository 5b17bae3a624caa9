/// <summary>A league menu; nothing shows it.</summary>
public sealed class LeagueMainScreen : MenuScreen
{
    public override void Initialize()
    {
    }
}
