/*
 * Flies the opening camera over rules built in code and checks when the flight ends, where the
 * camera is and which rule was picked. Build wires a CinemaCameraController to a spline walker and
 * to its rules, writing their serialized fields through SceneValues, and logs the start and end
 * events in a list. The tests then call Initialize, which picks the rule, before Run, and move
 * either real or game time forward, because the flight's length follows the first and its motion
 * the second.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.Cameras;
using Assets.Content.Scripts.Core.Utils.BezierCurves;
using SetPiece.Game.Tests.Support;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.Match;

/// <summary>The opening camera: its rules, the flight along the chosen rule's spline, the spin and the lifetime in real seconds.</summary>
[Collection(WorldCollection.Name)]
public sealed class OpeningCameraTests
{
    private sealed record Opening(CinemaCameraController Cinema, CinemaCameraRule[] Rules, List<string> Events);

    private static readonly Vector3[] Line = { new(0f, 10f, -40f), new(0f, 8f, -35f), new(0f, 6f, -30f), new(0f, 4f, -25f) };

    // Rules with their own splines (2 s long), lifetimes and spins.
    private static Opening Build(params (float LifeTime, float Spin)[] rules)
    {
        var cameraObject = new SceneObject("CinemaCamera");
        cameraObject.AddComponent<Camera>();
        var walker = cameraObject.AddComponent<SplineWalker>();
        var cinema = cameraObject.AddComponent<CinemaCameraController>();
        var made = new CinemaCameraRule[rules.Length];
        for (var i = 0; i < rules.Length; i++)
        {
            var ruleObject = new SceneObject("Rule" + i);
            var spline = ruleObject.AddComponent<BezierSpline>();
            // Each rule's path is shifted 10 along X from the one before, so the camera's position
            // alone tells which rule it is flying.
            SceneValues.Set(spline, "points", Line.Select(p => p + new Vector3(10f * i, 0f, 0f)).ToArray());
            spline.Duration = 2f;
            made[i] = ruleObject.AddComponent<CinemaCameraRule>();
            SceneValues.Set(made[i], "_lifeTime", rules[i].LifeTime);
            // A spin of 0 switches rotation off altogether.
            SceneValues.Set(made[i], "_enableRotation", rules[i].Spin > 0f);
            SceneValues.Set(made[i], "_rotationSpeed", rules[i].Spin);
        }
        SceneValues.Set(cinema, "_splineWalker", walker);
        SceneValues.Set(cinema, "_cameraRules", made);
        // Left inactive, so that a test can see Run switch the camera on.
        cameraObject.SetActive(false);
        var events = new List<string>();
        cinema.OnMoveStarted += () => events.Add("started");
        cinema.OnMoveEnded += () => events.Add("ended");
        return new Opening(cinema, made, events);
    }

    /// <summary>
    /// The expected length is the lifetime rounded down plus one second: 2.5 gives 2 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 3f)]
    [InlineData(5f, 6f)]
    public void A_flight_lasts_its_whole_lifetime_plus_one_second_of_real_time_even_with_the_game_paused(float lifeTime, float seconds)
    {
        using var h = new Harness();
        var o = Build((lifeTime, 0f));
        h.Frame();
        // Game time stands still from here, so only a real-time clock can end the flight.
        GameTime.TimeScale = 0f;

        o.Cinema.Initialize();
        o.Cinema.Run();
        Assert.True(o.Cinema.SceneObject.ActiveSelf);
        // The end is caught between 0.05 s before and 0.05 s after the expected time; for a
        // lifetime of 0 that is 0.95 to 1.05 s.
        h.RealSeconds(seconds - 0.05f);
        Assert.Equal(new[] { "started" }, o.Events);
        h.RealSeconds(0.1f);
        Assert.Equal(new[] { "started", "ended" }, o.Events);
        Assert.False(o.Cinema.SceneObject.ActiveSelf);
        // Enough extra time for a repeated end event to show up.
        h.RealSeconds(3f);
        Assert.Equal(2, o.Events.Count);
    }

    [Fact]
    public void The_camera_walks_the_chosen_rules_spline_and_spins_about_the_vertical_in_game_time()
    {
        using var h = new Harness();
        var o = Build((5f, 0f), (5f, 30f));
        SceneValues.Set(o.Cinema, "_useDebugCinemaRule", true);
        SceneValues.Set(o.Cinema, "_debugCinemaRuleIndex", 1);
        h.Frame();
        o.Cinema.Initialize();
        var yaw = o.Cinema.Transform.EulerAngles.Y;
        o.Cinema.Run();
        h.GameSeconds(1f);

        var path = o.Rules[1].Path!;
        Assert.Same(o.Rules[1], o.Cinema.CurrentCameraRule);
        // One second into a 2 s spline is its halfway point; rule 1 spins at 30 degrees a second,
        // hence the yaw of about 30 below.
        Assert.True(Vector3.Distance(path.GetPoint(0.5f), o.Cinema.Transform.Position) < 0.2f, $"{o.Cinema.Transform.Position}");
        Assert.InRange(o.Cinema.Transform.EulerAngles.Y - yaw, 29.5f, 31f);

        // Stopped: the spin and the walk end with the camera's object.
        o.Cinema.Stop();
        // Switched on again so that a walk or spin still running would show: half a second of spin
        // would add 15 degrees.
        o.Cinema.SceneObject.SetActive(true);
        var at = (o.Cinema.Transform.Position, o.Cinema.Transform.EulerAngles.Y);
        h.GameSeconds(0.5f);
        Assert.Equal(at, (o.Cinema.Transform.Position, o.Cinema.Transform.EulerAngles.Y));
    }

    [Fact]
    public void The_debug_rule_is_taken_every_time_otherwise_every_rule_comes_up_and_an_empty_list_is_reported()
    {
        using var h = new Harness();
        var o = Build((5f, 0f), (5f, 0f), (5f, 0f));
        h.Frame();
        var drawn = new HashSet<CinemaCameraRule>();
        // With three rules and an even draw, the chance that 40 draws miss a given one is
        // (2/3)^40, less than one in ten million.
        for (var i = 0; i < 40; i++)
        {
            o.Cinema.SetRandomCameraRule();
            drawn.Add(o.Cinema.CurrentCameraRule!);
        }
        Assert.Equal(o.Rules.ToHashSet(), drawn);

        SceneValues.Set(o.Cinema, "_useDebugCinemaRule", true);
        SceneValues.Set(o.Cinema, "_debugCinemaRuleIndex", 2);
        for (var i = 0; i < 5; i++)
        {
            o.Cinema.SetRandomCameraRule();
            Assert.Same(o.Rules[2], o.Cinema.CurrentCameraRule);
        }

        // With no rules, Initialize must log the error and carry on, not throw, and leave the
        // current rule null.
        var empty = Build();
        empty.Cinema.Initialize();
        Assert.Null(empty.Cinema.CurrentCameraRule);
        Assert.Contains(h.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(CinemaCameraController.EmptyRulesError));
        // Without a rule the flight still ends, after one second.
        empty.Cinema.Run();
        h.RealSeconds(1.05f);
        Assert.Equal(new[] { "started", "ended" }, empty.Events);
    }
}
