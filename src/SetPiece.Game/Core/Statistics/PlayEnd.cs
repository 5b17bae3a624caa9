using SetPiece.Platform.Storage;

namespace Assets.Content.Scripts.Core.Statistics;

/// <summary>
/// The one way every referee (free-kick and dribbling matches, career tasks, the tutorial; the cups through them) begins
/// and ends a play. From <see cref="Begin"/> on, its statistics and the achievements they unlock stay in memory;
/// <see cref="End"/> writes them, with everything the end itself saves and every report it sends, in one group of
/// writes, the reports going once the group is in place. A kill at any moment leaves the play counted once, or not at all
/// and played again.
/// </summary>
public static class PlayEnd
{
    /// <summary>A play begins, or begins again (a restart by an advert or the replay button).</summary>
    public static void Begin() => PlayerStatisticsHandler.BeginMatch();

    /// <summary>The play's end: <paramref name="ending"/> and what the play counted, in one group.</summary>
    public static void End(Action ending)
    {
        using var together = Files.WriteTogether();
        ending();
        // After the ending, so what it counts and saves too (a victory, an unlock) is written with the rest, once.
        PlayerStatisticsHandler.EndMatch();
    }

    /// <summary>A play left before its end: what it counted is kept, as a left match's counts always were.</summary>
    public static void Leave() => PlayerStatisticsHandler.EndMatch();
}
