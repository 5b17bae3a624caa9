namespace Assets.Content.Scripts.Core.Statistics;

/// <summary>The user's counts in one match, handed to the running competition when the result is entered.</summary>
public sealed class UncommonMatchStatistics
{
    public int Shots { get; set; }
    public int Missed { get; set; }
    public int OnTarget { get; set; }
    public int Goals { get; set; }
    public int Saves { get; set; }
    public int Victories { get; set; }
}
