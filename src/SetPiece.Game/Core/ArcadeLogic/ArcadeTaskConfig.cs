/*
 * Holds the settings of one career task as plain values, with no checks of its own.
 * ArcadeMatchRulesSystem reads the limit and the score thresholds from it, and the continue panel
 * reads the end condition to choose between shots and seconds.
 */
using Assets.Content.Scripts.Core.Match.Managers;

/// <summary>One career task as its ".conf" file describes it.</summary>
[global::System.Serializable]
public sealed class ArcadeTaskConfig
{
    private int _id;
    private int _opponentTeamLevel;
    private MatchMode _arcadeMode = MatchMode.Freekick;
    private ArcadeEndCondition _endCondition;
    /// <summary>
    /// Shots or seconds, depending on _endCondition; the starting value and also the ceiling for
    /// refills during play.
    /// </summary>
    private int _endConditionValue;
    private ArcadeTaskType _taskType;
    /// <summary>
    /// The three thresholds each give a star when the score reaches them, so they should rise from
    /// low to upper; the upper one is also the score at which the progress bar is full.
    /// </summary>
    private int _upperScoreValue;
    private int _middleScoreValue;
    private int _lowScoreValue;
    private bool _goalkeeperIsActive;
    /// <summary>
    /// Enabled when nothing sets it, since that is the enum's zero value.
    /// </summary>
    private ArcadeWallActiveState _wallActiveState;
    private ArcadeWallType _wallType;
    private int _goalkeeperLevel;
    private int _defenderLevel;
    private int _targetsConfigId;
    private int _dummiesConfigId;

    public int Id { get => _id; set => _id = value; }
    public int OpponentTeamLevel { get => _opponentTeamLevel; set => _opponentTeamLevel = value; }
    public MatchMode ArcadeMode { get => _arcadeMode; set => _arcadeMode = value; }
    public ArcadeEndCondition EndCondition { get => _endCondition; set => _endCondition = value; }
    public int EndConditionValue { get => _endConditionValue; set => _endConditionValue = value; }
    public ArcadeTaskType TaskType { get => _taskType; set => _taskType = value; }
    public int UpperScoreValue { get => _upperScoreValue; set => _upperScoreValue = value; }
    public int MiddleScoreValue { get => _middleScoreValue; set => _middleScoreValue = value; }
    public int LowScoreValue { get => _lowScoreValue; set => _lowScoreValue = value; }
    public bool GoalkeeperIsActive { get => _goalkeeperIsActive; set => _goalkeeperIsActive = value; }
    public ArcadeWallActiveState WallIActiveSate { get => _wallActiveState; set => _wallActiveState = value; }
    public ArcadeWallType WallType { get => _wallType; set => _wallType = value; }
    public int GoalkeeperLevel { get => _goalkeeperLevel; set => _goalkeeperLevel = value; }
    public int DefenderLevel { get => _defenderLevel; set => _defenderLevel = value; }
    public int TargetsConfigId { get => _targetsConfigId; set => _targetsConfigId = value; }
    public int DummiesConfigId { get => _dummiesConfigId; set => _dummiesConfigId = value; }
}
