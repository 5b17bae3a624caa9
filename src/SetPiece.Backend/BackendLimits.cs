namespace SetPiece.Backend;

/// <summary>
/// How much the back-end takes from its clients before it refuses: registrations per source, and the points a
/// ranking report may carry (derived from the game's own rewards; docs/rating-reports.md gives the derivation).
/// </summary>
public sealed class BackendLimits
{
    /// <summary>The most players the world holds; registrations beyond it are refused.</summary>
    public int MaxPlayers { get; init; } = 100_000;

    /// <summary>The most registrations one address may make within <see cref="RegistrationWindow"/>.</summary>
    public int RegistrationsPerAddress { get; init; } = 20;

    /// <summary>
    /// The most registrations one IPv6 /48 (a site's share: 65,536 /64s) may make within <see cref="RegistrationWindow"/>,
    /// beside each /64's own bound: a network handing out /64s fills a world of 100,000 in an hour from 1,000 sites, not 5,000 hosts.
    /// </summary>
    public int RegistrationsPerSite { get; init; } = 100;

    /// <summary>
    /// How long an account that never reported a match (no rating, no key, no linked id) goes without a sign-in
    /// before it makes room in a full world: it holds nothing, and its game registers anew when it signs in again.
    /// </summary>
    public TimeSpan IdleAccountAge { get; init; } = TimeSpan.FromDays(1);

    public TimeSpan RegistrationWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>The clock the window is measured on; the state's clock (else the system's) when none is given.</summary>
    public Func<DateTime>? Clock { get; init; }

    /// <summary>No bound on registrations: for load measurements of the write path.</summary>
    public static BackendLimits Unbounded { get; } = new() { MaxPlayers = int.MaxValue, RegistrationsPerAddress = int.MaxValue, RegistrationsPerSite = int.MaxValue };

    /// <summary>Rating points per online-cup level: the cup's reward at its final.</summary>
    public const int CupReward = 100;

    /// <summary>The largest factor the advert after a won final multiplies the cup's reward by.</summary>
    public const int MaxAdvertFactor = 7;

    /// <summary>Won matches a level of the online cup takes: its level rises by one at most every six counted matches.</summary>
    public const int MatchesPerLevel = 6;

    /// <summary>The highest online-cup level counted.</summary>
    public const int MaxLevel = 1000;

    /// <summary>
    /// The shortest match, in seconds: an online opponent may leave ten seconds into a match, which ends it won.
    /// Ranking reports closer together than this count as one match.
    /// </summary>
    public const int ShortestMatchSeconds = 10;

    /// <summary>
    /// Levels the server allows above what the matches it counted show. One holds twelve matches whose reports never
    /// reached it while each final counts at its own report; the second holds, besides, a final reported ahead of its
    /// match or a report within the shortest match of the one before (neither counted), and a player known from before
    /// levels were held who spent on every item and on stakes.
    /// </summary>
    public const int SlackLevels = 2;

    /// <summary>
    /// Keyed reports counted as matches at once at most: one is earned every shortest match, from registration on,
    /// so no client counts matches faster than they can be played; a stock of them lets the reports a start sends
    /// from its waiting file, or a cup's end sends together, each count.
    /// </summary>
    public const int MatchCredits = 2 * MatchesPerLevel;

    /// <summary>
    /// What any reward besides the online cup's comes to at most, with room: an offline-cup final with its advert,
    /// a career task with its advert, an online match's 40 raised sevenfold, a stake, an advert's gift. A larger
    /// reward can only be the online cup's.
    /// </summary>
    public const int OtherRewards = 1_000;

    /// <summary>The dearest price: a star draw.</summary>
    public const int MaxPrice = 500;

    /// <summary>Every call of the game sends one entry: a match reports one team's points.</summary>
    public const int MaxEntries = 1;

    /// <summary>The most one reward entry may be at a level: the largest advert after a final there, else any other reward.</summary>
    public static int MostPerEntry(int level) => (int)Math.Max(OtherRewards, (long)CupReward * (MaxAdvertFactor - 1) * level);

    /// <summary>What online-cup rewards may come to in a row at a level: one final's reward with its advert.</summary>
    public static double CupAllowance(int level) => (double)CupReward * MaxAdvertFactor * level;

    /// <summary>
    /// The time in which both allowances fill again: the six shortest matches a cup level takes, so a player who
    /// wins a final every level is never short.
    /// </summary>
    public static readonly TimeSpan AllowanceRefill = TimeSpan.FromSeconds(MatchesPerLevel * ShortestMatchSeconds);

    /// <summary>What the finals of the levels below <paramref name="level"/> pay at the least (no advert watched): what reaching it took.</summary>
    public static long FinalsBelow(int level) => (long)CupReward * level * (level - 1) / 2;

    /// <summary>
    /// The highest online-cup level a kept total of <paramref name="points"/> could have been earned at: the one whose
    /// finals below pay no more than it. Prices lower a total, which the slack above it holds.
    /// </summary>
    public static int LevelReachedWith(long points)
    {
        if (points < FinalsBelow(2)) return 1;
        var level = (int)Math.Clamp((1 + Math.Sqrt(1 + 8.0 * points / CupReward)) / 2, 1, MaxLevel);
        // The square root may round either way at a level's edge.
        while (level > 1 && FinalsBelow(level) > points) level--;
        while (level < MaxLevel && FinalsBelow(level + 1) <= points) level++;
        return level;
    }
}
