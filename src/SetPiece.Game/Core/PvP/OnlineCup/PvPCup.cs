using SetPiece.Platform.Scenes;

// Stand-in: the online cup; start-up only initialises it, always as a new cup.
public sealed class PvPCup : Behaviour
{
    private int _currentLevel = 1;

    public int CurrentCupReward { get; set; }
    public int CurrentPvPMatchIndex { get; set; }
    public string CurrentStageValue => $"{CurrentPvPMatchIndex + 1}/6";

    public void ReversePreviousMatch() => Assets.Content.Scripts.System.GameLogger.WriteLog($"[{nameof(PvPCup)}][ReversePreviousMatch]");

    public int CurrentDiffcultyLevel => Math.Min(3, _currentLevel - 1);

    public void Initialize()
    {
        Assets.Content.Scripts.System.GameLogger.WriteLog($"[{nameof(PvPCup)}][Initialize]");
        _currentLevel = 1;
    }
}
