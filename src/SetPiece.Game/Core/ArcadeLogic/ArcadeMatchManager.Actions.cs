/*
 * Prepares and starts the single actions of a task, each a free kick or a dribbling run. A set-up
 * method runs once per attempt and stores its mode's action in _taskAction; NextAction then calls
 * ResetTaskAction and invokes that delegate for each action. The actions are routines that carry
 * the attempt's serial, so one that wakes after a restart stops at its check. The wall is set
 * again for each free kick, and its pawns change state through routines started by swipe and
 * strike events.
 */
using System.Collections;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Match.Managers.Parameters;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Timing;

// The mode set-ups, the reset before every action, the free-kick and dribbling actions and the wall.
public sealed partial class ArcadeMatchManager
{
    /// <summary>
    /// Chooses the free kick as the action that NextAction will invoke, so it has to run before the
    /// attempt's first ContinueTask. Wall appearances are drawn here, once per attempt, and stay
    /// the same from kick to kick.
    /// </summary>
    private void SetUpFreekick()
    {
        _taskAction = FreekickTaskAction;
        KickingSteps.EnterFreekicks(_strikeController, _swipeVisualizer, _kicker);
        foreach (var pawn in _wallPawns) pawn.Initialize();
        foreach (var body in _wallPawnControllers) body.SetRandomAppearance();
        _wallObject?.SetActive(true);
    }

    private void SetUpDribling()
    {
        _defenderController?.Initialize();
        // Without a current task the defender gets level 0.
        _defenderController?.SetDifficultyLevel(Config?.DefenderLevel ?? 0);
        _aiAttackingBehaviour?.Reset();
        _taskAction = DriblingTaskAction;
        KickingSteps.EnterDribling(_ballController, _strikeController, _swipeVisualizer, _kicker);
    }

    /// <summary>
    /// Brings the scene back to its starting state before each action. NextAction calls it ahead of
    /// _taskAction, so the ball already stands on its new spot when the action begins.
    /// </summary>
    private void ResetTaskAction()
    {
        GoalKeeperHorizontalFly.share?.Reset();
        GoalDetermine.Instance?.reset();
        SlowMotion.share?.reset();
        // The goalkeeper plays unless the task turns him off; with no task he counts as active.
        var keeper = Config?.GoalkeeperIsActive ?? true;
        if (CurrentMatchMode == MatchMode.Freekick)
        {
            PlaceBall(_freekickModeParameters);
            GoalKeeper.Share?.SetGKActiveState(keeper);
            CameraManager.share?.reset();
        }
        else
        {
            PlaceBall(_driblingModeParameters);
            _ballController?.ResetBordersPosition();
            GoalKeeper.Share?.SetGKActiveState(keeper);
            // Clears what the last run left lit; DriblingAction turns the ball's highlight on
            // again after its one-frame wait.
            SetHighlightsOff();
            if (_frontDriblingCamera is { } camera)
            {
                camera.follow = true;
                camera.SpecialMovementIsActive = false;
                camera.ResetPosition();
                camera.UpdatePosition();
            }
            _defenderController?.Reset();
            _defenderController?.RebindAnimator();
            _aiAttackingBehaviour?.Reset();
            _strikeController?.Reset();
        }
        // Shared by both modes and run after each branch has set the goalkeeper's active state.
        GoalKeeper.Share?.Reset();
        GoalKeeper.Share?.SetGKSimpleMode();
    }

    private void PlaceBall(ModeParameters parameters)
    {
        // A new spot is requested for each action, from the parameters of the mode being played.
        var (x, z) = MatchManager.RandomBallSpot(parameters);
        _ballController?.SetBallPosition(x, z);
    }

    private void SetHighlightsOff()
    {
        _ballController?.SetHighlightObjectState(false);
        _defenderController?.SetHighlightState(false);
        if (_defenderInputPanel is { } panel)
        {
            panel.IsActive = false;
            panel.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// The serial is read when the action starts, so the routine can later tell whether its attempt
    /// is still the current one.
    /// </summary>
    private void FreekickTaskAction() => StartRoutine(FreekickAction(_attemptSerial));

    private IEnumerator FreekickAction(int attempt)
    {
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = true;
        if (_kicker is { } kicker)
        {
            kicker.UpdateShootPositionAndRotation();
            kicker.SetCustomAppearance();
            kicker.SetLODLevel(1);
            kicker.SetAppearanceMeshQuality(_allModelsInSceneSkinLowQuality);
        }
        if (GoalKeeperHorizontalFly.share is { } fly) fly.IsAIControl = true;
        // Needs the ball in place, because the wall is positioned from it; ResetTaskAction has
        // done that by now.
        SetWall();
        if (_userTeamModel is not null) _kicker?.SetTextures(_userTeamModel.TeamId);
        _kicker?.SceneObject.SetActive(true);
        yield return Wait.NextFrame;
        if (attempt != _attemptSerial) yield break;
    }

    private void DriblingTaskAction() => StartRoutine(DriblingAction(_attemptSerial));

    private IEnumerator DriblingAction(int attempt)
    {
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = true;
        if (_defenderController is { } defender)
        {
            defender.SetRandomAppearance();
            if (_aiTeamModel is not null) defender.SetTextures(_aiTeamModel.TeamId);
            defender.EnableDefenderModel();
        }
        yield return Wait.NextFrame;
        // A restart during the waited frame raises the serial, say from 3 to 4; the old run then
        // stops here and does not activate the defender a second time.
        if (attempt != _attemptSerial) yield break;
        _joystickInputPanel?.SceneObject.SetActive(true);
        _defenderInputPanel?.SceneObject.SetActive(false);
        if (_defenderController is { } active)
        {
            // The defender starts following only now, a frame after his model was enabled and once
            // the run is known to be current.
            active.Activate();
            active.AIFollow = true;
        }
        _ballController?.SetHighlightObjectState(true);
    }

    /// <summary>The wall of the next free kick: its kind, whether it stands (drawn anew for a random wall), the opponent's kit.</summary>
    public void SetWall()
    {
        // Without a wall in the scene or a current task there is nothing to set up.
        if (Wall.Share is not { } wall || Config is not { } config) return;
        wall.SetWallType(config.WallType);
        // Enabled and Disabled are fixed for the whole task; any other state draws 0 or another
        // number on each call, and the wall stands on 0.
        wall.IsWall = config.WallIActiveSate switch
        {
            ArcadeWallActiveState.Enabled => true,
            ArcadeWallActiveState.Disabled => false,
            _ => Rng.Range(0, 2) == 0,
        };
        if (_aiTeamModel is not null) wall.SetWallUniform(_aiTeamModel.TeamId);
        SetWallAnimationIdleState();
        wall.SetLODLevel(1);
        wall.SetSkinMeshRendererQuality(_allModelsInSceneSkinHighQuality);
        // Placed last, once type, presence and kit are set; without a ball controller the wall is
        // not repositioned.
        if (_ballController is { } ball) wall.SetWall(ball.Transform.Position);
    }

    /// <summary>
    /// The wall state methods take no arguments so that events can call them directly, as the swipe
    /// and shoot events do with the ready and ball-reaction states.
    /// </summary>
    public void SetWallAnimationIdleState() => StartRoutine(WallAction(PawnStatus.Idle));

    public void SetReadyWallState() => StartRoutine(WallAction(PawnStatus.Ready));

    public void SetBallReactionWallState() => StartRoutine(WallAction(PawnStatus.BallReaction));

    public void SetFinalWallState() => StartRoutine(WallAction(PawnStatus.FinalReaction));

    private IEnumerator WallAction(PawnStatus status) => KickingSteps.WallAction(_wallPawns, status);

    // ---- operations the scene offers that nothing in the task calls ----

    public void ResetMainMechanics() => _targetsController?.Deactivate();

    /// <summary>
    /// Does nothing without an after-match player; the kit is applied only when the user's team is
    /// known.
    /// </summary>
    public void ActivateAfterMatchPlayer()
    {
        if (_afterMatchPlayer is not { } player) return;
        if (_userTeamModel is not null) player.SetTextures(_userTeamModel.TeamId);
        player.SceneObject.SetActive(true);
        player.SetCustomAppearance();
        _afterMatchPlayerAnimator?.Initialize();
    }

    public void SetUserWallTextures()
    {
        // Dresses the wall in the user's kit until the next SetWall, which puts the opponent's kit
        // back when that team is known.
        if (_userTeamModel is not null) Wall.Share?.SetWallUniform(_userTeamModel.TeamId);
    }

    public void InitializeHitsMechanics() { }
    public void InitializeTimeMechanics() { }
    public void ResetGoalMechanics() { }
    public void ResetHitsMechanics() { }
    public void ResetTimeMechanics() { }
    public void PrepareShotsEndCondition() { }
    public void SetAIGoalkeeperTexture() { }
    public void ConcludeTaskAction(bool isGoal) { }
}
