/*
 * Holds what the match manager's methods share: turn count, score, teams, result, guards against
 * late callbacks, scene settings and scene references. The turn code reads _turnsCount to tell
 * whose turn it is, even for the user and odd for the computer, and compares _shotSerial to spot
 * outdated time-outs. Single scene references are nullable, so code that uses them must cope with
 * a scene that lacks one. Outside code reads the state through the public properties and may also
 * set RestartIsAllowed.
 */
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Audience;
using Assets.Content.Scripts.Core.Match.Banners;
using Assets.Content.Scripts.Core.Match.Flags;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Attacking;
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using Assets.Content.Scripts.Core.Match.Managers.Parameters;
using Assets.Content.Scripts.Core.Match.MatchLogic;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;

namespace Assets.Content.Scripts.Core.Match.Managers;

// The referee's state, its scene settings and references, and the members the screens, the game manager and the
// difficulty rules read.
public sealed partial class MatchManager
{
    // ---- match state ----
    private int _turnsCount;
    private int _maxTurnsCount = 5;
    private int _countGoalMe;
    private int _countGoalAI;
    private Team? _userTeamModel;
    private Team? _aiTeamModel;
    private MatchResult _matchResult = MatchResult.None;
    /// <summary>
    /// The two statistics objects are readonly, so whoever takes one from its property keeps
    /// looking at the one this manager holds.
    /// </summary>
    private readonly MatchStatistics _matchStatistics = new();
    private readonly UncommonMatchStatistics _uncommonMatchStatistics = new();
    private bool[] _userTeamShots = new bool[TurnsPerMatch];
    private bool[] _aiTeamShots = new bool[TurnsPerMatch];
    private bool _useWall;
    private int _homeTeamGKRandomTextureId;
    private int _guestTeamGKRandomTextureId;
    /// <summary>
    /// Drawn anew in each computer free kick between _preAIPvPShotMinimumDelay and _timePerTurn,
    /// from 2 to 10 seconds with the initial settings.
    /// </summary>
    private float _preAIPvPShotDelay;
    /// <summary>
    /// True while the user's time limit counts; an online swipe or strike clears it.
    /// </summary>
    private bool _kickerTimerIsOn;
    /// <summary>
    /// The mode initialisation fills this pair, so the code that calls the actions need not ask
    /// which mode is played.
    /// </summary>
    private Action? _userTurnAction;
    private Action? _aiTurnAction;
    private bool _restartIsAllowed = true;
    /// <summary>
    /// The points of the latest count, or after an advert only the extra to be reported.
    /// </summary>
    private int _afterMatchPoints;

    private readonly float[] _curveLevels = { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f };
    private readonly float[] _difficultyShootLevels = { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f };

    // A match ends once: after the end, late time-outs, departures and results are ignored. Each counted shot and
    // each restart moves the serial on, so a time-out scheduled for an earlier turn finds it changed.
    private bool _matchEnded;
    private bool _awaitingShotResult;
    private int _shotSerial;
    /// <summary>
    /// Lets a strike that has begun report its own result instead of being counted as a miss by a
    /// pending check.
    /// </summary>
    private bool _aiStrikeStarted;

    // ---- scene settings ----
    private float _timePerTurn = 10f;
    private float _aiStrikeDelay = 2f;
    /// <summary>
    /// Taken off _aiStrikeDelay for the computer's simple strike, so DoShoot gets 2 - 1.1 = 0.9.
    /// Keep it at or below _aiStrikeDelay, or that value turns negative.
    /// </summary>
    private float _userKickerShootDelay = 1.1f;
    /// <summary>
    /// The lower bound of the draw for _preAIPvPShotDelay; it should stay below _timePerTurn, the
    /// upper bound.
    /// </summary>
    private float _preAIPvPShotMinimumDelay = 2f;
    private int _wallAppearanceIndex = 11;
    private int _defaultUserGoalKeeperLevel = 11;
    private float _afterShotDelay = 2f;
    /// <summary>
    /// Online matches overwrite this at the start of the scene; the offline cup uses it as it is.
    /// </summary>
    private int _watchingAdFactor = 3;
    private MatchResult _defaultMatchResult = MatchResult.None;
    private int _defaultHomeScore;
    private int _defaultGuestScore = 3;
    private StrikeType _strikeType = StrikeType.Learned;
    private ModeParameters _freekickModeParameters = new();
    private ModeParameters _driblingModeParameters = new();
    private SkinQuality _allModelsInSceneSkinHighQuality = SkinQuality.Bone4;
    private SkinQuality _allModelsInSceneSkinLowQuality = SkinQuality.Bone2;

    // ---- scene references ----
    private FrontDriblingCameraController? _frontDriblingCameraController;
    private DefenderController? _defenderController;
    private AIAttackingBehaviour? _aiAttackingBehaviour;
    private StrikeController? _strikeController;
    private SwipeVisualizer? _swipeVisualizer;
    private BallController? _ballController;
    private PawnController? _kicker;
    private SceneObject? _defenderInputPanel;
    private SceneObject? _joystickPanel;
    private PreMatchBehavior? _preMatchBehavior;
    private SceneObject? _frontInMatchCamera;
    private SceneObject? _backInMatchCamera;
    /// <summary>
    /// Empty rather than null, so loops over the wall need no check. A pawn and its controller
    /// share the same index in the two arrays.
    /// </summary>
    private PawnAnimatorController[] _wallPawns = Array.Empty<PawnAnimatorController>();
    private PawnController[] _wallPawnControllers = Array.Empty<PawnController>();
    private SceneObject? _wallObject;
    private MatchBallScreen? _matchBallScreen;
    private SceneObject? _afterMatchCamera;
    private PawnController? _afterMatchPlayer;
    private PawnAnimatorController? _afterMatchPlayerAnimator;
    private TurnTimerHandler? _turnTimerHandler;
    private NextTurnAnnouncer? _nextTurnAnnouncer;
    private BallSpeedView? _ballSpeedView;
    private StadiumBanners? _stadiumBanners;
    private Audience.Audience? _audience;
    private TribuneFlags? _tribuneFlags;
    private PvPGoalkeeperBehaviour? _pvpGoalkeeperBehaviour;
    private InMatchView? _inMatchView;
    private InMatchView? _inPauseView;
    private InMatchResultView? _inMatchResultView;

    /// <summary>
    /// Setting the score also writes it to the match view and the pause view, which keeps the two
    /// in step. Changing _countGoalMe directly leaves both texts as they were.
    /// </summary>
    public int CountGoalMe
    {
        get => _countGoalMe;
        private set
        {
            _countGoalMe = value;
            WriteScore(_inMatchView?.UserGoalsCount, value);
            WriteScore(_inPauseView?.UserGoalsCount, value);
        }
    }

    public int CountGoalAi
    {
        get => _countGoalAI;
        private set
        {
            _countGoalAI = value;
            WriteScore(_inMatchView?.AIGoalsCount, value);
            WriteScore(_inPauseView?.AIGoalsCount, value);
        }
    }

    /// <summary>
    /// Accepts null because the callers reach the text through views that may be absent.
    /// </summary>
    private static void WriteScore(SetPiece.Platform.Interface.Text? text, int value)
    {
        if (text is not null) text.Content = value.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
    }

    public Team? UserTeam => _userTeamModel;
    public Team? AiTeam => _aiTeamModel;

    public bool RestartIsAllowed
    {
        get => _restartIsAllowed;
        set => _restartIsAllowed = value;
    }

    public int WatchingAdFactor => _watchingAdFactor;

    /// <summary>
    /// The highest level is the last index of the table: 11 entries give levels 0 to 10. Changing a
    /// table's length therefore changes the range of levels.
    /// </summary>
    public int MaxAICurveLevel => _curveLevels.Length - 1;
    public int MaxAIShotLevel => _difficultyShootLevels.Length - 1;

    public int TurnsCount => _turnsCount;
    public int MaxTurnsCount => _maxTurnsCount;
    public bool UseWall => _useWall;
    public MatchStatistics MatchStatistics => _matchStatistics;
    public UncommonMatchStatistics UncommonMatchStatistics => _uncommonMatchStatistics;
    public MatchResult MatchResult => _matchResult;
    public int AfterMatchPoints => _afterMatchPoints;
    public bool MatchEnded => _matchEnded;

    /// <summary>The opponent left or the connection was lost: the match is over, awaiting the disconnection window's button.</summary>
    public bool Departed => _departed && !_matchEnded;
    public ModeParameters FreekickModeParameters => _freekickModeParameters;
    public ModeParameters DriblingModeParameters => _driblingModeParameters;
    /// <summary>
    /// These hand out the arrays themselves, not copies, so a reader sees later shots. A reader
    /// that keeps the list misses a new array, as the fields can be reassigned.
    /// </summary>
    public IReadOnlyList<bool> UserTeamShots => _userTeamShots;
    public IReadOnlyList<bool> AiTeamShots => _aiTeamShots;

    /// <summary>
    /// Writes the fields without refreshing the views, unlike the property setters. The first value
    /// goes to the user and the second to the computer, whichever team plays at home.
    /// </summary>
    public void SetScore(int home, int guest)
    {
        _countGoalMe = home;
        _countGoalAI = guest;
    }
}
