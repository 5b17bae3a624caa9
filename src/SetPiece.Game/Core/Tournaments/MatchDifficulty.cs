/*
 * Scales the goalkeeper's, curve's and shot's highest levels down to a per-draw limit, then lets
 * CalculateFactor combine that limit with the team's level and four random draws. The three Get
 * methods differ only in which limit they pass.
 */
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Managers;
using SetPiece.Platform;
using SetPiece.Platform.Mathematics;

namespace Assets.Content.Scripts.Core.Tournaments;

/// <summary>Turns the computer team's level into a skill level for the computer side of an offline-cup match.</summary>
public static class MatchDifficulty
{
    private static int _numberOfMultipliers = 4;
    private static int _maxGoalKeeperLevel;
    private static int _maxTeamLevel = Team.MaxLevel;
    private static bool _captured;

    /// <summary>
    /// Drops the cached goalkeeper maximum, so the next request reads the level table again.
    /// </summary>
    static MatchDifficulty() => Runtime.RegisterStaticReset(() =>
    {
        _maxGoalKeeperLevel = 0;
        _captured = false;
    });

    /// <summary>
    /// Divides by 4 × 3 = 12 in whole numbers: a maximum of 60 gives 5, and one below 12 gives 0.
    /// </summary>
    public static int AiGoalKeeperLevelFactorMaxValue => MaxGoalKeeperLevel / (_numberOfMultipliers * _maxTeamLevel);
    public static int AiCurveLevelFactorMaxValue => (MatchManager.Instance?.MaxAICurveLevel ?? 0) / (_numberOfMultipliers * _maxTeamLevel);
    public static int AiShotLevelFactorMaxValue => (MatchManager.Instance?.MaxAIShotLevel ?? 0) / (_numberOfMultipliers * _maxTeamLevel);

    // Read once, from the first request that finds the goalkeeper's level table.
    private static int MaxGoalKeeperLevel
    {
        get
        {
            if (!_captured && GoalKeeperLevel.Share is { } levels)
            {
                _maxGoalKeeperLevel = levels.getMaxLevel();
                _captured = true;
            }
            // Still 0 while no table has been found, which leaves CalculateFactor only its fixed
            // part, h × 4.
            return _maxGoalKeeperLevel;
        }
    }

    public static int GetGoalkeeperAIDifficultyLevel(int teamDifficulty, float teamDifficultyFactor, float halfLevelMaximum) =>
        CalculateFactor(AiGoalKeeperLevelFactorMaxValue, teamDifficulty, teamDifficultyFactor, halfLevelMaximum);

    public static int GetAIShotCurveDifficultyLevel(int teamDifficulty, float teamDifficultyFactor, float halfLevelMaximum) =>
        CalculateFactor(AiCurveLevelFactorMaxValue, teamDifficulty, teamDifficultyFactor, halfLevelMaximum);

    public static int GetAIShotDifficultyLevel(int teamDifficulty, float teamDifficultyFactor, float halfLevelMaximum) =>
        CalculateFactor(AiShotLevelFactorMaxValue, teamDifficulty, teamDifficultyFactor, halfLevelMaximum);

    /// <summary>h × 4 + h × (R1 + R2 + R3 + R4) cut to a whole number, each R from 0 to <paramref name="factorMaxValue"/>.</summary>
    public static int CalculateFactor(int factorMaxValue, int teamDifficulty, float teamDifficultyFactor, float halfLevelMaximum)
    {
        // A draw of 2 out of 1, 2 and 3 raises the divisor and so weakens the team: level 3 with
        // factor 2.0 falls from h = 1.5 to h = 1.
        if (teamDifficultyFactor < 2.5f && Rng.Range(1, 4) == 2) teamDifficultyFactor += 1.0f;
        // Only values above 0.4 can drop, so the result stays above zero; 0.5 becomes about 0.1.
        if (halfLevelMaximum > 0.4f && Rng.Range(1, 4) == 2) halfLevelMaximum -= 0.4f;
        // Level 0 would make the quotient zero, so the half-level value is used directly instead.
        var h = teamDifficulty >= 1 ? teamDifficulty / teamDifficultyFactor : halfLevelMaximum;
        float r1 = Rng.Range(0, factorMaxValue + 1);
        float r2 = Rng.Range(0, factorMaxValue + 1);
        float r3 = Rng.Range(0, factorMaxValue + 1);
        float r4 = Rng.Range(0, factorMaxValue + 1);
        // With h = 1.5 and a limit of 5 the sum runs from 6 to 36.
        var sum = h * _numberOfMultipliers + h * r1 + h * r2 + h * r3 + h * r4;
        return (int)sum;
    }

    public static float RandomizeValue(float value, float delta) => Rng.Range(1, 4) == 2 ? value + delta : value;
}
