using SetPiece.Platform.Mathematics;

namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>A knock-out round: teams paired in order, (0, 1), (2, 3), …; in random mode the array is shuffled first.</summary>
[Serializable]
public class PlayOffStage<T> where T : Team
{
    // The saves hold the fields in this order.
    public Match<T>[] Matches { get; set; }

    private readonly T[] _teams;
    private readonly bool _generateRandomMatches;

    public PlayOffStage(T[] teams, bool useRandomMode)
    {
        _teams = teams;
        _generateRandomMatches = useRandomMode;
        Matches = GetGeneratedMatches();
    }

    private Match<T>[] GetGeneratedMatches() => CreateMatches(_generateRandomMatches ? GetShuffledTeams() : _teams);

    private T[] GetShuffledTeams() => RandomExtensions.Shuffle(Rng.Generator, _teams);

    // With an odd count the last team gets no match.
    private static Match<T>[] CreateMatches(IList<T> teams)
    {
        var matches = new Match<T>[teams.Count / 2];
        for (var i = 0; i < matches.Length; i++) matches[i] = new Match<T>(teams[2 * i], teams[2 * i + 1]);
        return matches;
    }
}
