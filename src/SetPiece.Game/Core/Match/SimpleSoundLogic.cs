/*
 * Turns match events into sounds: a strike plays a kick, a touch by the keeper plays a catch, and
 * a finished shot goes to OnGoal. _currentTurn tells whose shot it was and flips once per finished
 * shot, so the choice of sounds stays right only while OnShootFinished comes exactly once for each
 * shot. OnStart subscribes and OnDestroy undoes the same four subscriptions.
 */
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

/// <summary>
/// The match's kick, keeper and goal sounds and the crowd's reaction to each shot. The turn flag assumes the sides'
/// shots alternate, the first side kicking first.
/// </summary>
public sealed class SimpleSoundLogic : Behaviour
{
    public const string CareerSceneName = "Game_career";
    public const float ShotVolume = 1f;
    public const float CrowdVolume = 0.7f;

    private SOUND_NAME _currentGoalSound = SOUND_NAME.Ball_Hit_Goal;
    private SOUND_NAME _currentOpponentGoalSound = SOUND_NAME.Ball_Hit_Goal;
    private bool _currentTurn = true;

    private StrikeController? _strikeController;

    public override void OnStart()
    {
        _strikeController = StrikeController.Instance;
        if (_strikeController is not null) _strikeController.OnStrikeStarted += OnShoot;
        Shoot.EventShoot += OnShoot;
        GoalKeeper.EventBallHitGK += OnBallHitGK;
        GoalDetermine.OnShootFinished += OnGoal;
    }

    public override void OnDestroy()
    {
        if (_strikeController is not null) _strikeController.OnStrikeStarted -= OnShoot;
        Shoot.EventShoot -= OnShoot;
        GoalKeeper.EventBallHitGK -= OnBallHitGK;
        GoalDetermine.OnShootFinished -= OnGoal;
    }

    /// <summary>
    /// The upper end of the range is exclusive, so this picks sound 0, 1 or 2.
    /// </summary>
    public void OnShoot() => Play((SOUND_NAME)Rng.Range(0, 3), ShotVolume);

    public void OnBallHitGK() => Play(SOUND_NAME.GoalKeeper_Catch, ShotVolume);

    public void OnGoal(bool isGoal, Area area)
    {
        if (isGoal)
        {
            // In the career scene a goal plays nothing here, but a miss is still heard and the
            // turn still flips.
            if (Scenes.ActiveName != CareerSceneName)
            {
                if (_currentTurn)
                {
                    Play(_currentGoalSound, CrowdVolume);
                    // Each goal of this side moves its sound on by one until it is past
                    // Ball_Hit_Goal1, where it stays; the other side counts its own.
                    if (_currentGoalSound <= SOUND_NAME.Ball_Hit_Goal1) _currentGoalSound++;
                    Play((SOUND_NAME)Rng.Range(6, 9), CrowdVolume);
                }
                else
                {
                    Play(_currentOpponentGoalSound, CrowdVolume);
                    if (_currentOpponentGoalSound <= SOUND_NAME.Ball_Hit_Goal1) _currentOpponentGoalSound++;
                    Play((SOUND_NAME)Rng.Range(47, 50), CrowdVolume);
                }
            }
        }
        else
        {
            // A miss by one side draws from the same sounds as a goal by the other: 47 to 49 when
            // the first side misses, 6 to 8 when the second does.
            Play(_currentTurn ? (SOUND_NAME)Rng.Range(47, 50) : (SOUND_NAME)Rng.Range(6, 9), CrowdVolume);
        }
        _currentTurn = !_currentTurn;
    }

    private static void Play(SOUND_NAME sound, float volume) => AudioManager.share?.PlaySoundSFX(sound, volume, false);
}
