/*
 * Checks which sounds answer goals, misses, strikes, catches and footsteps. World sets up the
 * audio manager, the ball and goal rig and SimpleSoundLogic, in a scene whose name can change the
 * outcome. Played silences every source, runs an action and names the sources playing when it
 * ends, so each check sees only what that action started. SimpleSoundLogic keeps whose turn it is
 * between calls, which makes the order of OnGoal calls part of each test.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Content;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Game.Tests.Figures;

[Collection(WorldCollection.Name)]
public sealed class MatchSoundTests
{
    private static SimpleSoundLogic _logic = null!;
    private static BallAndGoalRig _rig = null!;

    private static FigureWorld World(string scene = FigureWorld.SceneName) => new(() =>
    {
        new SceneObject("AudioManager").AddComponent<AudioManager>();
        _rig = BallAndGoalRig.Build();
        _logic = new SceneObject("SimpleSoundLogic").AddComponent<SimpleSoundLogic>();
    }, sceneName: scene);

    /// <summary>Runs the action on a silent table and gives what it started, in the table's order.</summary>
    private static string[] Played(Action action)
    {
        var manager = AudioManager.share!;
        foreach (var source in manager.GetComponentsInChildren<AudioSource>()) source.Stop();
        action();
        // Sources are read once the action has returned, so a sound that starts and ends within it
        // is not listed.
        return manager.GetComponentsInChildren<AudioSource>().Where(s => s.IsPlaying).Select(s => s.SceneObject.Name).ToArray();
    }

    private static readonly string[] Cheers = ["Crowd_Goal", "Crowd_Goal1", "Crowd_Goal2"];
    private static readonly string[] Groans = ["Crowd_Negative_1", "Crowd_Negative_2", "Crowd_Negative_3"];

    [Fact]
    public void Each_sides_goals_sound_the_goal_sounds_in_turn_and_the_crowd_cheers_the_first_side_and_groans_at_the_other()
    {
        using var w = World();
        var goals = new List<string>();
        for (var shot = 0; shot < 8; shot++)
        {
            // Each call passes the turn on: even shots belong to the first side, odd ones to the
            // other.
            var played = Played(() => _logic.OnGoal(true, Area.None));
            Assert.Equal(2, played.Length);
            goals.Add(played.Single(p => p.StartsWith("Ball_Hit_Goal")));
            Assert.Contains(played.Single(p => !p.StartsWith("Ball_Hit_Goal")), shot % 2 == 0 ? Cheers : Groans);
        }
        // Each side keeps its own place in the list, so the sounds come in pairs. The fourth goal
        // of a side repeats the last sound and does not go back to the first.
        Assert.Equal(["Ball_Hit_Goal", "Ball_Hit_Goal", "Ball_Hit_Goal1", "Ball_Hit_Goal1", "Ball_Hit_Goal2", "Ball_Hit_Goal2", "Ball_Hit_Goal2", "Ball_Hit_Goal2"], goals);
        Assert.All(AudioManager.share!.GetComponentsInChildren<AudioSource>(), s => Assert.Equal(0.7f, s.Volume));
    }

    [Fact]
    public void A_miss_of_the_first_side_draws_a_groan_and_one_of_the_other_side_a_cheer()
    {
        using var w = World();
        Assert.Contains(Assert.Single(Played(() => _logic.OnGoal(false, Area.None))), Groans);
        Assert.Contains(Assert.Single(Played(() => _logic.OnGoal(false, Area.None))), Cheers);
        Assert.Contains(Assert.Single(Played(() => _logic.OnGoal(false, Area.None))), Groans);
    }

    [Fact]
    public void In_the_career_scene_goals_are_silent_but_misses_sound_and_the_turns_still_alternate()
    {
        using var w = World(SimpleSoundLogic.CareerSceneName);
        // The silent goal still uses up the first side's turn, so the miss after it is the other
        // side's and draws a cheer.
        Assert.Empty(Played(() => _logic.OnGoal(true, Area.None)));
        Assert.Contains(Assert.Single(Played(() => _logic.OnGoal(false, Area.None))), Cheers); // the other side's miss
    }

    [Fact]
    public void Every_strike_sounds_one_kick_and_the_keeper_his_catch()
    {
        using var w = World();
        var strike = _rig.StrikeController;
        // In this mode the kick sounds within the call itself, so no frames have to be run inside
        // Played.
        strike.StrikeMode = StrikeMode.InMotion;
        for (var i = 0; i < 6; i++)
        {
            var kick = Assert.Single(Played(() => strike.DoPassiveStrike(Vector3.UnitZ, new Vector3(0f, 3f, 10f), 0f, Quaternion.Identity)));
            Assert.Contains(kick, new[] { "Shoot", "Shoot1", "Shoot2" });
        }
        Assert.Equal(["GoalKeeper_Catch"], Played(_logic.OnBallHitGK));
    }

    [Fact]
    public void A_foot_sounds_a_step_when_it_leaves_the_ground_never_when_it_lands()
    {
        using var w = World();
        var foot = new SceneObject("Foot");
        foot.AddComponent<SphereCollider>().Radius = 0.08f;
        foot.GetComponent<SphereCollider>()!.IsTrigger = true;
        var body = foot.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        foot.AddComponent<PlayerFoot>();
        // At this height the sphere, 0.08 in radius, is clear of the ground. The frame after it
        // settles that, so that lowering the foot counts as a landing.
        foot.Transform.Position = new Vector3(0f, 0.5f, -20f);
        w.H.Frame();

        Assert.Empty(Played(() =>
        {
            // The sphere now reaches from -0.03 to 0.13 and so cuts the ground.
            foot.Transform.Position = new Vector3(0f, 0.05f, -20f);
            w.H.Frame();
            w.H.Frame();
        }));
        var step = Assert.Single(Played(() =>
        {
            // The foot is on the ground from the action before, so this lift is a real departure.
            foot.Transform.Position = new Vector3(0f, 0.5f, -20f);
            w.H.Frame();
            w.H.Frame();
        }));
        Assert.StartsWith("Player_step", step);
        Assert.Equal(0.13f, AudioManager.share!.GetComponentsInChildren<AudioSource>().Single(s => s.SceneObject.Name == step).Volume);
    }

    [Fact]
    public void The_kickers_run_up_sounds_his_steps()
    {
        using var w = World();
        var kicker = FigureRigs.Player("Runner", PawnRole.Forward, feet: true);
        // These frames run before Played stops the sources, so sounds from setting up the runner
        // don't count.
        w.H.Frames(3);
        var steps = Played(() =>
        {
            kicker.PlayShootAnimation();
            // Stopping half way through the run-up leaves the run in progress, when a step sound
            // can still be playing.
            w.H.GameSeconds(PlayerAnimation.RunUpLength * 0.5f);
        });
        Assert.Contains(steps, s => s.StartsWith("Player_step"));
    }
}
