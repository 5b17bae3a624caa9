using SetPiece.Platform.Interface;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using SetPiece.Autoplay;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Match;

/// <summary>Online free-kick matches: the computer plays the opponent on the device, the user's turn has a time limit.</summary>
[Collection(WorldCollection.Name)]
public sealed class OnlineMatchTests
{
    /// <summary>The lobby as a found opponent leaves it, with an internet probe that answers.</summary>
    internal static (Team Me, Team Opponent) Lobby(MatchWorld w, string myName = "Alice", string opponentName = "1234")
    {
        AnsweringProbe.Install(w.H);
        var me = new Team(10, "Home United", "HOM", 1);
        var opponent = new Team(20, "Away City", "AWA", 2);
        var lobby = GameBoot.App.PvPMatchLobby!;
        lobby.Match = new Match<Team>(me, opponent);
        lobby.MyTeam = me;
        lobby.MyPlayerInfo = new PvPPlayerInfo(myName);
        lobby.OpponentPlayerInfo = new PvPPlayerInfo(opponentName);
        return (me, opponent);
    }

    [Theory]
    [InlineData(true, 3, 0, MatchResult.Won, 40)]
    [InlineData(false, 0, 3, MatchResult.Lose, 0)]
    public void A_departure_ends_the_match_once_its_window_is_closed(bool opponentLeft, int me, int ai, MatchResult result, int points)
    {
        using var w = new MatchWorld();
        Lobby(w);
        var ended = 0;
        PvPEventsHolder.Instance!.OnMatchEnded += () => ended++;
        w.LoadMatch(TournamentMode.PvPMatch);
        w.Script(true, true, false, true);
        Assert.True(w.RunUntil(() => w.Turns.Count == 5, 10_000));
        Assert.Equal((1, 2), (MatchWorld.Referee.CountGoalMe, MatchWorld.Referee.CountGoalAi));

        if (opponentLeft) PvPEventsHolder.Instance!.InvokeOnPlayerDisconnected();
        else PvPEventsHolder.Instance!.InvokeOnConnectionLost();

        var view = Objects.FindFirst<InMatchView>()!;
        Assert.False(MatchManager.IsActive);
        Assert.True(view.DisconnectionWindowShown);
        Assert.Equal(opponentLeft ? "1234" : "Alice", view.DisconnectionName);
        Assert.Equal((me, ai), (MatchWorld.Referee.CountGoalMe, MatchWorld.Referee.CountGoalAi));
        w.H.GameSeconds(15f);
        Assert.False(MatchWorld.Referee.MatchEnded); // only the window's button ends it

        view.OnDisconnectionButtonClicked();

        Assert.True(MatchWorld.Referee.MatchEnded);
        Assert.Equal(result, MatchWorld.Referee.MatchResult);
        Assert.Equal(points, MatchWorld.Referee.AfterMatchPoints);
        Assert.Equal(1, ended);
        Assert.Equal((points, MatchWorld.Referee.WatchingAdFactor), Objects.FindFirst<InMatchResultView>()!.PvPRewardInfo);
        Assert.InRange(MatchWorld.Referee.WatchingAdFactor, 2, 7);

        // Late departures and results are ignored: one end, one report.
        PvPEventsHolder.Instance!.InvokeOnPlayerDisconnected();
        PvPEventsHolder.Instance!.InvokeOnConnectionLost();
        view.OnDisconnectionButtonClicked();
        w.H.GameSeconds(15f);
        Assert.Equal((me, ai), (MatchWorld.Referee.CountGoalMe, MatchWorld.Referee.CountGoalAi));
        Assert.Equal(1, ended);
        Assert.Single(w.H.Logs.Lines(LogLevel.Info), l => l.StartsWith("Reward to send: ", StringComparison.Ordinal));
        Assert.Empty(GameBoot.Errors(w.H));
    }

    [Fact]
    public void A_user_who_does_not_swipe_loses_the_shot_after_the_turn_time_and_a_swipe_in_time_keeps_it()
    {
        // A seed whose made-up opponent stays for the three turns.
        using var w = new MatchWorld(seed: 2);
        Lobby(w);
        w.LoadMatch(TournamentMode.PvPMatch);
        Assert.True(w.RunUntil(() => w.Turns.Count == 1, 2_000));
        var timer = Objects.FindFirst<TurnTimerHandler>()!;
        Assert.True(timer.IsWorking);
        var announcer = Objects.FindFirst<NextTurnAnnouncer>()!;
        Assert.Equal(("Alice", true), announcer.Messages[^1]);

        // Nothing is swiped: after 10 s of game time the shot is a miss and the computer's turn follows.
        w.H.GameSeconds(9.5f);
        Assert.Equal(0, MatchWorld.Referee.MatchStatistics.HomeShots);
        Assert.True(w.RunUntil(() => MatchWorld.Referee.MatchStatistics.HomeShots == 1, 60));
        Assert.Contains(w.H.Logs.Entries, e => e.Message.Contains(MatchManager.TimeRunOutLine));
        Assert.Equal(0, MatchWorld.Referee.CountGoalMe);
        Assert.True(w.RunUntil(() => w.Turns.Count == 2, 200));
        // A whole-number name reads as "player{0}" in the banner, the opponent's as well as the player's own.
        Assert.Equal(("player1234", false), announcer.Messages[^1]);
        Assert.Contains("player1234", Ui.VisibleTexts());

        // The next user turn is swiped in time: whatever the strike does, no time-out is counted for it.
        using var bot = new MatchPlayer(w.H.Touches, _ => new UserShot(new global::System.Numerics.Vector3(2.9f, 1.9f, 0f), 0.85f, 0f),
            frameLength: MatchWorld.FrameLength);
        bool? countingAtStrike = null;
        Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeController.Instance!.OnStrikeStarted += () => countingAtStrike ??= timer.IsWorking;
        Assert.True(w.RunUntil(() => w.Turns.Count == 3, 1_500));
        var timeOuts = w.H.Logs.Entries.Count(e => e.Message.Contains(MatchManager.TimeRunOutLine));
        Assert.True(w.RunUntil(() => MatchWorld.Referee.MatchStatistics.HomeShots == 2, 1_500));
        w.H.GameSeconds(12f);
        Assert.Equal(timeOuts, w.H.Logs.Entries.Count(e => e.Message.Contains(MatchManager.TimeRunOutLine)));
        Assert.Equal(2, MatchWorld.Referee.MatchStatistics.HomeShots);
        Assert.False(countingAtStrike); // the strike ended the visible countdown
    }
    [Fact]
    public void An_online_cup_match_goes_to_the_online_cup_and_sends_no_points()
    {
        using var w = new MatchWorld();
        var (me, opponent) = Lobby(w);
        w.LoadMatch(TournamentMode.PvPCup);
        w.Script(true, false, true, false, true, false);

        Assert.True(w.RunToEnd());

        var proceeded = Assert.Single(GameBoot.App.PvPCup!.ProceededMatches);
        Assert.Equal((me.TeamId, opponent.TeamId, MatchResult.Won, 3, 0),
            (proceeded.HomeTeam.TeamId, proceeded.GuestTeam.TeamId, proceeded.Result, proceeded.HomeScore, proceeded.GuestScore));
        Assert.Equal(0, MatchWorld.Referee.AfterMatchPoints);
        Assert.Contains("Reward to send: 0", w.H.Logs.Lines(LogLevel.Info));
        // One countdown per turn played; the turn set up when the match ended early starts none.
        var timer = Objects.FindFirst<TurnTimerHandler>()!;
        Assert.Equal(6, timer.StartCount);
        Assert.False(timer.IsWorking);
        Assert.Empty(GameBoot.Errors(w.H));
    }

    /// <summary>The generator as seeded, except that the first draw of the computer's kick gives <paramref name="draw"/>.</summary>
    private sealed class KickDraw(int seed, int draw) : Random(seed)
    {
        private bool _given;

        public override int Next(int minValue, int maxValue)
        {
            if (_given || (minValue, maxValue) != (0, MatchManager.OpponentShotMissedPossibilityFactor)) return base.Next(minValue, maxValue);
            _given = true;
            return draw;
        }
    }

    [Theory]
    [InlineData(TournamentMode.PvPMatch, 0, true)]
    [InlineData(TournamentMode.PvPMatch, 96, true)]
    [InlineData(TournamentMode.PvPMatch, 97, false)]
    [InlineData(TournamentMode.PvPCup, 8, true)]
    [InlineData(TournamentMode.PvPCup, 1, false)]
    [InlineData(TournamentMode.OfflineCup, 0, false)]
    public void Online_a_draw_that_is_a_multiple_of_eight_drops_the_computers_kick_and_counts_a_miss_after_the_turn_time(TournamentMode mode, int draw, bool dropped)
    {
        using var w = new MatchWorld();
        if (mode != TournamentMode.OfflineCup) Lobby(w);
        var strikes = 0;
        MatchManager.OnAITurn += () => w.H.Runtime.Random.Use(new KickDraw(7, draw));
        w.LoadMatch(mode);
        Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeController.Instance!.OnStrikeStarted += () => strikes++;
        w.Script(false);
        Assert.True(w.RunUntil(() => w.Turns.Count == 2, 2_000), "the computer's turn did not come");

        // A kick that is not dropped starts within the turn time; a dropped one never starts, and the shot is a miss
        // once the turn time has run out.
        w.H.RealSeconds(9.8f);
        Assert.Equal(dropped ? 0 : 1, strikes);
        if (!dropped) return;
        Assert.Equal(0, MatchWorld.Referee.MatchStatistics.GuestShots);
        Assert.True(w.RunUntil(() => MatchWorld.Referee.MatchStatistics.GuestShots == 1, 30));
        Assert.Equal((0, 0), (strikes, MatchWorld.Referee.CountGoalAi));
        Assert.Empty(GameBoot.Errors(w.H));
    }

    [Theory]
    [InlineData(TournamentMode.PvPMatch)]
    [InlineData(TournamentMode.PvPCup)]
    public void Online_the_computers_keeper_is_one_level_below_the_users_in_free_kicks(TournamentMode mode)
    {
        using var w = new MatchWorld();
        Lobby(w);
        var levels = new List<(string Turn, int Level)>();
        MatchManager.OnUserTurn += () => levels.Add(("user", Assets.Content.Scripts.Core.GoalkeeperCore.GoalKeeperLevel.Share!.Level));
        MatchManager.OnAITurn += () => levels.Add(("computer", Assets.Content.Scripts.Core.GoalkeeperCore.GoalKeeperLevel.Share!.Level));
        w.LoadMatch(mode);
        w.Script(false, false, false, false);

        Assert.True(w.RunUntil(() => levels.Count == 4, 4_000));

        Assert.Equal(new[] { ("user", 10), ("computer", 11), ("user", 10), ("computer", 11) }, levels);
    }
}
