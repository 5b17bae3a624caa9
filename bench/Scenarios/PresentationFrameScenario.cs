/*
 * Loads a runtime with animated, audible and moving objects that stay active, so that each Frame
 * call does similar work. The constructor builds one animator controller, shares it among the
 * keepers, adds sounds, tweens, effects and a camera, then runs warm-up frames. After that each
 * Frame ticks the whole runtime, and the Keeper behaviour feeds its animator parameters and
 * answers its callbacks. Names tie the parts together: curve paths, parameter names and the event
 * name must match the objects and methods they refer to.
 */
using System.Numerics;
using SetPiece.Platform;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;

namespace SetPiece.Bench.Scenarios;

/// <summary>
/// One frame of a busy match scene's presentation: 40 keepers blending a dive by three parameters with child curves,
/// events, a root-motion taker and an IK pass; 60 sounds; 100 tweens; trails, particles and a shaking camera.
/// A steady frame allocates nothing.
/// </summary>
public sealed class PresentationFrameScenario
{
    private readonly Runtime _runtime;

    private sealed class Keeper : Behaviour
    {
        public float Moved;
        public int Steps;
        /// <summary>
        /// Reached by name through the event that each dive clip carries at 0.6 s, so renaming it
        /// means changing the string in Controller too.
        /// </summary>
        public void OnStep() => Steps++;
        public override void OnRootMotion() => Moved += GetComponent<Animator>()!.DeltaPosition.X;

        /// <summary>
        /// Depends on the base layer's IK pass being on and on the bone mapped in the constructor;
        /// a weight of 0.5 asks for a half-strength pull to the target.
        /// </summary>
        public override void OnInverseKinematics(int layer)
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(IKGoal.LeftHand, new Vector3(1f, 1f, 0f));
            a.SetIKPositionWeight(IKGoal.LeftHand, 0.5f);
        }

        public override void OnFrame()
        {
            var a = GetComponent<Animator>()!;
            // Sweeps from 0 to 0.99 every 100 frames (frame 250 gives 0.5), so the blend keeps
            // changing instead of settling.
            a.SetFloat("direction", (GameTimeFrame() % 100) / 100f);
            a.SetFloat("height", 0.5f);
            // Raised again each frame until "save" is the current state. That state has no
            // transition out, so the looping dive then carries on.
            if (!a.GetCurrentAnimatorStateInfo(0).IsName("save")) a.SetTrigger("dive");
        }

        private static int GameTimeFrame() => SetPiece.Platform.Timing.GameTime.FrameCount;
    }

    private static AnimatorController Controller()
    {
        // The sign of x picks the side and y is the hands' final height. The paths "hands" and
        // "hands/marker" must match the child objects made in the constructor.
        AnimationClip Dive(string name, float x, float y) => new AnimationClip(name, 1.2f, loop: true)
            .SetCurve("hands", TransformProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1.2f, x))
            .SetCurve("hands", TransformProperty.LocalPositionY, AnimationCurve.EaseInOut(0f, 1f, 1.2f, y))
            .SetCurve("hands/marker", TransformProperty.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 1.2f, 80f))
            .SetRootMotion(new Vector3(x * 0.5f, 0f, 0f))
            .AddEvent(0.6f, "OnStep");
        var c = new AnimatorController("keeper").AddFloat("direction").AddFloat("distance").AddFloat("height").AddTrigger("dive");
        c.BaseLayer.IKPass = true;
        var idle = c.BaseLayer.AddState("idle", new AnimationClip("idle", 2f, loop: true)
            .SetCurve("hands", TransformProperty.LocalPositionY, AnimationCurve.Linear(0f, 1f, 2f, 1.1f)));
        // Each clip's three numbers follow the parameter order given here: the four corner dives
        // sit at distance 1, the centre one at distance 0.
        var tree = new BlendTree("save", "direction", "distance", "height")
            .Add(Dive("low left", -2f, 0.3f), 0f, 1f, 0f).Add(Dive("low right", 2f, 0.3f), 1f, 1f, 0f)
            .Add(Dive("high left", -2f, 1.8f), 0f, 1f, 1f).Add(Dive("high right", 2f, 1.8f), 1f, 1f, 1f)
            .Add(Dive("centre", 0f, 1f), 0.5f, 0f, 0.5f);
        var save = c.BaseLayer.AddState("save", tree);
        idle.AddTransition(save).WhenTrigger("dive").WithDuration(0.1f);
        return c;
    }

    /// <summary>Builds the scene in the current, freshly reset runtime and runs the warm-up frames.</summary>
    public PresentationFrameScenario(Runtime runtime)
    {
        _runtime = runtime;
        // Built once and assigned to all 40 animators.
        var controller = Controller();
        for (var i = 0; i < 40; i++)
        {
            var keeper = new SceneObject("keeper" + i);
            var hands = new SceneObject("hands", keeper.Transform);
            new SceneObject("marker", hands.Transform);
            var animator = keeper.AddComponent<Animator>();
            animator.SetIKBone(IKGoal.LeftHand, hands.Transform);
            animator.RuntimeAnimatorController = controller;
            keeper.AddComponent<Keeper>();
        }
        var clip = new AudioClip("crowd", 3f);
        for (var i = 0; i < 60; i++)
        {
            var source = new SceneObject("sound" + i).AddComponent<AudioSource>();
            source.Clip = clip;
            // Looping keeps the sources playing beyond the clip's 3 seconds.
            source.Loop = true;
            source.Play();
        }
        for (var i = 0; i < 100; i++)
        {
            var t = new SceneObject("tweened" + i).Transform;
            // A length of 1e6 seconds is over eleven days, so no tween ends during a run and
            // lightens the load.
            if (i % 2 == 0) Tweens.Move(t, new Vector3(i, 0f, 0f), 1e6f).SetEase(Ease.InOutCubic);
            else Tweens.Value(0f, 1f, 1e6f, _ => { }).SetRealTime();
        }
        for (var i = 0; i < 10; i++)
        {
            var ball = new SceneObject("ball" + i);
            ball.AddComponent<TrailRenderer>().Time = 0.5f;
            ball.AddComponent<ParticleSystem>().Main.MaxParticles = 200;
            Tweens.Path(ball.Transform, new[] { Vector3.Zero, new Vector3(0f, 5f, 10f), new Vector3(0f, 0f, 20f) }, 1e6f);
        }
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraShaker>().ShakeOnce(1f, 4.14f, 1e5f, 1e5f);
        // 240 frames are 4 seconds of ticks, long enough for a full 3-second sound loop and two
        // complete sweeps of "direction".
        for (var i = 0; i < 240; i++) Frame(); // warm up: lists, buffers, caches
    }

    public void Frame() => _runtime.Tick(1f / 60f);
}
