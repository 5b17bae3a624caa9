/*
 * Decides when a match is over and carries out its end. CheckIfAlreadyWon compares the score with
 * the kicks left and calls FinalizeData once the trailing side can no longer draw level.
 * FinalizeData adds a kick for each side to a level match that needs a winner; otherwise it fixes
 * the result and runs the saving and the end scene as one group. A departure sets a fixed score
 * first and reaches FinalizeData through the disconnection window, while a match that is called
 * off gets no result.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.WallCore;
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Sound;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;

namespace Assets.Content.Scripts.Core.Match.Managers;

// The end of a match: early end, match ball, sudden death, the result and the end dressing.
public sealed partial class MatchManager
{
    /// <summary>
    /// The user kicks first, so after an odd number of turns the user has used one kick more than
    /// the other side. With a maximum of 5 and 3 turns played, the user has 5 - 2 = 3 left and the
    /// other side 5 - 1 = 4.
    /// </summary>
    public int UserKicksLeft => _turnsCount % 2 == 0 ? _maxTurnsCount - _turnsCount / 2 : _maxTurnsCount - (_turnsCount + 1) / 2;

    public int AIKicksLeft => _maxTurnsCount - _turnsCount / 2;

    /// <summary>
    /// Being able to draw level is enough: at 1:3 a user with 2 kicks left is still in the match,
    /// with 1 left no longer.
    /// </summary>
    public bool StillCanWin()
    {
        if (_countGoalMe == _countGoalAI) return true;
        return _countGoalMe < _countGoalAI
            ? UserKicksLeft >= _countGoalAI - _countGoalMe
            : AIKicksLeft >= _countGoalMe - _countGoalAI;
    }

    public void CheckIfAlreadyWon()
    {
        if (StillCanWin()) return;
        _turnTimerHandler?.Stop();
        FinalizeData();
    }

    /// <summary>
    /// True when the trailing side needs all the kicks it has left just to draw level, as at 1:3
    /// with 2 left. At a level score it is the last kick of the last round: with a maximum of 5, a
    /// turn count of 9 gives 10 % 10 = 0.
    /// </summary>
    public bool NextShotIsMatchBall()
    {
        if (_countGoalMe < _countGoalAI) return UserKicksLeft == _countGoalAI - _countGoalMe;
        if (_countGoalMe > _countGoalAI) return AIKicksLeft == _countGoalMe - _countGoalAI;
        return (_turnsCount + 1) % (2 * _maxTurnsCount) == 0;
    }

    public void CheckIfMatchBall()
    {
        if (NextShotIsMatchBall()) OnMatchBall?.Invoke();
    }

    public void CheckForCrucialShots()
    {
        // Goes on only when both sides have kicked equally often, a full set of TurnsPerMatch is
        // complete and the score is level.
        if (_turnsCount % 2 != 0 || _turnsCount % TurnsPerMatch != 0 || _countGoalMe != _countGoalAI) return;
        var suddenDeath = CurrentTournamentMode == TournamentMode.OfflineCup ? Cup.Instance?.InPlayOff ?? false : IsOnline;
        if (!suddenDeath) return;
        // The rows of shots start empty for the extra kicks; the goals counted so far are not
        // touched here.
        _userTeamShots = new bool[TurnsPerMatch];
        _aiTeamShots = new bool[TurnsPerMatch];
        _inMatchView?.ResetMatchStatistics();
    }

    public void FinalizeData()
    {
        if (_matchEnded) return;
        _matchResult = MatchResult.Won;
        if (_countGoalMe < _countGoalAI)
        {
            _matchResult = MatchResult.Lose;
        }
        else if (_countGoalMe == _countGoalAI)
        {
            if ((Cup.Instance?.InPlayOff ?? false) || CurrentTournamentMode != TournamentMode.OfflineCup)
            {
                // The match goes on with _matchEnded still false, so FinalizeData can be called
                // again later. With 10 turns played, a maximum raised from 5 to 6 leaves each side
                // one kick.
                _maxTurnsCount++;
                NextTurn();
                return;
            }
            _matchResult = MatchResult.Draw;
        }
        else
        {
            PlayerStatisticsHandler.IncrementMatchVictories();
            _uncommonMatchStatistics.Victories++;
        }
        // Set before the steps below, so that a call to FinalizeData from within them returns at
        // once.
        _matchEnded = true;
        _awaitingShotResult = false;

        if (IsOnline) PvPEventsHolder.Instance?.InvokeOnMatchEnded();
        // The result, the competition (the online cup's stage and a won final's reward too), the statistics and the
        // achievements a match ends with are one group: a kill at any moment leaves the match saved once, or not at all.
        PlayEnd.End(() =>
        {
            SetMatchResult(_matchResult, _countGoalMe, _countGoalAI);
            CountAfterMatchRatingPoints();
            DeactivateMatch();
            if (_strikeController is not null) _strikeController.StrikeIsAllowed = false;
            PlayerStatisticsHandler.UpdateAccuracy();
            if (Wall.Share is { } wall) wall.IsWall = false;
            SendDataInOneTransaction();
            DeactivateFreekickModeBehavior();
            ConcludeMatch();
            PlayerStatisticsHandler.SaveStatistics();
            AchievementsHandler.SaveAchievements();
            if (CurrentTournamentMode == TournamentMode.PvPCup && _userTeamModel is not null && _aiTeamModel is not null)
            {
                var targetPvPMatch = new Match<Team>(_userTeamModel, _aiTeamModel);
                targetPvPMatch.SimulateMatch(_matchResult, _countGoalMe, _countGoalAI);
                App?.PvPCup?.ProceedPvPMatch(targetPvPMatch);
            }
        });
        AudioManager.share?.PlaySoundSFX(SOUND_NAME.Whistle_Match_End, 0.5f, false);
    }

    public void ConcludeMatch()
    {
        if (CurrentTournamentMode == TournamentMode.OfflineCup && (Cup.Instance?.FinalMatch() ?? false) && _matchResult == MatchResult.Won)
        {
            // Saved before the listeners take over; a won offline cup final raises the event in
            // place of showing the result view.
            PlayerStatisticsHandler.SaveStatistics();
            OnMatchCompleted?.Invoke();
        }
        else
        {
            SetInMatchResultView();
        }
        Analytics.LogEvent("Custom", $"Match_Completed_{CurrentMatchMode}_{_matchResult}", 1);
    }

    public void DeactivateFreekickModeBehavior()
    {
        _inMatchView?.ControlCanvas?.SetActive(false);
        _inMatchView?.MenuCanvas?.SetActive(false);
        _frontInMatchCamera?.SetActive(false);
        _backInMatchCamera?.SetActive(false);
        _kicker?.SceneObject.SetActive(false);
        _ballController?.SceneObject.SetActive(false);
        _ballController?.SetBordersActiveState(false);
        _defenderController?.DisableDefenderModel();
        GoalKeeper.Share?.SceneObject.SetActive(false);
        if (Wall.Share is { } wall)
        {
            wall.SetActiveWall(false);
            (_wallObject ?? wall.SceneObject).SetActive(false);
        }
        ActivateAfterMatchCamera();
        ActivateAfterMatchPlayer();
    }

    public void ActivateAfterMatchCamera() => _afterMatchCamera?.SetActive(true);

    /// <summary>
    /// Needs _matchResult to be settled first, since the pose depends on it; a draw poses sad like
    /// a defeat.
    /// </summary>
    public void ActivateAfterMatchPlayer()
    {
        if (_afterMatchPlayer is null) return;
        if (_userTeamModel is not null) _afterMatchPlayer.SetTextures(_userTeamModel.TeamId);
        _afterMatchPlayer.SceneObject.SetActive(true);
        _afterMatchPlayer.SetCustomAppearance();
        _afterMatchPlayerAnimator?.Initialize();
        _afterMatchPlayerAnimator?.SetPosingAction(_matchResult == MatchResult.Won ? PawnPosingType.Happy : PawnPosingType.Sad);
    }

    /// <summary>
    /// The opponent's departure wins the match 3:0 for the user, and the window shows the
    /// opponent's name and team.
    /// </summary>
    public void OnPlayerDisconnected() => EndByDeparture(3, 0, App?.PvPMatchLobby?.OpponentPlayerInfo?.Name, _aiTeamModel);

    public void OnConnectionLost()
    {
        // Sent to the background, the player leaves the match: lost 0:3 even before its first kick.
        var leaving = PvPEventsHolder.Instance?.LostByLeaving ?? false;
        // Calling off needs all four: not lost by leaving, no kick taken, and the match neither
        // ended nor departed. In the last two cases EndByDeparture returns without effect.
        if (!leaving && !KickTaken && !_matchEnded && !_departed)
        {
            CallOff();
            return;
        }
        EndByDeparture(0, 3, App?.PvPMatchLobby?.MyPlayerInfo?.Name, _userTeamModel);
    }

    /// <summary>A kick of the match has been struck (either side's), or a turn played: from then on a lost connection loses the match.</summary>
    public bool KickTaken => _kickTaken || _turnsCount > 0;

    /// <summary>The connection or the back-end was found gone before the first kick: the match is called off, counting nothing.</summary>
    public bool CalledOff { get; private set; }

    // Nothing was played: no result, no defeat, no report; the stake comes back and the window's OK leads to the menu.
    private void CallOff()
    {
        CalledOff = true;
        StopPlay();
        PvPEventsHolder.Instance?.InvokeOnMatchEnded();
        App?.PvPMatchLobby?.GiveStakeBack();
        Log.Warning($"[{nameof(MatchManager)}]the connection was lost before the first kick: the match is called off and counts nothing");
        _inMatchView?.ShowDisconnectionWindow(App?.PvPMatchLobby?.MyPlayerInfo?.Name ?? "", _userTeamModel?.TeamId ?? -1,
            new Action[] { () => Assets.Content.Scripts.Core.UI.MatchUI.UIInputHandler.Instance?.OnBackToMenuButtonClicked() });
        _inMatchView?.ControlCanvas?.SetActive(false);
    }

    // Nothing more of the match is played: no kick, no shot's result, no turn's clock.
    private void StopPlay()
    {
        _departed = true;
        DeactivateMatch();
        _awaitingShotResult = false;
        _shotSerial++;
        if (_strikeController is not null) _strikeController.StrikeIsAllowed = false;
        _turnTimerHandler?.Stop();
    }

    /// <summary>
    /// The unequal score sends FinalizeData to a win or a defeat, not to extra kicks. It is handed
    /// to the window as its action, so the result is settled only when that runs.
    /// </summary>
    private void EndByDeparture(int userScore, int aiScore, string? name, Team? team)
    {
        if (_matchEnded || _departed) return;
        StopPlay();
        CountGoalMe = userScore;
        CountGoalAi = aiScore;
        _inMatchView?.ShowDisconnectionWindow(name ?? "", team?.TeamId ?? -1, new Action[] { FinalizeData });
        _inMatchView?.ControlCanvas?.SetActive(false);
    }

    /// <summary>
    /// Kept apart from _matchEnded, because FinalizeData has still to run after a departure and
    /// returns at once when _matchEnded is set.
    /// </summary>
    private bool _departed;
    private bool _kickTaken;
}
