/*
 * Builds the match interface with MatchInterface.Build and checks the in-match view and the turn
 * timer by calling them directly. Views sets the static tournament mode, builds the parts and runs
 * one frame; the Text and Active helpers then read objects by path below a given view. The timer
 * is tested twice: with its remaining time set by hand, for exact rounding and colour, and inside
 * a BallWorld, where game time and a real strike drive it.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Content;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The match scene's views as the shipped builder makes them, driven the way the referee drives them.</summary>
[Collection(WorldCollection.Name)]
public sealed class MatchViewTests
{
    /// <summary>
    /// The mode is set before the build, so the builder and the first frame already run under it.
    /// It is static and stays set until something assigns it again, which one test uses to switch
    /// modes on a built view.
    /// </summary>
    private static MatchInterfaceParts Views(Harness h, TournamentMode mode)
    {
        MatchManager.CurrentTournamentMode = mode;
        var parts = MatchInterface.Build();
        h.Frame();
        return parts;
    }

    /// <summary>
    /// Looks below the owner's own transform, so equal names elsewhere in the scene do not matter.
    /// A wrong path fails with a null reference.
    /// </summary>
    private static string Text(Component owner, string path) => owner.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Content;

    private static bool Active(Component owner, string path) => owner.Transform.Find(path)!.SceneObject.ActiveSelf;

    /// <summary>
    /// The marker is the turn modulo 5, and the flag is read at that same index: turn 6 gives
    /// marker 1 and flag 1, while turn 3 with a false flag gives a miss at marker 3.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false, false, false }, 0, true)]
    [InlineData(3, new[] { false, false, false, false, false }, 3, false)]
    [InlineData(5, new[] { true, false, false, false, false }, 0, true)] // sudden death: the sixth kick is marker 0 again
    [InlineData(6, new[] { false, true, false, false, false }, 1, true)]
    public void A_shot_sets_the_marker_of_its_kick_read_from_the_same_flag(int turn, bool[] shots, int marker, bool goal)
    {
        using var h = new Harness();
        var view = Views(h, TournamentMode.OfflineCup).InMatchView;
        view.ResetMatchStatistics();

        // Both sides get the same flags and turn, so one loop can check the ten markers: the
        // expected sprite at the kick's place and the absent sprite elsewhere.
        view.SetUserStatistics(shots, turn);
        view.SetAIStatistics(shots, turn);

        var expected = goal ? ResourceStore.Load<Sprite>("UI/ShotInGoal") : ResourceStore.Load<Sprite>("UI/ShotMissed");
        foreach (var side in new[] { "User", "AI" })
            for (var i = 0; i < 5; i++)
            {
                var sprite = view.Transform.Find($"MenuCanvas/{side}Shot{i}")!.SceneObject.GetComponent<Image>()!.Sprite;
                Assert.Same(i == marker ? expected : ResourceStore.Load<Sprite>("UI/ShotAbsent"), sprite);
            }
        Assert.Equal(goal ? ShotMarker.InGoal : ShotMarker.Missed, view.UserMarkers[marker]);
    }

    [Fact]
    public void Online_names_that_are_numbers_show_as_players_and_the_offline_cup_hides_them()
    {
        using var h = new Harness();
        // The lobby component exists before the boot starts, and the application then exposes it
        // as PvPMatchLobby, where the two player infos are set.
        var lobby = new SceneObject("PvPMatchLobby").AddComponent<PvPMatchLobby>();
        new GameBoot(h, firstLaunch: false).ToCompletion();
        GameBoot.App.PvPMatchLobby!.MyPlayerInfo = new PvPPlayerInfo("12345");
        GameBoot.App.PvPMatchLobby!.OpponentPlayerInfo = new PvPPlayerInfo("678");
        var online = Views(h, TournamentMode.PvPMatch).InMatchView;

        online.Initialize();
        Assert.Equal("player12345", Text(online, "MenuCanvas/HomePlayerName"));
        // Unlike the home name, the guest name is shown as it was given, without the prefix.
        Assert.Equal("678", Text(online, "MenuCanvas/GuestPlayerName"));

        MatchManager.CurrentTournamentMode = TournamentMode.OfflineCup;
        online.Initialize();
        Assert.False(Active(online, "MenuCanvas/HomePlayerName"));
        Assert.False(Active(online, "MenuCanvas/GuestPlayerName"));
        // What counts as a number follows integer parsing: a sign or a leading space is accepted
        // and kept in the text, so " 12" becomes "player 12", while "1.5" and "Ann" stay
        // unchanged.
        Assert.Equal(new[] { "player-5", "Ann", "player 12", "1.5" },
            new[] { "-5", "Ann", " 12", "1.5" }.Select(InMatchView.GetProcessedPlayerName));
        Objects.Destroy(lobby.SceneObject);
    }

    [Fact]
    public void The_disconnection_window_runs_only_the_latest_actions_once_and_hides()
    {
        using var h = new Harness();
        var view = Views(h, TournamentMode.PvPMatch).InMatchView;
        var calls = new List<string>();

        view.ShowDisconnectionWindow("Ann", 3, new Action[] { () => calls.Add("old") });
        // The second call replaces the name and the actions of the first. Had the actions been
        // added up, "old" would appear in the list after the click.
        view.ShowDisconnectionWindow("Bob", 4, new Action[] { () => calls.Add("a"), () => calls.Add("b") });
        Assert.Equal("Bob", Text(view, "DisconnectionWindow/PlayerName"));
        Ui.Click(view.Transform.Find("DisconnectionWindow/Ok")!.SceneObject);

        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.False(view.DisconnectionWindowShown);
    }

    /// <summary>
    /// Examples for a start of 10: 9.02 s left shows "10" with the stripe at 0.902, and 2.5 s left
    /// shows "3" in red with the stripe at 0.25. With 0.005 s left the value is already "0".
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, "10", 1f, false)]
    [InlineData(10f, 0.98f, "10", 0.902f, false)]
    [InlineData(10f, 7.5f, "3", 0.25f, true)]
    [InlineData(10f, 9.995f, "0", 0.0005f, true)]
    public void The_countdown_shows_whole_seconds_rounded_up_and_turns_red_below_three(float start, float elapsed, string shown, float fill, bool red)
    {
        using var h = new Harness();
        var timer = Views(h, TournamentMode.PvPMatch).TurnTimer;
        timer.StartTimer((int)start);
        // Setting the remaining time directly and calling OnFrame by hand avoids waiting, so the
        // values between whole seconds can be hit precisely.
        timer.SecondsLeft = start - elapsed;
        timer.OnFrame();
        // One more frame of zero length settles the colour without moving the time.
        timer.SecondsLeft = start - elapsed;

        Assert.Equal(shown, Text(timer, "Value"));
        var stripe = timer.Transform.Find("Stripe")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(fill, stripe.FillAmount, 3);
        Assert.Equal(red ? Color.Red : Color.Green, stripe.Color);
    }

    [Fact]
    public void The_countdown_runs_in_game_time_and_stops_when_a_strike_starts()
    {
        MatchInterfaceParts? parts = null;
        // The interface is built in the world's callback, which has to run within the constructor,
        // because parts is used straight afterwards.
        using var world = new BallWorld(_ => parts = MatchInterface.Build());
        var h = world.H;
        var timer = parts!.TurnTimer;
        timer.Initialize();
        // Initialised twice on purpose; after 6 s of game time the countdown must still read 4, so
        // the repeat does not speed it up.
        timer.Initialize();
        timer.StartTimer(10);
        h.GameSeconds(6f);
        Assert.Equal("4", Text(timer, "Value"));

        world.Strike.StrikeMode = Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeMode.InMotion;
        world.Strike.DoPassiveStrike(System.Numerics.Vector3.UnitZ, new System.Numerics.Vector3(5f, 1f, 0f), 0f, System.Numerics.Quaternion.Identity);
        // Two more seconds would bring the value to 2 if the strike had not stopped the timer.
        h.GameSeconds(2f);

        Assert.False(timer.IsWorking);
        Assert.Equal("4", Text(timer, "Value"));
        // A stopped timer must be usable for the next turn: starting again restores the full value
        // and the green stripe at once.
        timer.StartTimer(10);
        Assert.Equal("10", Text(timer, "Value"));
        Assert.Equal(Color.Green, timer.Transform.Find("Stripe")!.SceneObject.GetComponent<Image>()!.Color);
    }
}
