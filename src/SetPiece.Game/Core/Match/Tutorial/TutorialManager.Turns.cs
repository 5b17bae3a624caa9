/*
 * Plays out the tutorial's turns as coroutines. A task's start action launches a turn, and its
 * check action turns goal or no goal into passed or failed for PassOrRepeat. A turn is given the
 * value of _turnSerial when it starts and compares it after a wait; once a check or a new task has
 * moved the serial on, the stale turn stops. Kicker turns copy the task's ball spot and wall flag
 * into _cachedShootPosition and _useWall, and ResetShootState builds the scene from those two, so
 * the copy has to come first. The computer's kick copies nothing and uses the values already
 * there.
 */
using System.Collections;
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.Tutorial;

// The tasks' start and check actions, the kicker, goalkeeper and dribbling turns, and the computer's kick.
public sealed partial class TutorialManager
{
    public const string KickerTurnLine = "Preparing Kicker turn";
    public const string GoalkeeperTurnLine = "Preparing Goalkeeper turn";
    public const string NoStrikeWarning = "[TutorialManager][ProceedStrikeType]WARNING: no strike for the computer's kick; it counts as a miss";

    /// <summary>
    /// The four shot tasks start the same turn; what sets them apart is the ball spot, wall flag
    /// and keeper level that PrepareKicker reads from the current task.
    /// </summary>
    private void OnStraightShotStartAction() => StartNextKickerTurn();
    private void OnShortShotStartAction() => StartNextKickerTurn();
    private void OnCurveShotStartAction() => StartNextKickerTurn();
    private void OnParachuteShotStartAction() => StartNextKickerTurn();
    private void OnGoalkeeperSaveStartAction() => SetBotTurn();
    private void OnForwardTurnStartAction() => StartNextDriblingUserTurn();
    private void OnDefenderTurnStartAction() => PrepareAIDriblingTurn();

    private void OnStraightShotCheckingAction(bool isGoal, Area area) => PassOrRepeat(isGoal);
    private void OnShortShotCheckingAction(bool isGoal, Area area) => OnStraightShotCheckingAction(isGoal, area);
    private void OnCurveShotCheckingAction(bool isGoal, Area area) => OnStraightShotCheckingAction(isGoal, area);
    private void OnParachuteShotCheckingAction(bool isGoal, Area area) => OnStraightShotCheckingAction(isGoal, area);
    /// <summary>
    /// The result is turned round because the player keeps goal here: isGoal false is a save, so
    /// PassOrRepeat receives true.
    /// </summary>
    private void OnGoalkeeperSaveCheckingAction(bool isGoal, Area area) => OnStraightShotCheckingAction(!isGoal, area);
    private void OnDriblingUserTurnCheckAction(bool isGoal, Area area) => PassOrRepeat(isGoal);
    /// <summary>
    /// The computer attacks in this turn, so a goal fails the task and no goal passes it.
    /// </summary>
    private void OnDriblingAITurnCheckAction(bool isGoal, Area area) => OnDriblingUserTurnCheckAction(!isGoal, area);

    // ---- free kick ----

    public void StartNextKickerTurn() => StartRoutine(KickerTurn(_turnSerial));

    /// <summary>
    /// Clears the scene first, then runs PrepareKicker as a nested routine under the same serial,
    /// so a check that arrives during either wait stops the rest of the set-up.
    /// </summary>
    private IEnumerator KickerTurn(int serial)
    {
        yield return Wait.NextFrame;
        if (serial != _turnSerial) yield break;
        GoalKeeper.Share?.SetGKActiveState(false);
        SetIdleWallState();
        ResetFreekickObjects();
        yield return PrepareKicker(serial);
    }

    /// <summary>
    /// Leaves out the clearing that KickerTurn does and sets up the kick alone, under the serial of
    /// the moment.
    /// </summary>
    public void PrepareKickerTurn() => StartRoutine(PrepareKicker(_turnSerial));

    private IEnumerator PrepareKicker(int serial)
    {
        GameLogger.WriteLog(KickerTurnLine);
        // Computer control is off while the keeper is dressed and reset, and comes back on after
        // his Reset, since the player shoots in this turn.
        if (GoalKeeperHorizontalFly.share is { } fly) fly.IsAIControl = false;
        GoalKeeper.Share?.SetUniform(_guestTeamGKRandomTextureId);
        if (_kicker is { } kicker)
        {
            if (_userTeamModel is not null) kicker.SetTextures(_userTeamModel.TeamId);
            kicker.SetCustomAppearance();
        }
        if (Wall.Share is { } wall)
        {
            if (_aiTeamModel is not null) wall.SetWallUniform(_aiTeamModel.TeamId);
            wall.SetWallAppearance();
        }
        // Must come before ResetShootState, which places ball and wall from these cached values.
        // Without a current task the previous spot, wall flag and keeper level stay in force.
        if (CurrentTask is { } task)
        {
            _cachedShootPosition = task.TaskBallPosition;
            _useWall = task.UseWall;
            GoalKeeperLevel.Share?.setLevel(task.GoalkeeperLevel);
        }
        ResetShootState();
        GoalKeeper.Share?.Reset();
        if (GoalKeeperHorizontalFly.share is { } computer) computer.IsAIControl = true;
        _preMatchBehavior?.FadingBackgroundScreen?.RunFadingBackground(FadingType.FadingBeforeKick);
        if (SwitchCamera.share is { } switchCamera) switchCamera.IsFront = true;
        yield return Wait.NextFrame;
        if (serial != _turnSerial) yield break;
        // Allowing the strike comes last, a frame after the resets, and is left out if the turn
        // was overtaken in that frame.
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = true;
    }

    /// <summary>
    /// Starts two routines under one serial, the computer's kick and the set-up of the player's
    /// keeper, so that ending the turn stops both. _isPaused is set before AIKick starts because
    /// the kick waits on it; the shot is not scheduled until SetPauseState(false) is called.
    /// </summary>
    public void SetBotTurn()
    {
        _isPaused = true;
        var serial = _turnSerial;
        StartRoutine(AIKick(serial));
        SetIdleWallState();
        ResetFreekickObjects();
        StartRoutine(PrepareGoalkeeper(serial));
    }

    public void PrepareGoalkeeperTurn() => StartRoutine(PrepareGoalkeeper(_turnSerial));

    /// <summary>
    /// The counterpart of PrepareKicker with the sides swapped: the wall wears the user's team, the
    /// kicker the computer's, and the keeper the home texture with computer control off. It leaves
    /// the cached spot, the wall flag and the keeper level untouched.
    /// </summary>
    private IEnumerator PrepareGoalkeeper(int serial)
    {
        GameLogger.WriteLog(GoalkeeperTurnLine);
        // The player keeps goal: the swipe must not kick the computer's ball.
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = false;
        if (GoalKeeperHorizontalFly.share is { } fly) fly.IsAIControl = false;
        if (SwitchCamera.share is { } switchCamera) switchCamera.IsFront = false;
        _preMatchBehavior?.FadingBackgroundScreen?.RunFadingBackground(FadingType.FadingBeforeKick);
        GoalKeeper.Share?.SetUniform(_homeTeamGKRandomTextureId);
        if (Wall.Share is { } wall)
        {
            if (_userTeamModel is not null) wall.SetWallUniform(_userTeamModel.TeamId);
            wall.SetWallAppearance();
        }
        if (_kicker is { } kicker)
        {
            if (_aiTeamModel is not null) kicker.SetTextures(_aiTeamModel.TeamId);
            kicker.SetCustomAppearance();
        }
        SetReadyWallState();
        GoalKeeper.Share?.Reset();
        yield return Wait.NextFrame;
        if (serial != _turnSerial) yield break;
        // Controls and keeper are switched on a frame after the reset, once the serial shows that
        // this turn still stands.
        _controlCanvas?.SetActive(true);
        GoalKeeper.Share?.SetGKActiveState(true);
    }

    /// <summary>
    /// Resets the kick, draws the delay, waits for the pause to end and then kicks. The delay
    /// counts from the end of the pause, because ProceedStrikeType schedules the strike only then.
    /// </summary>
    private IEnumerator AIKick(int serial)
    {
        // The kick comes from the spot of the last kicker turn, with that turn's wall.
        ResetShootState();
        _preAIShotDelay = Rng.Range(_preAIShotMinimumDelay, _timePerTurn);
        while (_isPaused)
        {
            // The serial and _ended are looked at on each frame of the pause; otherwise a skipped
            // task would leave this loop waiting, and its kick would come in a later turn.
            yield return Wait.NextFrame;
            if (serial != _turnSerial || _ended) yield break;
        }
        if (serial != _turnSerial || _ended) yield break;
        ProceedStrikeType(serial);
    }

    private void ProceedStrikeType(int serial)
    {
        // Cleared here so that MissIfNoStrike sees a strike of this kick and not one the player
        // made in an earlier task.
        _aiStrikeStarted = false;
        var strikeType = KickingSteps.ComputerStrikeType(_strikeType);
        if (strikeType == StrikeType.Simple)
        {
            // With the default settings, a drawn delay of 5 hands DoShoot 3.75, runs the strike at
            // 5 and the miss check at 15. The lowest delay, 2, still leaves 0.75 for DoShoot; a
            // minimum below _shotAndAnimationDelayDelta could make that value negative.
            RunAfter.runAfter(this, () => { if (serial == _turnSerial) _strikeController?.RunAssetStrike(0, 0); }, _preAIShotDelay);
            _kicker?.DoShoot(_preAIShotDelay - _shotAndAnimationDelayDelta);
        }
        else
        {
            RunAfter.runAfter(this, () => { if (serial == _turnSerial && !_ended) _strikeController?.RunLearnedStrike(0); }, _preAIShotDelay);
        }
        // A kick that never starts (the simple strike, no learned strike) must not hold the task for ever.
        RunAfter.runAfter(this, () => MissIfNoStrike(serial), _preAIShotDelay + _timePerTurn);
    }

    /// <summary>
    /// Settles a computer's kick that never began. It gives way if the turn has moved on, the
    /// course is over, a strike has started or the result is already in. Reporting no goal passes
    /// the task for the player, since OnGoalkeeperSaveCheckingAction turns false into true.
    /// </summary>
    private void MissIfNoStrike(int serial)
    {
        if (serial != _turnSerial || _ended || _aiStrikeStarted || !_awaitingResult) return;
        Log.Warning(NoStrikeWarning);
        _awaitingResult = false;
        CurrentTask?.CheckTask(false, Area.None);
    }

    private void ResetFreekickObjects()
    {
        GoalKeeperHorizontalFly.share?.Reset();
        GoalDetermine.Instance?.reset();
        CameraManager.share?.reset();
        SlowMotion.share?.reset();
    }

    /// <summary>
    /// Rebuilds the kick from the cached spot and wall flag. The flag has to reach the wall before
    /// SetWall, which hides the bodies and returns early while IsWall is false. With the wall on,
    /// SetWall draws its bodies anew, so a reset can change who stands there.
    /// </summary>
    public void ResetShootState()
    {
        var spot = _cachedShootPosition;
        Shoot.share?.reset(spot.X, spot.Z);
        if (Wall.Share is { } wall)
        {
            wall.IsWall = _useWall;
            wall.SetActiveWall(_useWall);
            wall.SetWall(new Vector3(spot.X, 0f, spot.Z));
        }
        if (_kicker is { } kicker)
        {
            kicker.SetShootPosition();
            kicker.ResetShootRotation();
            kicker.SetShootRotation();
        }
        CameraManager.share?.reset();
    }

    /// <summary>
    /// Places the wall again for the cached spot without passing _useWall on, so the wall's own
    /// IsWall decides whether bodies appear. Ball and kicker stay as they are.
    /// </summary>
    public void ResetWallState()
    {
        if (Wall.Share is { } wall) wall.SetWall(new Vector3(_cachedShootPosition.X, 0f, _cachedShootPosition.Z));
    }

    // ---- dribbling ----

    public void StartNextDriblingUserTurn() => StartRoutine(AttackingTurn(_turnSerial));

    public void PrepareDriblingUserTurn() => StartRoutine(AttackingTurn(_turnSerial));

    /// <summary>
    /// The player attacks. Old state is cleared first; a frame later the ball is placed, then the
    /// keeper, then the defender, who follows under the computer's control. The joystick replaces
    /// the defender's buttons as the input.
    /// </summary>
    private IEnumerator AttackingTurn(int serial)
    {
        yield return Wait.NextFrame;
        if (serial != _turnSerial) yield break;
        GoalKeeper.Share?.SetGKActiveState(false);
        ResetDriblingObjects();
        yield return Wait.NextFrame;
        if (serial != _turnSerial) yield break;
        // The keeper is placed for this turn's ball, not where the last shot left it.
        PlaceDriblingBall();
        GoalKeeper.Share?.Reset();
        GoalKeeper.Share?.SetUniform(_guestTeamGKRandomTextureId);
        // The reset comes before the defender is dressed, shown and activated, so that it cannot
        // undo those steps.
        _defenderController?.Reset();
        _preMatchBehavior?.FadingBackgroundScreen?.RunFadingBackground(FadingType.FadingBeforeKick);
        if (_defenderController is { } defender)
        {
            defender.SetRandomAppearance();
            if (_aiTeamModel is not null) defender.SetTextures(_aiTeamModel.TeamId);
            defender.EnableDefenderModel();
        }
        _joystickInputPanel?.SceneObject.SetActive(true);
        _defenderInputPanel?.SceneObject.SetActive(false);
        if (_defenderController is { } active)
        {
            active.Activate();
            active.AIFollow = true;
        }
        _frontDriblingCamera?.Enable();
        _ballController?.SetHighlightObjectState(true);
    }

    public void PrepareAIDriblingTurn() => StartRoutine(DefendingTurn(_turnSerial));

    /// <summary>
    /// The player defends and the computer attacks, so the keeper is active and under computer
    /// control and the defender's buttons replace the joystick. The clearing happens before the
    /// first wait here, whereas AttackingTurn waits a frame ahead of it.
    /// </summary>
    private IEnumerator DefendingTurn(int serial)
    {
        ResetDriblingObjects();
        yield return Wait.NextFrame;
        if (serial != _turnSerial) yield break;
        PlaceDriblingBall();
        GoalKeeper.Share?.Reset();
        GoalKeeper.Share?.SetGKActiveState(true);
        if (GoalKeeperHorizontalFly.share is { } fly) fly.IsAIControl = true;
        _defenderController?.Reset();
        _defenderController?.RebindAnimator();
        _joystickInputPanel?.SceneObject.SetActive(false);
        if (_defenderInputPanel is { } buttons)
        {
            // Reverses what ResetDriblingObjects did to the buttons at the start of this turn.
            buttons.SceneObject.SetActive(true);
            buttons.IsActive = true;
        }
        if (_defenderController is { } defender) KickingSteps.UserDefends(defender, _userTeamModel);
        // The attack starts last, when ball, keeper, defender and buttons have been set.
        _aiAttackingBehaviour?.Run();
    }

    /// <summary>
    /// Takes the spot and keeper level from the current task; with no task left it changes nothing.
    /// The ball moves before its borders are reset. The keeper's own Reset is left to the caller
    /// and has to follow.
    /// </summary>
    private void PlaceDriblingBall()
    {
        if (CurrentTask is not { } task) return;
        _cachedShootPosition = task.TaskBallPosition;
        GoalKeeperLevel.Share?.setLevel(task.GoalkeeperLevel);
        _ballController?.SetBallPosition(_cachedShootPosition.X, _cachedShootPosition.Z);
        _ballController?.ResetBordersPosition();
    }

    private void ResetDriblingObjects()
    {
        // The last dive's slide must not carry the keeper off his new place.
        GoalKeeperHorizontalFly.share?.Reset();
        _ballController?.SetHighlightObjectState(false);
        _defenderController?.SetHighlightState(false);
        if (_defenderInputPanel is { } buttons)
        {
            buttons.IsActive = false;
            buttons.SceneObject.SetActive(false);
        }
        // Without a computer team the defender gets level 0.
        _defenderController?.SetDifficultyLevel(_aiTeamModel?.Level ?? 0);
        _frontDriblingCamera?.Reset();
        _aiAttackingBehaviour?.Reset();
        _strikeController?.Reset();
    }

    // ---- the rest of the scene's operations ----

    public void ActivateAudience() => _audience?.Run();

    public void ActivateInMatchFrontCamera() => _inMatchFrontCamera?.SetActive(true);

    public void DeactivateControls() => _controlCanvas?.SetActive(false);

    /// <summary>
    /// The two draws are independent, so both keepers can end up with the same texture.
    /// </summary>
    public void SetGKRandomTextureIds()
    {
        _homeTeamGKRandomTextureId = Rng.Range(0, GkTexturesCount);
        _guestTeamGKRandomTextureId = Rng.Range(0, GkTexturesCount);
    }

    /// <summary>
    /// Reads the free-kick tasks whatever the current mode; an index past their end leaves the
    /// level alone.
    /// </summary>
    public void SetMatchDifficulty()
    {
        if (_currentTaskIndex < _tutorialTasks.Length) GoalKeeperLevel.Share?.setLevel(_tutorialTasks[_currentTaskIndex].GoalkeeperLevel);
    }

    /// <summary>
    /// Holds until the next kicker or dribbling turn copies its own task's spot over it.
    /// </summary>
    public void SetShootPosition(Vector3 position) => _cachedShootPosition = position;

    /// <summary>
    /// Reaches the wall at the next ResetShootState; a kicker turn overwrites it with its task's
    /// flag before that.
    /// </summary>
    public void SetWallActiveState(bool state) => _useWall = state;

    /// <summary>
    /// An even draw, such as 4, asks for a wall; an odd one, such as 7, does without.
    /// </summary>
    public void SetWallActiveState() => _useWall = Rng.Range(0, _wallAppearanceIndex) % 2 == 0;

    public void SetIdleWallState() => StartRoutine(WallAction(PawnStatus.Idle));

    public void SetReadyWallState() => StartRoutine(WallAction(PawnStatus.Ready));

    public void SetBallReactionWallState() => StartRoutine(WallAction(PawnStatus.BallReaction));

    private IEnumerator WallAction(PawnStatus status) => KickingSteps.WallAction(_wallPawns, status);
}
