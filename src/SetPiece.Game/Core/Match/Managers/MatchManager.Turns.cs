/*
 * Runs the shoot-out as a loop that delayed callbacks keep going. RestartMatch clears the
 * counters, sets the match up and calls NextTurn, which prepares the pitch, marks a shot as
 * awaited and starts the user's or the computer's action. EventShootFinish takes the reported
 * result, scores it, advances _turnsCount and schedules NextTurn again, until the rounds run out
 * and FinalizeData is called. The parity of _turnsCount decides who shoots and its half is the
 * round, so nearly every step here reads it. IsActive gates the loop, and _awaitingShotResult lets
 * one result through per turn.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Match.Managers.Parameters;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;

namespace Assets.Content.Scripts.Core.Match.Managers;

// The set-up of a match and the turn loop: restart, set-up, next turn, turn reset, difficulty and the shot result.
public sealed partial class MatchManager
{
    public void RestartMatch()
    {
        // A match begun again by an advert is held as its first start was: its counts wait for its own end.
        PlayEnd.Begin();
        _afterMatchCamera?.SetActive(false);
        _afterMatchPlayer?.SceneObject.SetActive(false);

        // Zero is even, so the user takes the first shot of the new match.
        _turnsCount = 0;
        CountGoalMe = 0;
        CountGoalAi = 0;
        // Counted in rounds of two shots: 5 allows ten shots.
        _maxTurnsCount = 5;
        _matchStatistics.Reset();
        _matchEnded = false;
        _departed = false;
        _awaitingShotResult = false;
        // Moves on here and with each counted result, so a serial noted before the restart no
        // longer matches.
        _shotSerial++;

        // EventShootFinish may have left a delayed NextTurn pending. SetUpMatch makes the match
        // active again, so the IsActive test would not stop that call and it would start a second
        // turn beside the new one.
        RunAfter.removeTasks(this);
        _ballController?.SceneObject.SetActive(true);
        GoalKeeper.Share?.SceneObject.SetActive(true);
        // The end of the last match hid the wall; a free-kick match shows it again.
        if (CurrentMatchMode == MatchMode.Freekick) ActivateWallObject();

        SetUpMatch();
        // The set-up took back the result an earlier try of this match left for the menu: a restart by an advert is
        // kept at once, so a kill in the match played again leaves it to be played, not the earlier result.
        Preferences.Save();
        // Must follow SetUpMatch, which sets IsActive; on an inactive match NextTurn returns at
        // once and no turn would start.
        NextTurn();
        _inMatchView?.ControlCanvas?.SetActive(true);
    }

    /// <summary>
    /// The order counts: SetTeams comes before SetInMatchVisuals, which reads the two team models,
    /// and ActivateMatch before the caller's NextTurn.
    /// </summary>
    private void SetUpMatch()
    {
        SetTeams();
        SetGKRandomTextureIds();
        _inMatchView?.ResetMatchStatistics();
        _inMatchResultView?.Deactivate();
        // One slot per round and side. EventShootFinish wraps its index by the same TurnsPerMatch,
        // so the array length and that divisor have to stay equal.
        _userTeamShots = new bool[TurnsPerMatch];
        _aiTeamShots = new bool[TurnsPerMatch];
        SetDefaultResult();
        SetInMatchVisuals();
        ActivateMatch();
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = true;
        _stadiumBanners?.Initialize();
    }

    /// <summary>
    /// Takes the match from the cup in OfflineCup mode and from the lobby, if there is one, in the
    /// other modes. The user may be home or guest in the fixture, so the models are assigned by
    /// side here and the rest of the turn code need not ask.
    /// </summary>
    private void SetTeams()
    {
        Match<Team>? match = null;
        Team? userTeam = null;
        if (CurrentTournamentMode == TournamentMode.OfflineCup)
        {
            match = Cup.Instance?.CurrentUserMatch;
            userTeam = Cup.Instance?.UserTeam;
        }
        else if (App?.PvPMatchLobby is { } lobby)
        {
            match = lobby.Match;
            userTeam = lobby.MyTeam;
        }
        // With no match found, both models keep what they held before.
        if (match is null) return;
        // Compared by identity, not by name or id: a user team that is not the very HomeTeam
        // object, null included, is taken as the guest.
        if (ReferenceEquals(userTeam, match.HomeTeam))
        {
            _userTeamModel = match.HomeTeam;
            _aiTeamModel = match.GuestTeam;
        }
        else
        {
            _userTeamModel = match.GuestTeam;
            _aiTeamModel = match.HomeTeam;
        }
    }

    public void SetGKRandomTextureIds()
    {
        // The two draws are independent, so both keepers can get the same texture.
        _homeTeamGKRandomTextureId = Rng.Range(0, GkTexturesCount);
        _guestTeamGKRandomTextureId = Rng.Range(0, GkTexturesCount);
    }

    public void SetDefaultResult() => SetMatchResult(_defaultMatchResult, _defaultHomeScore, _defaultGuestScore);

    /// <summary>
    /// Fills the match view and the pause view alike. A missing team blanks its name but leaves the
    /// icon as it was, since the icon needs a TeamId.
    /// </summary>
    public void SetInMatchVisuals()
    {
        var content = App?.ContentProvider;
        foreach (var view in new[] { _inMatchView, _inPauseView })
        {
            if (view is null) continue;
            if (view.UserTeamName is { } userName) userName.Content = _userTeamModel?.ShortName ?? "";
            if (view.AITeamName is { } aiName) aiName.Content = _aiTeamModel?.ShortName ?? "";
            if (view.UserTeamIcon is { } userIcon && _userTeamModel is not null) userIcon.Sprite = content?.GetTeamIcon(_userTeamModel.TeamId);
            if (view.AITeamIcon is { } aiIcon && _aiTeamModel is not null) aiIcon.Sprite = content?.GetTeamIcon(_aiTeamModel.TeamId);
        }
    }

    private void NextTurn()
    {
        // Usually reached through the delay after a shot, during which the match may have been
        // deactivated.
        if (!IsActive) return;
        SetIdleWallState();
        CheckForCrucialShots();
        // The argument is true when the user shoots. It is raised before the round limit is
        // tested, so listeners also hear it on the call that finds no turns left.
        OnNextTurn?.Invoke(_turnsCount % 2 == 0);
        // With a limit of 5, _turnsCount 9 gives round 4 and is still played; 10 gives 5 and ends
        // the match.
        if (_turnsCount / 2 < _maxTurnsCount)
        {
            ResetTurn();
            // ResetTurn ends with CheckIfAlreadyWon, so activity is tested again: in a match that
            // is no longer active, no shot may be awaited or started.
            if (!IsActive) return;
            // Set before the action starts, because EventShootFinish drops a result that arrives
            // while this is false.
            _awaitingShotResult = true;
            _aiStrikeStarted = false;
            if (_turnsCount % 2 != 0) _aiTurnAction?.Invoke();
            else _userTurnAction?.Invoke();
        }
        else
        {
            FinalizeData();
        }
        if (IsOnline && IsActive) _turnTimerHandler?.StartTimer((int)_timePerTurn);
    }

    /// <summary>
    /// Clears what the last shot left, then lets the mode place the ball and set the levels. The
    /// two checks on the score come last, and NextTurn relies on their outcome. When no match kind
    /// is chosen, neither mode branch runs and the ball stays where it is.
    /// </summary>
    private void ResetTurn()
    {
        GoalKeeperHorizontalFly.share?.Reset();
        GoalDetermine.Instance?.reset();
        SlowMotion.share?.reset();
        if (CurrentMatchMode == MatchMode.Freekick) ResetFreekickTurn();
        else if (CurrentMatchMode == MatchMode.Dribbling) ResetDriblingTurn();
        GoalKeeper.Share?.Reset();
        GoalKeeper.Share?.SetGKSimpleMode();
        CheckIfMatchBall();
        CheckIfAlreadyWon();
    }

    private void ResetFreekickTurn()
    {
        if (_turnsCount % 2 != 0)
        {
            // The computer's turn draws no new spot; the ball goes to the coordinates Shoot holds.
            if (Shoot.share is { } shoot) _ballController?.SetBallPosition(shoot.BallPositionX, shoot.BallPositionZ);
        }
        else
        {
            SetRandomBallPosition(_freekickModeParameters);
            // Drawn on the user's turn only, so the computer's shot in the same round keeps the
            // same choice about the wall.
            _useWall = Rng.Range(0, _wallAppearanceIndex) % 2 == 0;
        }
        SetFreekickGoalKeeperDifficulty(_turnsCount);
        if (Wall.Share is { } wall)
        {
            wall.IsWall = _useWall;
            // Needs the ball already placed above, since the wall is set from its current
            // position.
            wall.SetWall(BallPosition);
        }
        CameraManager.share?.reset();
    }

    private void ResetDriblingTurn()
    {
        if (_turnsCount % 2 != 0)
        {
            if (Shoot.share is { } shoot) _ballController?.SetBallPosition(shoot.BallPositionX, shoot.BallPositionZ);
        }
        else
        {
            SetRandomBallPosition(_driblingModeParameters);
        }
        _ballController?.ResetBordersPosition();
        SetDriblingGoalKeeperDifficulty(_turnsCount);
        DisableHighlightObjects();
        SetDefenderAndAttackerDifficulty();
        if (_frontDriblingCameraController is { } camera)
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

    /// <summary>
    /// Falls back to the origin when there is no ball controller.
    /// </summary>
    private Vector3 BallPosition => _ballController?.Transform.Position ?? Vector3.Zero;

    /// <summary>A spot drawn from the parameters: x and z are the negated draws, both bounds included.</summary>
    public static (float X, float Z) RandomBallSpot(ModeParameters parameters)
    {
        var x = -Rng.Range(parameters.MinShootDistanceX, parameters.MaxShootDistanceX);
        // With the defaults of ModeParameters, 16.5 to 35, z lands between -35 and -16.5.
        var z = -Rng.Range(parameters.MinShootDistanceZ, parameters.MaxShootDistanceZ);
        return (x, z);
    }

    private void SetRandomBallPosition(ModeParameters parameters)
    {
        var (x, z) = RandomBallSpot(parameters);
        _ballController?.SetBallPosition(x, z);
    }

    public void SetFreekickGoalKeeperDifficulty(int turn) => SetGoalKeeperDifficulty(turn, _freekickModeParameters, dribbling: false);

    public void SetDriblingGoalKeeperDifficulty(int turn) => SetGoalKeeperDifficulty(turn, _driblingModeParameters, dribbling: true);

    /// <summary>
    /// On even turns the keeper faces the user, so in the cup its level comes from the computer's
    /// team; on odd turns it is the user's own keeper with the fixed level of the parameters.
    /// Outside the cup only free kicks differ by side: turn 0 gets the default level minus one,
    /// turn 1 the default. Without a GoalKeeperLevel nothing is set.
    /// </summary>
    private void SetGoalKeeperDifficulty(int turn, ModeParameters parameters, bool dribbling)
    {
        if (GoalKeeperLevel.Share is not { } level) return;
        if (CurrentTournamentMode == TournamentMode.OfflineCup)
        {
            level.setLevel(turn % 2 == 0
                ? MatchDifficulty.GetGoalkeeperAIDifficultyLevel(_aiTeamModel?.Level ?? 0, parameters.TeamDifficultyFactor, parameters.HalfLevelMaximum)
                : parameters.UserGoalkeeperLevel);
        }
        else if (dribbling)
        {
            level.setLevel(_defaultUserGoalKeeperLevel);
        }
        else
        {
            level.setLevel(turn % 2 == 0 ? _defaultUserGoalKeeperLevel - 1 : _defaultUserGoalKeeperLevel);
        }
    }

    /// <summary>
    /// Only the cup ties both levels to the computer's team, with 0 when there is none; the other
    /// modes keep the defender at 2.
    /// </summary>
    private void SetDefenderAndAttackerDifficulty()
    {
        switch (CurrentTournamentMode)
        {
            case TournamentMode.OfflineCup:
                _defenderController?.SetDifficultyLevel(_aiTeamModel?.Level ?? 0);
                _aiAttackingBehaviour?.CalculateDifficulty(_aiTeamModel?.Level ?? 0);
                break;
            case TournamentMode.PvPCup:
                _defenderController?.SetDifficultyLevel(2);
                _aiAttackingBehaviour?.CalculateDifficulty(App?.PvPCup?.CurrentDiffcultyLevel ?? 0);
                break;
            default:
                _defenderController?.SetDifficultyLevel(2);
                // Drawn again at each dribbling turn, so the attacker's strength can change within
                // one match.
                _aiAttackingBehaviour?.CalculateDifficulty(Rng.Range(0, Team.MaxLevel + 1));
                break;
        }
    }

    public void EventShootFinish(bool isGoal, Area area)
    {
        // A match ends once; a result with no turn waiting for it (late, or twice) is not counted.
        if (_matchEnded || !_awaitingShotResult) return;
        // Cleared before any counting, so a second report for the same shot stops at the test
        // above.
        _awaitingShotResult = false;
        _shotSerial++;

        _defenderInputPanel?.SetActive(false);
        // _turnsCount 7 gives round 3 on the computer's side. Rounds past the array length wrap,
        // so with five slots round 5 uses slot 0.
        var round = _turnsCount / 2;
        var index = round % TurnsPerMatch;
        var mode = CurrentMatchMode.ToString();
        if (_turnsCount % 2 != 0)
        {
            if (isGoal)
            {
                CountGoalAi++;
                _matchStatistics.GuestGoals++;
                _aiTeamShots[index] = true;
            }
            // The computer's shots count in the match statistics only; the player's lasting
            // statistics and the analytics are fed by the user's shots alone.
            _matchStatistics.GuestShots++;
            _inMatchView?.SetAIStatistics(_aiTeamShots, round);
        }
        else if (isGoal)
        {
            CountGoalMe++;
            PlayerStatisticsHandler.IncrementScoredGoals();
            PlayerStatisticsHandler.IncrementShots();
            _uncommonMatchStatistics.Goals++;
            _uncommonMatchStatistics.Shots++;
            _matchStatistics.HomeShots++;
            _matchStatistics.HomeGoals++;
            _userTeamShots[index] = true;
            _inMatchView?.SetUserStatistics(_userTeamShots, round);
            Analytics.LogEvent("Custom", $"Match_{mode}_Shot_Scored", 1);
        }
        else
        {
            // A miss writes no slot, yet the view is still refreshed so that it learns the round
            // was played.
            _inMatchView?.SetUserStatistics(_userTeamShots, round);
            _uncommonMatchStatistics.Shots++;
            _uncommonMatchStatistics.Missed++;
            PlayerStatisticsHandler.IncrementMisses();
            _matchStatistics.HomeShots++;
            PlayerStatisticsHandler.IncrementShots();
            Analytics.LogEvent("Custom", $"Match_{mode}_Shot_Missed", 1);
        }
        // Advanced only after the scoring, which derives the side and the round from it. NextTurn
        // then reads the new value once the delay is over.
        _turnsCount++;
        RunAfter.runAfter(this, NextTurn, _afterShotDelay);
    }
}
