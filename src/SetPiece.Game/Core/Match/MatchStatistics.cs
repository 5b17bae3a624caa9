namespace Assets.Content.Scripts.Core.Match;

/// <summary>Shots and goals of both sides of one match; home is the user, guest the computer.</summary>
public sealed class MatchStatistics
{
    public int HomeShots { get; set; }
    public int GuestShots { get; set; }
    public int HomeGoals { get; set; }
    public int GuestGoals { get; set; }

    public int HomeMisses => HomeShots - HomeGoals;
    public int GuestMisses => GuestShots - GuestGoals;

    // With no shot nothing reads them; 0 rather than a division by zero.
    public int HomeAccuracy => HomeShots == 0 ? 0 : (int)(HomeGoals * 100f / HomeShots);
    public int GuestAccuracy => GuestShots == 0 ? 0 : (int)(GuestGoals * 100f / GuestShots);

    public void Reset()
    {
        HomeShots = 0;
        GuestShots = 0;
        HomeGoals = 0;
        GuestGoals = 0;
    }
}
