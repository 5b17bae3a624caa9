/// <summary>A screen for a non-critical update; nothing shows it.</summary>
public sealed class NeedUpdateScreen : MenuScreen
{
    public override void Initialize()
    {
    }
}
