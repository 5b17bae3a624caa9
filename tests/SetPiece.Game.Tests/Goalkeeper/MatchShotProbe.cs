using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Autoplay;
using SetPiece.Game.Tests.Match;

namespace SetPiece.Game.Tests.Goalkeeper;

/// <summary>
/// Well-aimed strikes of the planner at the keeper in the ball and goal rig, from spread free-kick spots at spread
/// points inside the posts and under the bar, with some spread of power and a little curl, counted by goal detection.
/// </summary>
internal sealed class MatchShotProbe : IDisposable
{
    public MatchShotProbe()
    {
        GoalkeeperRig? built = null;
        World = new BallWorld(rig => built = GoalkeeperRig.Build(rig));
        Keeper = built!;
        World.H.Frame();
    }

    public BallWorld World { get; }
    public GoalkeeperRig Keeper { get; }

    /// <summary>
    /// The share of goals; with <paramref name="bend"/>, every strike is aimed near a post and bent that much toward
    /// it, round the keeper's dive.
    /// </summary>
    public float ScoringShare(int level, int shots, int seed, float? bend = null)
    {
        var random = new global::System.Random(seed);
        float Between(float a, float b) => a + (b - a) * (float)random.NextDouble();
        var goals = 0;
        var played = 0;
        for (var i = 0; i < shots; i++)
        {
            var x = Between(-20f, 20f);
            var z = -Between(17f, 32f);
            var aim = new Vector3(Between(-3.1f, 3.1f), Between(0.4f, 2f), 0f);
            var power = Between(0.75f, 0.95f);
            var curl = Between(-0.3f, 0.3f);
            if (bend is { } b)
            {
                aim.X = (aim.X < 0f ? -1f : 1f) * Between(2.4f, 3.1f);
                curl = aim.X < 0f ? -b : b;
                power = Between(0.6f, 0.8f);
            }
            var result = Shot(level, x, z, aim, power, curl);
            if (result is null) continue;
            played++;
            if (result.Value) goals++;
        }
        return played == 0 ? 0f : goals / (float)played;
    }

    /// <summary>The share of goals of the computer's learned strikes of a team level against the user's standing keeper, from spots with no wall.</summary>
    public float LearnedScoringShare(int level, int shots, int seed)
    {
        var random = new global::System.Random(seed);
        var goals = 0;
        var played = 0;
        for (var i = 0; i < shots; i++)
        {
            var x = -20f + 40f * (float)random.NextDouble();
            var z = -17f - 15f * (float)random.NextDouble();
            var w = World;
            w.Rig.GoalDetermine.reset();
            Keeper.Fly.Reset();
            Keeper.Fly.IsAIControl = false;
            w.Place(x, z);
            Keeper.Keeper.Reset();
            w.H.GameSeconds(0.3f);
            w.Strike.StrikeMode = StrikeMode.InMotion;
            w.Strike.RunLearnedStrike(level);
            if (w.RunToResult(1200) is not { } result) continue;
            played++;
            if (result.IsGoal) goals++;
        }
        return played == 0 ? 0f : goals / (float)played;
    }

    /// <summary>A goal, no goal, or nothing when no strike reaches the aim.</summary>
    public bool? Shot(int level, float x, float z, Vector3 aim, float power, float curl)
    {
        var w = World;
        w.Rig.GoalDetermine.reset();
        Keeper.Fly.Reset();
        Keeper.Fly.IsAIControl = true;
        Keeper.Level.setLevel(level);
        w.Place(x, z);
        Keeper.Keeper.Reset();
        Keeper.Keeper.SetGKSimpleMode();
        w.H.GameSeconds(0.3f);
        var plan = StrikePlanner.PlanReachable(w.Strike, aim, power, curl);
        if (!plan.Reachable) return null;
        w.Strike.StrikeMode = StrikeMode.InMotion;
        var s = plan.Strike;
        w.Strike.DoPassiveStrike(s.StrikeDirection, s.Force, s.SpinForce, s.SpinAngle);
        return w.RunToResult(1200)?.IsGoal;
    }

    public void Dispose() => World.Dispose();
}
