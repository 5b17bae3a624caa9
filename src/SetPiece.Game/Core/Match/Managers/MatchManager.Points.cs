/*
 * Turns a finished match into points, reports and a filled result panel. The Count methods store
 * the reward in _afterMatchPoints, which the Send methods, the panel and the advert handlers read,
 * so counting must come before sending or showing. SetMatchResult gives the offline cup the score
 * and the statistics gained since the last hand-over. After an advert the Increase methods replace
 * _afterMatchPoints with the extra part alone and send again. The Sign and Unsign pairs connect
 * the handlers for back-end answers, advert rewards and departures, each pair guarded by a flag.
 */
using System.Collections;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using Assets.Content.Scripts.System.ServerProvider.ServerRequest;
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;

namespace Assets.Content.Scripts.Core.Match.Managers;

// Points, the reports to the back-end and the competition, the result panel, rewarded adverts and the back-end's answers.
public sealed partial class MatchManager
{
    /// <summary>
    /// The reward for a won PvP match, before any advert factor.
    /// </summary>
    public const int PvPWinPoints = 40;
    public const int SavedBetPoints = 20;
    public const string RankingErrorLine = "[MatchManager][CheckErrors]ERROR: can't send SetRanking request";
    public const string StatisticsErrorLine = "[MatchManager][CheckErrors]ERROR: can't send SetPlayerStatistics request";

    // What the competition has already been given of the never-cleared match statistics.
    private readonly UncommonMatchStatistics _handedStatistics = new();

    /// <summary>
    /// The arguments are in the user's view, the user's goals first, whatever the parameter names
    /// suggest. When the user is the guest, a 3:1 win is stored as the reversed result with 1:3.
    /// Outside the offline cup nothing happens.
    /// </summary>
    public void SetMatchResult(MatchResult matchResult, int homeScore, int guestScore)
    {
        if (CurrentTournamentMode != TournamentMode.OfflineCup || Cup.Instance is not { } cup) return;
        // Compared by reference, so _userTeamModel must be the very Team object held by the cup's
        // match. An equal copy, or no current match, takes the reversed branch.
        if (cup.CurrentUserMatch is { } match && ReferenceEquals(match.HomeTeam, _userTeamModel))
            cup.SaveCurrentMatchResult(matchResult, homeScore, guestScore);
        else
            cup.SaveCurrentMatchResult(Match<Team>.ReverseMatchResult(matchResult), guestScore, homeScore);
        // The set-up stores the default result only; the competition counts each match once, at its end, with
        // what this match added to the statistics.
        if (matchResult is MatchResult.None) return;
        // Built before the baseline moves, as otherwise each difference would be zero. A statistic
        // added to the class has to be added here and to the copies below.
        var delta = new UncommonMatchStatistics
        {
            Shots = _uncommonMatchStatistics.Shots - _handedStatistics.Shots,
            Missed = _uncommonMatchStatistics.Missed - _handedStatistics.Missed,
            OnTarget = _uncommonMatchStatistics.OnTarget - _handedStatistics.OnTarget,
            Goals = _uncommonMatchStatistics.Goals - _handedStatistics.Goals,
            Saves = _uncommonMatchStatistics.Saves - _handedStatistics.Saves,
            Victories = _uncommonMatchStatistics.Victories - _handedStatistics.Victories,
        };
        // Copied value by value, because the baseline must stay a separate object from the totals
        // it is compared with.
        _handedStatistics.Shots = _uncommonMatchStatistics.Shots;
        _handedStatistics.Missed = _uncommonMatchStatistics.Missed;
        _handedStatistics.OnTarget = _uncommonMatchStatistics.OnTarget;
        _handedStatistics.Goals = _uncommonMatchStatistics.Goals;
        _handedStatistics.Saves = _uncommonMatchStatistics.Saves;
        _handedStatistics.Victories = _uncommonMatchStatistics.Victories;
        cup.UpdateCompetitionStatistics(delta);
    }

    /// <summary>
    /// In the other modes _afterMatchPoints keeps the value it had.
    /// </summary>
    public void CountAfterMatchRatingPoints()
    {
        if (CurrentTournamentMode == TournamentMode.OfflineCup) CountOfflinePoints();
        else if (CurrentTournamentMode == TournamentMode.PvPMatch) CountPvPPoints();
    }

    /// <summary>
    /// The reward is result times goals times stage. A win with 2 goals at play-off stage value 1
    /// gives 3 * 2 * 3 = 18.
    /// </summary>
    public void CountOfflinePoints()
    {
        var victory = _matchResult switch
        {
            MatchResult.Won => 3,
            MatchResult.Draw => 2,
            _ => 1,
        };
        // No goals count as one, so the product never drops to zero for a goalless match: a defeat
        // without goals outside the play-offs still gives 1 * 1 * 1 = 1.
        var goals = _countGoalMe == 0 ? 1 : _countGoalMe;
        var cup = Cup.Instance;
        // Outside the play-offs the factor is 1. Inside them a stage value of 0 already gives 2,
        // so a play-off match is worth more.
        var stage = cup is { InPlayOff: true } ? cup.CurrentPlayOffStage + 2 : 1;
        _afterMatchPoints = victory * goals * stage;
        _inMatchResultView?.SetOfflineRewardInfo(goals, victory, stage, _afterMatchPoints);
        Log.Info("Current Points: " + Ranking);
        Log.Info("Reward Points: " + _afterMatchPoints);
    }

    /// <summary>
    /// A draw or a defeat stores 0, which the advert factor leaves at 0. The panel receives the
    /// factor so that it can show the offer.
    /// </summary>
    public void CountPvPPoints()
    {
        _afterMatchPoints = _matchResult == MatchResult.Won ? PvPWinPoints : 0;
        _inMatchResultView?.SetPvPRewardInfo(_afterMatchPoints, _watchingAdFactor);
    }

    /// <summary>
    /// Read anew on each call, so a ranking changed by the back-end's answer shows up the next
    /// time; 0 when there is no application or database holder.
    /// </summary>
    private static int Ranking => App?.DataBaseHolder?.PlayerInformation.Ranking ?? 0;

    /// <summary>
    /// A team that is not set is reported with the id -1. Without an application or provider
    /// nothing is sent.
    /// </summary>
    public void SendPlayerStatistics()
    {
        var statistic = new PlayerStatistic(-1, _userTeamModel?.TeamId ?? -1, _aiTeamModel?.TeamId ?? -1, _countGoalMe, _countGoalAI);
        App?.ServerProvider?.SetPlayerStatistic(statistic);
    }

    /// <summary>
    /// Reads _afterMatchPoints as it stands, so each call reports that amount again and, in the
    /// offline cup, adds it to CupPoints again. The cup gets its points even when there is no
    /// provider.
    /// </summary>
    public void SendRatingPoints()
    {
        var rankings = new List<TeamRanking> { new(_userTeamModel?.TeamId ?? -1, _afterMatchPoints) };
        Log.Info("Reward to send: " + _afterMatchPoints);
        App?.ServerProvider?.SetRankings(rankings);
        if (CurrentTournamentMode == TournamentMode.OfflineCup && Cup.Instance is { } cup) cup.CupPoints += _afterMatchPoints;
    }

    public void SendData()
    {
        SendPlayerStatistics();
        SendRatingPoints();
    }

    // The statistic and the rating points are one change of the local database: one journal and its flushes.
    private void SendDataInOneTransaction()
    {
        // SendData runs without a provider too, because it also adds the reward to the cup's
        // points.
        if (App?.ServerProvider is { } server) server.InOneTransaction(SendData);
        else SendData();
    }

    public void SetResultState() => SetInMatchResultView();

    /// <summary>
    /// Copies icons and names from the in-match view, so that view must be filled first. The
    /// offline and online widgets are both written whichever mode is played, and a widget the panel
    /// lacks is skipped. Without a view the names become empty and the icons null.
    /// </summary>
    public void SetInMatchResultView()
    {
        if (_inMatchResultView is not { } panel) return;
        var view = _inMatchView;
        var userGoals = _countGoalMe.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
        var aiGoals = _countGoalAI.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
        if (panel.OfflineUserTeamIcon is { } offlineUserIcon) offlineUserIcon.Sprite = view?.UserTeamIcon?.Sprite;
        if (panel.OfflineAITeamIcon is { } offlineAiIcon) offlineAiIcon.Sprite = view?.AITeamIcon?.Sprite;
        if (panel.OfflineUserTeamName is { } offlineUserName) offlineUserName.Content = view?.UserTeamName?.Content ?? "";
        if (panel.OfflineAITeamName is { } offlineAiName) offlineAiName.Content = view?.AITeamName?.Content ?? "";
        if (panel.OfflineUserGoalsCount is { } offlineUserGoals) offlineUserGoals.Content = userGoals;
        if (panel.OfflineAIGoalsCount is { } offlineAiGoals) offlineAiGoals.Content = aiGoals;
        if (panel.OnlineUserTeamIcon is { } onlineUserIcon) onlineUserIcon.Sprite = view?.UserTeamIcon?.Sprite;
        if (panel.OnlineAITeamIcon is { } onlineAiIcon) onlineAiIcon.Sprite = view?.AITeamIcon?.Sprite;
        if (panel.OnlineUserTeamName is { } onlineUserName) onlineUserName.Content = view?.UserTeamName?.Content ?? "";
        if (panel.OnlineAITeamName is { } onlineAiName) onlineAiName.Content = view?.AITeamName?.Content ?? "";
        if (panel.OnlineUserGoalsCount is { } onlineUserGoals) onlineUserGoals.Content = userGoals;
        if (panel.OnlineAIGoalsCount is { } onlineAiGoals) onlineAiGoals.Content = aiGoals;
        if (panel.RewardValueHolder is { } reward) reward.Content = _afterMatchPoints.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
        panel.RatingBarView?.SetRatingValue(Ranking);
        panel.Initialize(_matchResult, Cup.Instance?.InPlayOff ?? false);
    }

    public void SetInMatchResultRatingBarView() => _inMatchResultView?.RatingBarView?.SetRatingValue(Ranking);

    public void ShowMatchBallMessage() => InitializeMatchBall();

    /// <summary>
    /// With level scores userLeads is false, so the computer's team and icon are shown. A missing
    /// team gives a null icon.
    /// </summary>
    public void InitializeMatchBall()
    {
        var userLeads = _countGoalMe > _countGoalAI;
        var team = userLeads ? _userTeamModel : _aiTeamModel;
        var icon = team is null ? null : App?.ContentProvider?.GetTeamIcon(team.TeamId);
        _matchBallScreen?.Initialize();
        _matchBallScreen?.InitializeMatchBall(icon, userLeads);
    }

    // ---- rewarded adverts ----

    public void IncreaseAfterMatchOfflinePoints()
    {
        // Only the extra is stored and sent: 18 points with factor 3 leave 36 in
        // _afterMatchPoints, while the panel counts from 18 up to 54. The old total is kept in a
        // local because the field is overwritten before the count-up starts.
        var points = _afterMatchPoints;
        var factor = _watchingAdFactor;
        _afterMatchPoints = factor * points - points;
        StartRoutine(CountUpOfflineReward(points, factor * points));
        // Sent at once; the count-up only drives the display, and leaving the scene during it does
        // not touch the amount sent.
        SendReward();
    }

    // The cup's points and the report of the reward are kept together.
    private void SendReward()
    {
        // The using declaration stays open until the method returns, so the whole transaction runs
        // inside it.
        using var together = Files.WriteTogether();
        SendDataInOneTransaction();
    }

    /// <summary>
    /// After a pause of 2 seconds the total rises by one per step of 0.03 seconds: 18 to 54 takes
    /// 36 steps, a little over a second. With equal totals the loop does not run.
    /// </summary>
    private IEnumerator CountUpOfflineReward(int oldTotal, int newTotal)
    {
        yield return Wait.RealSeconds(2f);
        for (var shown = oldTotal; shown < newTotal;)
        {
            yield return Wait.RealSeconds(0.03f);
            shown++;
            _inMatchResultView?.UpdateTotalOfflineMatchRewardInfo(shown);
        }
    }

    /// <summary>
    /// As offline, only the extra is sent: 40 points with factor 3 send 80. There is no count-up
    /// here, as the player goes straight back to the menu.
    /// </summary>
    public void IncreaseAfterMatchPvPPoints()
    {
        var points = _afterMatchPoints;
        _afterMatchPoints = _watchingAdFactor * points - points;
        SendReward();
        UIInputHandler.Instance?.OnBackToMenuButtonClicked();
    }

    /// <summary>
    /// Replaces _afterMatchPoints with a fixed 20 and reports it. A refused stake sends nothing,
    /// while a missing application or lobby counts as not refused.
    /// </summary>
    public void SaveBet()
    {
        if (App?.PvPMatchLobby?.StakeRefused ?? false)
        {
            Log.Warning($"[{nameof(MatchManager)}]the back-end never took the stake: there is nothing to give back");
            UIInputHandler.Instance?.OnBackToMenuButtonClicked();
            return;
        }
        _afterMatchPoints = SavedBetPoints;
        SendReward();
        UIInputHandler.Instance?.OnBackToMenuButtonClicked();
    }

    // ---- subscriptions of the end of the match ----

    private void SignRequestResponseEvents()
    {
        // A hub that is missing is skipped, yet the flag below is set either way, so the
        // unsubscription looks for both hubs again.
        if (EventsHolder.Instance is { } hub)
        {
            hub.SetRankingsResponseEvent += HandleRankingRequestResponse;
            hub.SetPlayerStatisticResponseEvent += HandleMatchStatisticsRequestResponse;
        }
        if (MatchEventsHolder.Instance is { } matchHub)
        {
            matchHub.OnPvPPointsDoubled += IncreaseAfterMatchPvPPoints;
            matchHub.OnOfflinePointsDoubled += IncreaseAfterMatchOfflinePoints;
            matchHub.OnBetSaved += SaveBet;
        }
        _signedRequestResponseEvents = true;
    }

    /// <summary>
    /// The flag is cleared at once, which makes a second call do nothing.
    /// </summary>
    private void UnsignRequestResponseEvents()
    {
        if (!_signedRequestResponseEvents) return;
        _signedRequestResponseEvents = false;
        if (EventsHolder.Instance is { } hub)
        {
            hub.SetRankingsResponseEvent -= HandleRankingRequestResponse;
            hub.SetPlayerStatisticResponseEvent -= HandleMatchStatisticsRequestResponse;
        }
        if (MatchEventsHolder.Instance is { } matchHub)
        {
            matchHub.OnPvPPointsDoubled -= IncreaseAfterMatchPvPPoints;
            matchHub.OnOfflinePointsDoubled -= IncreaseAfterMatchOfflinePoints;
            matchHub.OnBetSaved -= SaveBet;
        }
    }

    private void SignPvPMatchEvents()
    {
        if (PvPEventsHolder.Instance is not { } hub) return;
        hub.OnPlayerDisconnected += OnPlayerDisconnected;
        hub.OnConnectionLost += OnConnectionLost;
        // Set only when the hub was found, so the flag here means that both handlers were really
        // added.
        _signedPvPMatchEvents = true;
    }

    private void UnsignPvPMatchEvents()
    {
        if (!_signedPvPMatchEvents) return;
        _signedPvPMatchEvents = false;
        if (PvPEventsHolder.Instance is not { } hub) return;
        hub.OnPlayerDisconnected -= OnPlayerDisconnected;
        hub.OnConnectionLost -= OnConnectionLost;
    }

    /// <summary>
    /// These let OnDestroy call both Unsign methods unconditionally, even if the scene closes
    /// before the subscriptions are made.
    /// </summary>
    private bool _signedRequestResponseEvents;
    private bool _signedPvPMatchEvents;

    /// <summary>
    /// On success the bar is redrawn from the ranking as it now stands; on an error it keeps its
    /// old value.
    /// </summary>
    public void HandleRankingRequestResponse(ServerProviderResponseStatus status)
    {
        if (status == ServerProviderResponseStatus.Error)
        {
            Log.Error(RankingErrorLine);
            return;
        }
        SetInMatchResultRatingBarView();
        Log.Info("New Points: " + Ranking);
    }

    /// <summary>
    /// A success needs no reaction; a failure is logged and the report is not sent again from here.
    /// </summary>
    public void HandleMatchStatisticsRequestResponse(ServerProviderResponseStatus status)
    {
        if (status == ServerProviderResponseStatus.Error) Log.Error(StatisticsErrorLine);
    }
}
