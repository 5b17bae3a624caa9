using Assets.Content.Scripts.Core.Match.Managers;
using SetPiece.Platform.Mathematics;

namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>
/// A fixture between two teams. <see cref="Result"/> is always the home team's; a simulation works from the teams'
/// levels and draws only the scores.
/// </summary>
[Serializable]
public class Match<T> where T : Team
{
    public const int TeamsInMatch = 2;
    private const int ScoreUpperLimit = 5;

    public Match(T homeTeam, T guestTeam)
    {
        HomeTeam = homeTeam;
        GuestTeam = guestTeam;
        Result = MatchResult.None;
        HomeScore = 0;
        GuestScore = 0;
    }

    // Every field zero: the result reads Won until one is applied. Only derived records use it.
    protected Match()
    {
        HomeTeam = null!;
        GuestTeam = null!;
    }

    public T HomeTeam { get; protected set; }
    public T GuestTeam { get; protected set; }
    public MatchResult Result { get; private set; }
    public int HomeScore { get; private set; }
    public int GuestScore { get; private set; }

    /// <summary>A group match: a draw is possible.</summary>
    public void SimulateMatch() => Simulate(GenerateMatchResult(HomeTeam, GuestTeam));

    /// <summary>A knock-out match when <paramref name="inPlayOff"/>: equal levels send the guest through.</summary>
    public void SimulateMatch(bool inPlayOff) => Simulate(GenerateMatchResult(HomeTeam, GuestTeam, inPlayOff));

    /// <summary>Applies a played result and its scores.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The result is not Won, Lose or Draw.</exception>
    public void SimulateMatch(MatchResult matchResult, int homeScore, int guestScore)
    {
        Result = matchResult;
        HandleMatchResult();
        SetScore(homeScore, guestScore);
    }

    /// <exception cref="ArgumentOutOfRangeException">The value is not one of the enumeration.</exception>
    public static MatchResult ReverseMatchResult(MatchResult matchResult) => matchResult switch
    {
        MatchResult.Won => MatchResult.Lose,
        MatchResult.Lose => MatchResult.Won,
        MatchResult.Draw => MatchResult.Draw,
        MatchResult.None => MatchResult.None,
        _ => throw new ArgumentOutOfRangeException(nameof(matchResult), matchResult, null),
    };

    private void Simulate(MatchResult preliminary)
    {
        Result = RandomizeExistingResult(HomeTeam, GuestTeam, preliminary);
        HandleMatchResult();
        GenerateScores();
    }

    private void SetScore(int homeScore, int guestScore)
    {
        HomeScore = homeScore;
        GuestScore = guestScore;
    }

    private void GenerateScores() => GenerateScoreByResult(Result);

    private void GenerateScoreByResult(MatchResult result)
    {
        var a = GetRandomScore();
        var b = GetRandomScore();
        if (a == b) a++;
        var high = Math.Max(a, b);
        var low = Math.Min(a, b);
        switch (result)
        {
            case MatchResult.Won:
                SetScore(high, low);
                break;
            case MatchResult.Lose:
                SetScore(low, high);
                break;
            case MatchResult.Draw:
                SetScore(high, high);
                break;
        }
    }

    private static int GetRandomScore() => Rng.Range(0, ScoreUpperLimit);

    private static MatchResult GenerateMatchResult(T homeTeam, T guestTeam)
    {
        if (homeTeam.Level > guestTeam.Level) return MatchResult.Won;
        return homeTeam.Level < guestTeam.Level ? MatchResult.Lose : MatchResult.Draw;
    }

    private static MatchResult GenerateMatchResult(T homeTeam, T guestTeam, bool inPlayOffMode)
    {
        if (!inPlayOffMode) return GenerateMatchResult(homeTeam, guestTeam);
        return homeTeam.Level > guestTeam.Level ? MatchResult.Won : MatchResult.Lose;
    }

    // Compares the result's code with the guest's clamped level; it changes anything only when a level-0 team plays.
    private static MatchResult RandomizeExistingResult(T homeTeam, T guestTeam, MatchResult result)
    {
        var guest = Math.Clamp(guestTeam.Level, 0, 2);
        var home = Math.Clamp(homeTeam.Level, 0, 2);
        return (int)result == guest ? (MatchResult)home : result;
    }

    private void HandleMatchResult()
    {
        switch (Result)
        {
            case MatchResult.Won:
                HandleVictory(HomeTeam);
                HandleDefeat(GuestTeam);
                break;
            case MatchResult.Lose:
                HandleDefeat(HomeTeam);
                HandleVictory(GuestTeam);
                break;
            case MatchResult.Draw:
                HandleTeamDraw(HomeTeam);
                HandleTeamDraw(GuestTeam);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(Result), Result, "a match is counted as won, lost or drawn");
        }
    }

    private static void HandleVictory(T team)
    {
        team.Points += CupParameters.WinPoints;
        team.Matches++;
        team.Won++;
    }

    private static void HandleDefeat(T team)
    {
        team.Matches++;
        team.Lose++;
    }

    private static void HandleTeamDraw(T team)
    {
        team.Matches++;
        team.Points += CupParameters.DrawPoints;
        team.Draw++;
    }
}
