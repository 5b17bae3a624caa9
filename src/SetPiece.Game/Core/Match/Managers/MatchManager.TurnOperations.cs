/*
 * Runs the turns of both sides with coroutines and delayed callbacks. The user's routines dress
 * the scene, wait for the opening flight, open the controls and raise OnUserTurn; outside the
 * offline cup a time limit follows. The computer's turns set up the defending side, raise OnAITurn
 * and schedule a strike or an attacking run. Each check that may count a miss keeps the
 * _shotSerial of its own turn and gives up once that has changed. A turn without a strike ends
 * through EventShootFinish, the same handler that real shot results reach.
 */
using Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;
using System.Collections;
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
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;

namespace Assets.Content.Scripts.Core.Match.Managers;

// The turns of both sides: the user's and the computer's free kick and dribbling run, the computer's strike, the
// wall actions and the next-turn announcement.
public sealed partial class MatchManager
{
    public const string TimeRunOutLine = "The time has run out! You missed this shot!";
    public const string NoStrikeWarning = "[MatchManager][ProceedStrikeType]WARNING: no strike for the computer's turn; it counts as a miss";

    private void FreekickUserTurn() => StartRoutine(FreekickUserTurnRoutine());

    private IEnumerator FreekickUserTurnRoutine()
    {
        // Turn 0 is left out, so this line does not allow a strike while the opening flight may
        // still be running.
        if (_turnsCount != 0 && _strikeController is not null) _strikeController.StrikeIsAllowed = true;
        if (_kicker is { } kicker)
        {
            kicker.SetShootPosition();
            kicker.ResetShootRotation();
            kicker.SetShootRotation();
            kicker.SetCustomAppearance();
            // Set on each turn, because FreekickAITurn leaves the same kicker at level 3 with the
            // high skin quality.
            kicker.SetLODLevel(1);
            kicker.SetAppearanceMeshQuality(_allModelsInSceneSkinLowQuality);
        }
        // The computer keeps goal while the user shoots; FreekickAITurn hands the control over.
        if (GoalKeeperHorizontalFly.share is { } fly) fly.IsAIControl = true;
        GoalKeeper.Share?.SetUniform(_guestTeamGKRandomTextureId);
        SetFreekickGoalKeeperDifficulty(_turnsCount);
        if (Wall.Share is { } wall)
        {
            if (_aiTeamModel is not null) wall.SetWallUniform(_aiTeamModel.TeamId);
            wall.SetLODLevel(1);
            wall.SetSkinMeshRendererQuality(_allModelsInSceneSkinLowQuality);
        }
        if (_userTeamModel is not null) _kicker?.SetTextures(_userTeamModel.TeamId);
        _kicker?.SceneObject.SetActive(true);

        // The scene is dressed before this wait, so it is ready during the flight; the controls
        // and OnUserTurn come only after it.
        yield return WaitForPreMatch();

        _inMatchView?.Initialize();
        _inMatchView?.MenuCanvas?.SetActive(true);
        if (SwitchCamera.share is { } switchCamera) switchCamera.IsFront = true;
        OnUserTurn?.Invoke();

        // The offline cup has no time limit, so its routine ends here.
        if (CurrentTournamentMode == TournamentMode.OfflineCup) yield break;
        _pvpGoalkeeperBehaviour?.Launch();
        yield return UserTurnTimeLimit();
    }

    // The first turn waits for the opening flight and fades in once; a restarted match does neither.
    private IEnumerator WaitForPreMatch()
    {
        while (_preMatchBehavior is { IsPaused: true }) yield return Wait.NextFrame;
        if (_preMatchBehavior is { IsActive: true } preMatch)
        {
            preMatch.FadingBackgroundScreen?.RunFadingBackground(FadingType.FadingBeforeKick);
            // Later turns find this false and skip the fade.
            preMatch.IsActive = false;
        }
    }

    /// <summary>
    /// The turn is missed only if the flag is still on, the serial is unchanged and the match goes
    /// on. The flag alone would not do: a later user turn sets it to true again, and then only the
    /// serial shows that this wait belongs to an earlier turn.
    /// </summary>
    private IEnumerator UserTurnTimeLimit()
    {
        AnnounceNextTurn();
        _kickerTimerIsOn = true;
        var serial = _shotSerial;
        yield return Wait.Seconds(_timePerTurn);
        if (!_kickerTimerIsOn || serial != _shotSerial || _matchEnded) yield break;
        GameLogger.WriteLog(TimeRunOutLine);
        // Strikes are shut off before the miss is reported, so the user cannot shoot in a turn
        // that is already lost.
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = false;
        EventShootFinish(false, Area.None);
    }

    private void DriblingUserTurn() => StartRoutine(DriblingUserTurnRoutine());

    private IEnumerator DriblingUserTurnRoutine()
    {
        if (_turnsCount != 0 && _strikeController is not null) _strikeController.StrikeIsAllowed = true;
        GoalKeeper.Share?.SetUniform(_guestTeamGKRandomTextureId);
        SetDriblingGoalKeeperDifficulty(_turnsCount);
        if (_defenderController is { } defender)
        {
            // Offline the defender looks random; otherwise he takes the opponent's configuration,
            // which is null when there is no lobby or opponent. The team's textures follow in both
            // cases.
            if (CurrentTournamentMode == TournamentMode.OfflineCup) defender.SetRandomAppearance();
            else defender.SetAppearanceTextures(App?.PvPMatchLobby?.OpponentPlayerInfo?.ConfigHolder);
            if (_aiTeamModel is not null) defender.SetTextures(_aiTeamModel.TeamId);
            defender.EnableDefenderModel();
        }

        yield return WaitForPreMatch();

        _inMatchView?.Initialize();
        _inMatchView?.MenuCanvas?.SetActive(true);
        _joystickPanel?.SetActive(true);
        _defenderInputPanel?.SetActive(false);
        // The defender's model is shown before the wait, but he is activated and set to follow
        // only now, so the opening flight is over first.
        if (_defenderController is { } active)
        {
            active.Activate();
            active.AIFollow = true;
        }
        _ballController?.SetHighlightObjectState(true);
        OnUserTurn?.Invoke();

        if (CurrentTournamentMode == TournamentMode.OfflineCup) yield break;
        yield return UserTurnTimeLimit();
    }

    /// <summary>
    /// Runs straight through without waiting for the opening flight. It reverses what the user's
    /// turn set: control of the goalkeeper, camera side, uniforms and level of detail.
    /// </summary>
    private void FreekickAITurn()
    {
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = false;
        // The user keeps goal: control first, then the level (the control sets its own level).
        if (GoalKeeperHorizontalFly.share is { } fly) fly.IsAIControl = false;
        if (SwitchCamera.share is { } switchCamera) switchCamera.IsFront = false;
        GoalKeeper.Share?.SetGKTransparentMode();
        SetFreekickGoalKeeperDifficulty(_turnsCount);
        GoalKeeper.Share?.SetUniform(_homeTeamGKRandomTextureId);
        if (Wall.Share is { } wall)
        {
            if (_userTeamModel is not null) wall.SetWallUniform(_userTeamModel.TeamId);
            wall.SetLODLevel(3);
            wall.SetSkinMeshRendererQuality(_allModelsInSceneSkinHighQuality);
        }
        if (_kicker is { } kicker)
        {
            if (_aiTeamModel is not null) kicker.SetTextures(_aiTeamModel.TeamId);
            kicker.SceneObject.SetActive(true);
            kicker.UpdateShootPositionAndRotation();
            kicker.SetLODLevel(3);
            kicker.SetAppearanceMeshQuality(_allModelsInSceneSkinHighQuality);
            if (CurrentTournamentMode == TournamentMode.OfflineCup) kicker.SetRandomAppearance();
            else kicker.SetAppearanceTextures(App?.PvPMatchLobby?.OpponentPlayerInfo?.ConfigHolder);
        }
        OnAITurn?.Invoke();
        SetReadyWallState();
        // Must be drawn before ProceedStrikeType, whose routine uses it as the delay of a learned
        // strike outside the offline cup.
        _preAIPvPShotDelay = Rng.Range(_preAIPvPShotMinimumDelay, _timePerTurn);
        ProceedStrikeType();
        if (IsOnline) AnnounceNextTurn();
    }

    /// <summary>
    /// Swaps the joystick for the defender's buttons and makes them take presses again, since the
    /// previous strike switched them off in DisableHighlightObjects.
    /// </summary>
    private void DriblingAITurn()
    {
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = false;
        SetDriblingGoalKeeperDifficulty(_turnsCount);
        _joystickPanel?.SetActive(false);
        _defenderInputPanel?.SetActive(true);
        if (_defenderController is { } defender) KickingSteps.UserDefends(defender, _userTeamModel);
        if (_defenderInputPanel?.GetComponent<DefenderInputHandler>() is { } buttons) buttons.IsActive = true;
        _aiAttackingBehaviour?.Run();
        // An attacker with no learned strike for its spot never shoots: the turn ends as a miss.
        var serial = _shotSerial;
        // The check waits for the attacker's own remaining time plus one whole turn, so a late
        // strike still has its chance. Without an attacker it is _timePerTurn alone.
        RunAfter.runAfter(this, () => MissIfNoStrike(serial), (_aiAttackingBehaviour?.TimeForTurnLeft ?? 0f) + _timePerTurn);
        OnAITurn?.Invoke();
        if (IsOnline) AnnounceNextTurn();
    }

    public void ProceedStrikeType() => StartRoutine(AIStrikeRoutine());

    private IEnumerator AIStrikeRoutine()
    {
        var serial = _shotSerial;
        var draw = Rng.Range(0, OpponentShotMissedPossibilityFactor);
        // Outside the offline cup a draw divisible by OpponentShotMissedPossibility means no
        // strike. If that were 5, draws of 0, 5 and 10 would miss. The offline cup goes on to
        // strike whatever is drawn.
        if (draw % OpponentShotMissedPossibility != 0 || CurrentTournamentMode == TournamentMode.OfflineCup)
        {
            var strikeType = KickingSteps.ComputerStrikeType(_strikeType);
            if (strikeType == StrikeType.Simple)
            {
                RunAfter.runAfter(this, () => _strikeController?.RunAssetStrike(0, 0), _aiStrikeDelay);
                _kicker?.DoShoot(_aiStrikeDelay - _userKickerShootDelay);
                // The asset strike starts nothing: the turn ends as a miss rather than waiting for ever.
                RunAfter.runAfter(this, () => MissIfNoStrike(serial), _aiStrikeDelay + _timePerTurn);
            }
            else
            {
                // Offline the strike comes after a fixed delay, otherwise after the one drawn for
                // this turn.
                var delay = CurrentTournamentMode == TournamentMode.OfflineCup ? _aiStrikeDelay : _preAIPvPShotDelay;
                RunAfter.runAfter(this, () => RunLearnedStrike(serial), delay);
            }
            yield break;
        }
        // The computer lets its whole time pass and then misses. A restart during the wait moves
        // the serial, and the miss is dropped.
        yield return Wait.RealSeconds(_timePerTurn);
        if (serial != _shotSerial) yield break;
        EventShootFinish(false, Area.None);
    }

    private void RunLearnedStrike(int serial)
    {
        if (serial != _shotSerial || _matchEnded) return;
        // The offline cup takes the team's level and the PvP cup its current difficulty; other
        // modes draw one for each strike. A missing team or cup gives level 0.
        var level = CurrentTournamentMode switch
        {
            TournamentMode.OfflineCup => _aiTeamModel?.Level ?? 0,
            TournamentMode.PvPCup => App?.PvPCup?.CurrentDiffcultyLevel ?? 0,
            _ => Rng.Range(0, Team.MaxLevel),
        };
        if (StrikeLearningSystem.CurrentStrikesCount == 0 || _strikeController is null)
        {
            // Without records or a controller no strike can start, so only the delayed miss is
            // scheduled.
            RunAfter.runAfter(this, () => MissIfNoStrike(serial), _timePerTurn);
            return;
        }
        _strikeController.RunLearnedStrike(level);
        // A strike that never starts (no usable record) must not hold the match.
        RunAfter.runAfter(this, () => MissIfNoStrike(serial), _timePerTurn);
    }

    /// <summary>
    /// A changed serial means the turn is already over, and a started strike will bring its own
    /// result. Without these tests one turn could be counted twice.
    /// </summary>
    private void MissIfNoStrike(int serial)
    {
        if (serial != _shotSerial || _matchEnded || _aiStrikeStarted) return;
        Log.Warning(NoStrikeWarning);
        EventShootFinish(false, Area.None);
    }

    private void AnnounceNextTurn()
    {
        if (_nextTurnAnnouncer is null) return;
        var lobby = App?.PvPMatchLobby;
        // An odd turn count names the opponent and an even one the user. A missing lobby or player
        // gives an empty name.
        var name = InMatchView.GetProcessedPlayerName(_turnsCount % 2 != 0
            ? lobby?.OpponentPlayerInfo?.Name ?? ""
            : lobby?.MyPlayerInfo?.Name ?? "");
        _nextTurnAnnouncer.Initialize();
        _nextTurnAnnouncer.InitializeMessage(null, name, _turnsCount % 2 == 0);
    }

    /// <summary>
    /// Like the other three wall methods, this starts a new coroutine and returns at once, without
    /// waiting for the wall to finish.
    /// </summary>
    public void SetIdleWallState() => StartRoutine(WallAction(PawnStatus.Idle));

    public void SetFinalWallState() => StartRoutine(WallAction(PawnStatus.FinalReaction));

    private void SetReadyWallState() => StartRoutine(WallAction(PawnStatus.Ready));

    private void SetBallReactionWallState() => StartRoutine(WallAction(PawnStatus.BallReaction));

    /// <summary>
    /// Only supplies the enumerator; nothing is scheduled until a caller hands it to StartRoutine.
    /// </summary>
    private IEnumerator WallAction(PawnStatus status) => KickingSteps.WallAction(_wallPawns, status);
}
