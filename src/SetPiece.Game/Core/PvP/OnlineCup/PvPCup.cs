using SetPiece.Platform.Scenes;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;

// Stand-in: the online cup; start-up initialises it, always as a new cup, and the referee hands it each match.
public sealed class PvPCup : Behaviour
{
    private int _currentLevel = 1;

    public int CurrentCupReward { get; set; }
    public int CurrentPvPMatchIndex { get; set; }
    public string CurrentStageValue => $"{CurrentPvPMatchIndex + 1}/6";

    public void ReversePreviousMatch() => Assets.Content.Scripts.System.GameLogger.WriteLog($"[{nameof(PvPCup)}][ReversePreviousMatch]");

    public int CurrentDiffcultyLevel => Math.Min(3, _currentLevel - 1);

    public List<Match<Team>> ProceededMatches { get; } = new();

    public void Initialize()
    {
        Assets.Content.Scripts.System.GameLogger.WriteLog($"[{nameof(PvPCup)}][Initialize]");
        _currentLevel = 1;
    }

    public void ProceedPvPMatch(Match<Team> targetPvPMatch) => ProceededMatches.Add(targetPvPMatch);
}
