using System.Numerics;
using Assets.Content.Scripts.Core.GoalkeeperCore;
using SetPiece.Content;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Goalkeeper;

/// <summary>
/// The match stage alone (cameras, trail, strike controller, ball and a computer keeper at level 6, no referee), with
/// the keeper's feints drawing from a script; it samples the "move" the animation saw at the end of every frame.
/// </summary>
internal sealed class FeintWorld
{
    public const string SceneName = "FeintWorld";

    public FeintWorld(Harness h)
    {
        H = h;
        SetPiece.Platform.Timing.GameTime.PhysicsStep = global::Shoot.PhysicsStep;
        Scenes.Register(SceneName, () => Stage = MatchStage.Build(lookAt: false));
        Scenes.Load(SceneName);
        h.Frames(2);
        Stage.Rig.Shoot.reset(0f, -20f);
        h.Frame();
        Stage.Keeper.Level.setLevel(6);
        var camera = Stage.Front.Transform;
        camera.Position = new Vector3(0f, 2.2f, -27f);
        camera.LookAt(new Vector3(0f, 1.2f, 0f));
        Stage.Trail.Enabled = true;
        Stage.Rig.StrikeController.StrikeIsAllowed = true;
        Feints.Random = Draws;
    }

    public Harness H { get; }
    public MatchStage Stage { get; private set; } = null!;
    public PvPGoalkeeperBehaviour Feints => Stage.Keeper.Feints;
    public ScriptedDraws Draws { get; } = new();
    public int Move => Stage.Keeper.Animator.GetInteger(GoalKeeperHorizontalFly.MoveParameter);
    public float KeeperX => Stage.Keeper.Root.Transform.Position.X;

    /// <summary>Runs this many seconds of frames and returns (seconds since the call, "move" after that frame).</summary>
    public List<(float T, int Move)> Sample(float seconds, Action<float>? atTime = null)
    {
        var samples = new List<(float, int)>();
        var start = H.Runtime.Clock.UnscaledTime;
        while (H.Runtime.Clock.UnscaledTime - start < seconds - 1e-6)
        {
            atTime?.Invoke((float)(H.Runtime.Clock.UnscaledTime - start));
            H.Frame();
            samples.Add(((float)(H.Runtime.Clock.UnscaledTime - start), Move));
        }
        return samples;
    }

    /// <summary>A short touch on the ball: too short to strike, but the trail reports the swipe's end.</summary>
    public void TouchBall()
    {
        var at = Stage.FrontCamera.WorldToScreenPoint(Stage.BallTransform.Position);
        H.Touches.Swipe(new Vector2(at.X, at.Y), new Vector2(at.X, at.Y + 5f), 0.05f);
    }

    /// <summary>
    /// Checks the sampled "move" against spans (from, to, value) that cover the samples; a frame on either side of a
    /// span's edge is left out, where a real-time timer may end in that frame or the next.
    /// </summary>
    public static void AssertSpans(List<(float T, int Move)> samples, string why, params (float From, float To, int Move)[] spans)
    {
        var frame = Harness.DefaultFrame * 1.5f;
        foreach (var (t, move) in samples)
        {
            foreach (var (from, to, expected) in spans)
            {
                if (t <= from + frame || t >= to - frame) continue;
                Assert.True(expected == move, $"{why}: at {t:0.000} s \"move\" is {move}, expected {expected}");
            }
        }
    }
}

/// <summary>Whole-number draws answered from a queue (0 once it is empty), with every range asked for recorded.</summary>
internal sealed class ScriptedDraws : IRandomSource
{
    private readonly Queue<int> _answers = new();

    public List<(int Min, int Max)> Asked { get; } = new();

    public void Answer(params int[] values)
    {
        foreach (var v in values) _answers.Enqueue(v);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        return _answers.Count > 0 ? _answers.Dequeue() : minInclusive;
    }

    public float Range(float minInclusive, float maxInclusive) => minInclusive;
    public float Value => 0f;
}
