using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Rewards;
using Assets.Content.Scripts.Core.UI.MatchUI;
using Assets.Content.Scripts.System;
using Assets.Content.Scripts.System.ServerProvider;
using SetPiece.Content;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Network;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;

namespace SetPiece.Game.Tests.Online;

/// <summary>
/// An online match that cannot start: its search turns the opponent away, the points pop-up pays one video and
/// leads on only to a match that can start, and an opponent who leaves before the first kick still gives the win.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class MatchThatCannotStartTests
{
    private const string Root = "UIController(Clone)";
    private const string Start = Root + "/Start";

    private static PlayerInformation Player => OnlineWorld.App.DataBaseHolder!.PlayerInformation;

    /// <summary>The probe answers while <paramref name="online"/> says so; the back-end's own requests wait unanswered.</summary>
    private static ScriptedWebTransport Network(OnlineWorld o, Func<bool> online)
    {
        o.H.SetSetting(ManagerTemplates.InternetProbeAddressSetting, AnsweringProbe.Address);
        var transport = new ScriptedWebTransport
        {
            Responder = r => r.Url != AnsweringProbe.Address ? null : online() ? WebResult.Success("") : WebResult.Failure("no route"),
        };
        WebRequest.Transport = transport;
        return transport;
    }

    public static TheoryData<string> Refusals => ["the back-end is gone", "the mode is offline", "the player has no team"];

    /// <summary>
    /// Whatever the search's match lacks when the opponent comes, no stake is taken, no match is loaded and the
    /// search ends on the start screen, with one line that says why.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_search_whose_match_cannot_start_takes_no_stake_loads_nothing_and_ends_on_the_start_screen(string lack)
    {
        using var o = OnlineWorld.AtStartScreen(3);
        var online = true;
        Network(o, () => online);
        Ui.Click($"{Start}/Tabs/PvPMatch");
        Player.Ranking = 500;
        var team = OnlineWorld.App.TeamsManager!.MyPvPMatchTeamId;
        var teamPoints = OnlineWorld.TeamPoints(team);
        // Gone while the start screen still shows the online modes, which nothing has asked since.
        online = lack != "the back-end is gone";
        Ui.Click($"{Start}/PvPMatchPanel/Freekick");
        Assert.True(GameBoot.Shown<NextPvPMatchScreen>());
        switch (lack)
        {
            case "the back-end is gone":
                break;
            case "the mode is offline":
                // As the start screen beneath a window once switched to the offline cup.
                MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
                break;
            default:
                OnlineWorld.Lobby.MyTeam = null;
                break;
        }

        o.H.GameSeconds(15f);

        Assert.False(o.InMatchScene);
        Assert.True(GameBoot.Shown<StartScreen>());
        Assert.False(GameBoot.Shown<NextPvPMatchScreen>());
        Assert.False(ApplicationController.IsGame);
        Assert.Equal((500, teamPoints), (Player.Ranking, OnlineWorld.TeamPoints(team)));
        Assert.Single(o.H.Logs.Lines(LogLevel.Warning), l => l.Contains("the online match cannot start", StringComparison.Ordinal));
        Assert.Equal(lack == "the back-end is gone", Ui.Find($"{Start}/NoInternet")!.ActiveInHierarchy);
    }

    /// <summary>
    /// While its video plays the pop-up takes no second tap; once it paid, the pop-up leads on without waiting for an
    /// answer that may never come: to the search while an online match can start, else back to the start screen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_points_pop_up_plays_one_video_at_a_time_and_leads_on_once_it_paid(bool backendStays)
    {
        using var o = OnlineWorld.AtStartScreen(3);
        var online = true;
        Network(o, () => online);
        Ui.Click($"{Start}/Tabs/PvPMatch");
        Player.Ranking = RewardSystem.CurrentBet - 1;
        Ui.Click($"{Start}/PvPMatchPanel/Freekick");
        Assert.True(GameBoot.Shown<ExperienceLeakScreen>());
        VideoAdverts.Outcome = VideoAdvertResult.Finished;

        Ui.Click($"{Root}/ExperienceLeakScreen/WatchAd");
        Assert.True(VideoAdverts.Playing);
        Assert.False(Ui.TryClick($"{Root}/ExperienceLeakScreen/WatchAd", out var why, out _));
        Assert.Equal(ClickRefusal.NotInteractable, why);
        if (!backendStays)
        {
            // Found gone while the video plays: the start screen beneath turns its online modes off.
            online = false;
            OnlineWorld.Client.RequestCurrentInternetConnectionStatus();
        }
        Assert.True(o.H.RunUntil(() => !VideoAdverts.Playing, 2_000));
        o.H.Frames(2);

        Assert.Single(VideoAdverts.Shows);
        Assert.Equal(RewardSystem.CurrentBet - 1 + 20, Player.Ranking);
        Assert.False(GameBoot.Ui.PoolContains(ScreenType.ExperienceLeakScreen));
        Assert.Equal(backendStays, GameBoot.Shown<NextPvPMatchScreen>());
        Assert.Equal(!backendStays, GameBoot.Shown<StartScreen>());
        o.H.GameSeconds(15f);
        Assert.Equal(backendStays, o.InMatchScene);
        if (!backendStays) Assert.Equal(TournamentMode.OfflineCup, MatchManager.CurrentTournamentMode);
    }

    /// <summary>
    /// The bot short of points taps WATCH VIDEO as a player would, on a back-end slow to answer: it watches one video
    /// and goes on to the search, its taps never piling up on a pop-up that stays as it was.
    /// </summary>
    [Fact]
    public void The_bots_pilot_watches_one_video_for_the_stake_and_goes_on_to_the_search()
    {
        using var o = OnlineWorld.AtStartScreen(3);
        Network(o, () => true);
        Player.Ranking = RewardSystem.CurrentBet - 1;
        var pilot = new SetPiece.Autoplay.MenuPilot(n => 0) { Plan = SetPiece.Autoplay.PilotPlan.OnlineMatch };
        var mostRepeated = 0;
        var frame = 0;

        var searched = o.H.RunUntil(() =>
        {
            if (++frame % 6 == 0) pilot.Step(o.H.Runtime.Clock.UnscaledTime);
            mostRepeated = Math.Max(mostRepeated, pilot.RepeatedTaps);
            return GameBoot.Shown<NextPvPMatchScreen>();
        }, 3_000);

        Assert.True(searched, $"no search; the pilot's last tap: {pilot.LastTap}");
        Assert.Single(VideoAdverts.Shows);
        Assert.InRange(mostRepeated, 0, 2);
        Assert.Equal(RewardSystem.CurrentBet - 1 + 20, Player.Ranking);
    }

    [Fact]
    public void An_opponent_who_leaves_before_the_first_kick_still_gives_the_three_nil_win()
    {
        using var o = OnlineWorld.AtStartScreen(3);
        Ui.Click($"{Start}/Tabs/PvPMatch");
        Player.Ranking = 500;
        Ui.Click($"{Start}/PvPMatchPanel/Freekick");
        Assert.True(o.H.RunUntil(() => MatchManager.IsActive, 2_000));
        Assert.False(MatchWorld.Referee.KickTaken);

        OnlineWorld.Hub.InvokeOnPlayerDisconnected();
        Objects.FindFirst<InMatchView>()!.OnDisconnectionButtonClicked();

        Assert.False(MatchWorld.Referee.CalledOff);
        Assert.Equal((MatchResult.Won, 3, 0), (MatchWorld.Referee.MatchResult, MatchWorld.Referee.CountGoalMe, MatchWorld.Referee.CountGoalAi));
        Assert.Equal(500 - RewardSystem.CurrentBet + 40, Player.Ranking);
    }
}
