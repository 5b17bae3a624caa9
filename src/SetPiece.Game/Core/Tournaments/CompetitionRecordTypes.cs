/*
 * Tells the record store which types the competition saves consist of. Cup calls Register from its
 * static constructor, so the types are known before a cup is read or written.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using SetPiece.Platform.Storage.Records;

namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>The record types of the competitions' save files, registered once.</summary>
internal static class CompetitionRecordTypes
{
    private static readonly object Gate = new();
    private static bool _registered;

    public static void Register()
    {
        // A second caller waits here until the first has finished, so Register returns to it only
        // with the whole set in place. The flag is tested inside the lock for the same reason, and
        // later calls register nothing.
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            // The statistics file was written under these names before the game modes had namespaces.
            Records.Register<PlayerStatistics>("PlayerStatistics");
            Records.Register<Tournament>("Tournament");
            Records.Register<TournamentResult>();
            Records.Register<MatchResult>();
            Records.Register<Team>();
            Records.Register<Match<Team>>();
            Records.Register<Group<Team>>();
            Records.Register<PlayOffStage<Team>>();
            Records.Register<CupFeatures>();
            Records.Register<CupStatistics>();
            Records.Register<CupData>();
            Records.Register<LeagueFeatures>();
            Records.Register<LeagueStatistics>();
            Records.Register<LeagueData>();
        }
    }
}
