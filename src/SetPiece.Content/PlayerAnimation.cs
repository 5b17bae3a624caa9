using System.Numerics;
using Assets.Content.Scripts.Core.Pawn;
using SetPiece.Platform.Animation;

namespace SetPiece.Content;

/// <summary>
/// The outfield player's animator controller, as data: every parameter the figures set, the kick (a run-up that
/// meets the ball at <see cref="KickContactTime"/>, then the strike), the wall's ready and ball reactions, the posing
/// clips and the dribbling defender's moves. Each reaction is an any-state transition on its trigger and index.
/// </summary>
public static class PlayerAnimation
{
    public const string ControllerName = "Player";
    public const string IdleState = "Idle";
    public const string RunUpState = "KickStateMachine.RunUp";
    public const string StrikeState = "KickStateMachine.Strike";
    public const string MirroredSuffix = " (mirrored)";

    public const float IdleLength = 2f;
    public const float RunUpLength = 0.8f;
    public const float StrikeLength = 0.6f;

    /// <summary>The kick's foot meets the ball when the run-up ends.</summary>
    public const float KickContactTime = RunUpLength;

    public const float ReadyLength = 1.2f;
    public const float BallReactionLength = 1.5f;
    public const float PoseLength = 3f;
    public const float WarmUpLength = 4f;
    public const float WaitLength = 1f;
    public const float SideStepLength = 0.6f;

    /// <summary>
    /// How far each side step carries the defender, by clip: 0.5 m to 0.6 m. The unmirrored clips step to the
    /// figure's right (its +x), the mirrored ones to its left. No step is longer than twice the narrowest dead
    /// zone of the following defender (0.3 m), so a step never overshoots the point it follows into a step back.
    /// </summary>
    public static float SideStepDistance(int index) => 0.5f + 0.01f * index;
    public const float BlockLength = 0.8f;
    public const float BodyReactLength = 1f;
    public const float ResultReactLength = 2.5f;

    public const string Hips = "mixamorig:Hips";
    public const float HipsHeight = 1f;

    /// <summary>How high the wall's ball reactions jump, by clip: two jumps, a small hop and a crouch.</summary>
    public static readonly float[] JumpHeights = [0.45f, 0.35f, 0.15f, -0.2f];

    public const string LeftFoot = "mixamorig:Hips/mixamorig:LeftUpLeg/mixamorig:LeftLeg/mixamorig:LeftFoot";
    public const string RightFoot = "mixamorig:Hips/mixamorig:RightUpLeg/mixamorig:RightLeg/mixamorig:RightFoot";

    /// <summary>A foot bone's place below its knee standing and lifted in a stride (the knee stands 0.5 m up).</summary>
    public const float FootRest = -0.44f;
    public const float FootLift = -0.2f;
    public const float FootSide = 0.12f;

    /// <summary>Strides of the run-up; each foot leaves the ground this many times.</summary>
    public const int RunUpStrides = 2;

    public static string Indexed(string kind, int i) => kind + "_" + i;

    public static AnimatorController Build()
    {
        var c = new AnimatorController(ControllerName)
            .AddTrigger(PawnController.KickStateTrigger)
            .AddTrigger(PawnAnimatorController.IsReady).AddInt(PawnAnimatorController.ReadyIndex)
            .AddTrigger(PawnAnimatorController.IsBallReaction).AddInt(PawnAnimatorController.BallReactionIndex)
            .AddTrigger(PawnAnimatorController.IsHappy).AddInt(PawnAnimatorController.HappyIndex)
            .AddTrigger(PawnAnimatorController.IsSad).AddInt(PawnAnimatorController.SadIndex)
            .AddTrigger(PawnAnimatorController.IsWarmUp).AddInt(PawnAnimatorController.WarmUpIndex)
            .AddTrigger(PawnAnimatorController.IsWait)
            .AddTrigger(PawnAnimatorController.IsSideStep).AddBool(PawnAnimatorController.IsMirrored).AddInt(PawnAnimatorController.SideStepIndex)
            .AddTrigger(PawnAnimatorController.IsBlock)
            .AddTrigger(PawnAnimatorController.IsHeadBallReact)
            .AddTrigger(PawnAnimatorController.IsStomachBallReact)
            .AddTrigger(PawnAnimatorController.IsHappyResultReact).AddInt(PawnAnimatorController.HappyResultReactIndex)
            .AddTrigger(PawnAnimatorController.IsSadResultReact).AddInt(PawnAnimatorController.SadResultReactIndex)
            .AddTrigger(PawnAnimatorController.IsKick);
        var layer = c.BaseLayer;
        var idle = layer.AddState(IdleState, Standing("Player_idle", IdleLength, loop: true));
        layer.DefaultState = idle;

        var runUp = layer.AddState(RunUpState, RunUpClip());
        var strike = layer.AddState(StrikeState, Standing("Player_kick", StrikeLength, loop: false));
        layer.AddAnyStateTransition(runUp).WhenTrigger(PawnController.KickStateTrigger).ToSelf(false);
        layer.AddAnyStateTransition(runUp).WhenTrigger(PawnAnimatorController.IsKick).ToSelf(false);
        runUp.AddTransition(strike).WithExitTime(1f);
        strike.AddTransition(idle).WithExitTime(1f);

        // The wall: ready poses hold until the ball reaction, which ends standing.
        Indexed(layer, "Ready", PawnAnimatorController.InWallReadyCount, ReadyLength, true, PawnAnimatorController.IsReady, PawnAnimatorController.ReadyIndex, null);
        for (var i = 0; i < PawnAnimatorController.InWallBallReactionCount; i++)
        {
            var state = layer.AddState(Indexed("BallReaction", i), JumpClip("Player_" + Indexed("BallReaction", i), i));
            layer.AddAnyStateTransition(state).WhenTrigger(PawnAnimatorController.IsBallReaction).WhenInt(PawnAnimatorController.BallReactionIndex, i);
            state.AddTransition(idle).WithExitTime(1f);
        }

        // The posing figures.
        Indexed(layer, "Happy", PawnAnimatorController.PosingHappyCount, PoseLength, true, PawnAnimatorController.IsHappy, PawnAnimatorController.HappyIndex, null);
        Indexed(layer, "Sad", PawnAnimatorController.PosingSadCount, PoseLength, true, PawnAnimatorController.IsSad, PawnAnimatorController.SadIndex, null);
        Indexed(layer, "WarmUp", PawnAnimatorController.PosingWarmUpCount, WarmUpLength, true, PawnAnimatorController.IsWarmUp, PawnAnimatorController.WarmUpIndex, null);

        // The dribbling defender.
        var wait = layer.AddState("Wait", Standing("Player_wait", WaitLength, loop: true));
        layer.AddAnyStateTransition(wait).WhenTrigger(PawnAnimatorController.IsWait);
        for (var i = 0; i < PawnAnimatorController.StepAnimationFactor; i++)
        {
            foreach (var mirrored in new[] { false, true })
            {
                var name = Indexed(PawnAnimatorController.SideStepStatePrefix, i) + (mirrored ? MirroredSuffix : "");
                var state = layer.AddState(name, SideStepClip("Player_" + name, i, mirrored));
                layer.AddAnyStateTransition(state).WhenTrigger(PawnAnimatorController.IsSideStep)
                    .WhenBool(PawnAnimatorController.IsMirrored, mirrored).WhenInt(PawnAnimatorController.SideStepIndex, i);
                state.AddTransition(wait).WithExitTime(1f);
            }
        }
        foreach (var mirrored in new[] { false, true })
        {
            var name = "Block" + (mirrored ? MirroredSuffix : "");
            var block = layer.AddState(name, Standing("Player_" + name, BlockLength, loop: false));
            layer.AddAnyStateTransition(block).WhenTrigger(PawnAnimatorController.IsBlock).WhenBool(PawnAnimatorController.IsMirrored, mirrored);
            block.AddTransition(wait).WithExitTime(1f);
        }
        foreach (var (name, trigger) in new[] { ("HeadBallReact", PawnAnimatorController.IsHeadBallReact), ("StomachBallReact", PawnAnimatorController.IsStomachBallReact) })
        {
            var react = layer.AddState(name, Standing("Player_" + name, BodyReactLength, loop: false));
            layer.AddAnyStateTransition(react).WhenTrigger(trigger);
            react.AddTransition(wait).WithExitTime(1f);
        }
        Indexed(layer, "HappyResultReact", PawnAnimatorController.ResultReactAnimationCount, ResultReactLength, false, PawnAnimatorController.IsHappyResultReact, PawnAnimatorController.HappyResultReactIndex, null);
        Indexed(layer, "SadResultReact", PawnAnimatorController.ResultReactAnimationCount, ResultReactLength, false, PawnAnimatorController.IsSadResultReact, PawnAnimatorController.SadResultReactIndex, null);
        return c;
    }

    private static void Indexed(AnimatorControllerLayer layer, string kind, int count, float length, bool loop, string trigger, string index, AnimatorState? then)
    {
        for (var i = 0; i < count; i++)
        {
            var name = Indexed(kind, i);
            var state = layer.AddState(name, Standing("Player_" + name, length, loop));
            layer.AddAnyStateTransition(state).WhenTrigger(trigger).WhenInt(index, i);
            if (then is not null) state.AddTransition(then).WithExitTime(1f);
        }
    }

    /// <summary>A clip that keeps both feet on the ground.</summary>
    private static AnimationClip Standing(string name, float length, bool loop)
    {
        var clip = new AnimationClip(name, length, loop);
        Feet(clip, (0f, FootRest, FootRest), (length, FootRest, FootRest));
        return clip;
    }

    /// <summary>
    /// A side step: the root slides sideways, slow out of the stance and into the new one, while the leading foot
    /// lifts in the first half and the trailing foot in the second.
    /// </summary>
    private static AnimationClip SideStepClip(string name, int index, bool mirrored)
    {
        var clip = new AnimationClip(name, SideStepLength);
        var sign = mirrored ? -1f : 1f;
        clip.SetRootMotion(new Vector3(sign * SideStepDistance(index), 0f, 0f), 0f, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f));
        var quarter = SideStepLength / 4f;
        // The foot on the side stepped to lifts first.
        var (leftFirst, rightFirst) = mirrored ? (FootLift, FootRest) : (FootRest, FootLift);
        Feet(clip, (0f, FootRest, FootRest), (quarter, leftFirst, rightFirst), (2f * quarter, FootRest, FootRest),
            (3f * quarter, rightFirst, leftFirst), (SideStepLength, FootRest, FootRest));
        return clip;
    }

    /// <summary>The run-up: the feet lift in turn, <see cref="RunUpStrides"/> times each, and are down at the contact.</summary>
    private static AnimationClip RunUpClip()
    {
        var clip = new AnimationClip("Player_run_up", RunUpLength);
        var keys = new List<(float, float, float)>();
        var quarter = RunUpLength / (RunUpStrides * 4f);
        for (var s = 0; s < RunUpStrides; s++)
        {
            var t = s * 4f * quarter;
            keys.Add((t, FootRest, FootRest));
            keys.Add((t + quarter, FootLift, FootRest));
            keys.Add((t + 2f * quarter, FootRest, FootRest));
            keys.Add((t + 3f * quarter, FootRest, FootLift));
        }
        keys.Add((RunUpLength, FootRest, FootRest));
        Feet(clip, keys.ToArray());
        return clip;
    }

    /// <summary>A wall's reaction: the hips rise (or drop) and come back, the peak a third of the way through.</summary>
    private static AnimationClip JumpClip(string name, int index)
    {
        var clip = Standing(name, BallReactionLength, loop: false);
        var peak = HipsHeight + JumpHeights[index];
        clip.SetCurve(Hips, TransformProperty.LocalPositionY, new AnimationCurve(
            new Keyframe(0f, HipsHeight), new Keyframe(BallReactionLength / 3f, peak), new Keyframe(BallReactionLength * 2f / 3f, HipsHeight),
            new Keyframe(BallReactionLength, HipsHeight)));
        return clip;
    }

    private static void Feet(AnimationClip clip, params (float Time, float Left, float Right)[] keys)
    {
        clip.SetCurve(LeftFoot, TransformProperty.LocalPositionY, new AnimationCurve(keys.Select(k => new Keyframe(k.Time, k.Left)).ToArray()));
        clip.SetCurve(RightFoot, TransformProperty.LocalPositionY, new AnimationCurve(keys.Select(k => new Keyframe(k.Time, k.Right)).ToArray()));
    }
}
