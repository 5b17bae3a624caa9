namespace Assets.Content.Scripts.Core.Match.StrikeLogic;

/// <summary>How a referee lets the computer shoot.</summary>
public enum StrikeType
{
    Simple = 0,
    Learned = 1,
    Both = 2,
}
