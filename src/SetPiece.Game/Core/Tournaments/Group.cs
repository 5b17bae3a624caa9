using SetPiece.Platform.Mathematics;

namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>An all-play-all group: the fixtures are fixed when it is made; sorting re-orders its team array in place.</summary>
[Serializable]
public class Group<T> where T : Team
{
    // The saves hold the fields in this order.
    public char GroupChar { get; private set; }

    private readonly Match<T>[] _matches;
    private readonly T[] _teams;
    private readonly char[] _groupChars = "ABCDEFGH".ToCharArray();

    /// <param name="teams">Kept, not copied; it must hold at least <paramref name="teamsInGroup"/> teams.</param>
    public Group(T[] teams, int teamsInGroup)
    {
        _teams = teams;
        _matches = GetGeneratedMatches(teamsInGroup);
        GroupChar = _groupChars[Rng.Range(0, _groupChars.Length)];
    }

    public Match<T>[] Matches => _matches;
    public T[] Teams => _teams;

    /// <summary>Every pair (i, j) with i &lt; j, home team first: for four teams 0–1, 0–2, 0–3, 1–2, 1–3, 2–3.</summary>
    /// <exception cref="OverflowException">The number of fixtures does not fit an array.</exception>
    public Match<T>[] GetGeneratedMatches(int teamsInGroup)
    {
        var matches = new Match<T>[checked((int)GetNumberOfMatchesInGroup(teamsInGroup))];
        var next = 0;
        for (var i = 0; i < teamsInGroup - 1; i++)
            for (var j = i + 1; j < teamsInGroup; j++)
                matches[next++] = new Match<T>(_teams[i], _teams[j]);
        return matches;
    }

    public void Sort() => Array.Sort(_teams);

    public Group<T> GetSortedInstance()
    {
        Sort();
        return this;
    }

    private static long GetNumberOfMatchesInGroup(int teamsInGroup)
    {
        if (teamsInGroup < Match<T>.TeamsInMatch) return 0;
        return MathUtility.Factorial(teamsInGroup) / MathUtility.Factorial(teamsInGroup - Match<T>.TeamsInMatch) / MathUtility.Factorial(Match<T>.TeamsInMatch);
    }
}
