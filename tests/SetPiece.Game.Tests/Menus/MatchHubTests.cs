/*
 * Checks the in-match event hub, MatchEventsHolder, together with views that follow it or are
 * called directly: the heads-up display, the banners, the ball speed readout and the fading
 * overlay. The display and the overlay are assembled by hand, with their fields filled by name
 * through SceneValues, while the banners come from MatchInterface.Build. In these view tests a
 * frame runs after the setup and before the view is used. Time then advances only through the
 * Harness, so counting and fading can be sampled at chosen moments.
 */
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.UI.MatchUI;
using SetPiece.Content;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Menus;

/// <summary>The in-match hub and the views that follow it or the referee's banners.</summary>
[Collection(WorldCollection.Name)]
public sealed class MatchHubTests
{
    [Fact]
    public void Removing_takes_out_the_latest_equal_handler_and_a_handler_never_added_changes_nothing()
    {
        using var h = new Harness();
        var hub = MatchEventsHolder.Instance!;
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        hub.OnBetSaved += a;
        hub.OnBetSaved += b;
        hub.OnBetSaved += a;

        // The list is a, b, a at this point. Removing the last equal handler leaves a, b; removing
        // the first would leave b, a, which the ordered comparison would catch.
        hub.OnBetSaved -= a;
        // This lambda is a new delegate equal to none in the list, so the removal has to leave the
        // list unchanged.
        hub.OnBetSaved -= () => calls.Add("never added");
        hub.InvokeOnBetSaved();
        hub.InvokeOnProgressSaved(); // no handler: nothing happens

        Assert.Equal(new[] { "a", "b" }, calls);
    }

    [Fact]
    public void A_heads_up_display_follows_the_score_events_once_however_often_it_is_initialised_and_stops_when_closed()
    {
        using var h = new Harness();
        var root = RectTransform.Create("HUD");
        root.SceneObject.AddComponent<Canvas>();
        var hud = root.SceneObject.AddComponent<Assets.Content.Scripts.Core.UI.MatchUI.HUDScreen>();
        var goals = RectTransform.Create("UserGoals", root).SceneObject.AddComponent<Text>();
        var markers = Enumerable.Range(0, 5).Select(i => RectTransform.Create("Shot" + i, root).SceneObject.AddComponent<Image>()).ToArray();
        SceneValues.Set(hud, "_userGoalsCount", goals);
        SceneValues.Set(hud, "_userTeamShots", markers);
        SceneValues.Set(hud, "_shotInGoal", ResourceStore.Load<Sprite>("UI/ShotInGoal"));
        SceneValues.Set(hud, "_shotMissed", ResourceStore.Load<Sprite>("UI/ShotMissed"));
        SceneValues.Set(hud, "_shotAbsend", ResourceStore.Load<Sprite>("UI/ShotAbsent"));
        h.Frame();
        var hub = MatchEventsHolder.Instance!;
        var changes = 0;
        // The test's own handler counts the events raised, independently of the display, so the
        // end of the test can tell a display that ignores an event from an event that never came.
        hub.OnUserMatchScoreChanged += (_, _, _) => changes++;
        // Initialised twice on purpose: neither the repeated set-up nor the later Close may depend
        // on it having run just once.
        hud.Initialize();
        hud.Initialize();

        // The flag at index 2 is true and both numbers are 2, so the label reads "2" and the third
        // marker gets the goal sprite.
        hub.InvokeOnUserMatchScoreChanged(new[] { true, false, true, false, false }, 2, 2);
        Assert.Equal("2", goals.Content);
        Assert.Same(ResourceStore.Load<Sprite>("UI/ShotInGoal"), markers[2].Sprite);
        // Finishing the mandatory shots clears the five markers for the kicks to come but leaves
        // the goal count alone, which still reads "2" below.
        hub.InvokeOnAllMandatoryShotsCompleted();
        Assert.All(markers, m => Assert.Same(ResourceStore.Load<Sprite>("UI/ShotAbsent"), m.Sprite));

        hud.Close();
        // Neither number in this event is 2, so a display still listening would change its label.
        // The counter reaching 2 proves the event was raised.
        hub.InvokeOnUserMatchScoreChanged(new[] { true, true, true, false, false }, 1, 3);
        Assert.Equal("2", goals.Content);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void The_banners_show_the_side_named_and_the_ball_speed_counts_up_then_hides()
    {
        using var h = new Harness();
        MatchManager.CurrentTournamentMode = TournamentMode.PvPMatch;
        var parts = MatchInterface.Build();
        h.Frame();
        var icon = ResourceStore.Load<Sprite>("Icons/4");

        parts.MatchBallScreen.Initialize();
        parts.MatchBallScreen.InitializeMatchBall(icon, isHomeTeam: false);
        Assert.True(Ui.Find("MatchInterface/MatchBall/GuestMatchBall")!.ActiveInHierarchy);
        Assert.False(Ui.Find("MatchInterface/MatchBall/HomeMatchBall")!.ActiveInHierarchy);
        Assert.Same(icon, Ui.Find("MatchInterface/MatchBall/GuestMatchBall/Icon")!.GetComponent<Image>()!.Sprite);

        parts.NextTurnAnnouncer.InitializeMessage(null, InMatchView.GetProcessedPlayerName("12345"), isHomeTeam: true);
        Assert.Contains("player12345", Ui.VisibleTexts());

        // The readout climbs by 2 to 5 every tenth of a second and stops at the first number past the speed.
        parts.BallSpeedView.Show(87);
        var speed = Ui.Find("MatchInterface/BallSpeed/Value")!.GetComponent<Text>()!;
        var shown = new List<int>();
        // Sampling every 0.05 s is twice as fast as the readout changes, so no number is missed,
        // and repeats are dropped before the steps are measured. Sixty samples cover 3 s of game
        // time.
        for (var i = 0; i < 60; i++)
        {
            var value = int.Parse(speed.Content.Replace(" km/h", "", StringComparison.Ordinal), global::System.Globalization.CultureInfo.InvariantCulture);
            if (shown.Count == 0 || shown[^1] != value) shown.Add(value);
            h.GameSeconds(0.05f);
        }
        Assert.All(shown.Zip(shown.Skip(1)), step => Assert.InRange(step.Second - step.First, 2, 5));
        Assert.InRange(shown[0], 2, 5);
        // The number before the last is at most 87 and a step adds 2 to 5, so the last lies
        // between 88 and 92.
        Assert.InRange(shown[^1], 88, 92);
        Assert.InRange(shown[^2], 0, 87);
    }

    [Fact]
    public void The_fading_overlay_is_opaque_then_gone_after_its_physics_steps()
    {
        using var h = new Harness();
        var rt = RectTransform.Create("Overlay");
        rt.SceneObject.AddComponent<Canvas>();
        var image = rt.SceneObject.AddComponent<Image>();
        var fading = rt.SceneObject.AddComponent<FadingBackgroundScreen>();
        SceneValues.Set(fading, "_backgroundImage", image);
        SceneValues.Set(fading, "_fadingBeforeKickSpeed", 0.25f);
        h.Frame();

        fading.RunFadingBackground(FadingType.FadingBeforeKick);
        // The first step is already taken inside the call: 1 - 0.25 = 0.75. The remaining steps
        // need game time to pass.
        Assert.Equal(0.75f, fading.Alpha, 3);
        h.GameSeconds(0.2f);

        Assert.False(rt.SceneObject.ActiveSelf);
        // Reset has to undo both effects of the fade, the alpha and the deactivated object, or the
        // next fade would run unseen.
        fading.Reset();
        Assert.Equal((1f, true), (fading.Alpha, rt.SceneObject.ActiveSelf));
    }
}
