using System.Numerics;
using System.Runtime.CompilerServices;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Timing;

namespace SetPiece.Autoplay;

/// <summary>
/// Finds the strike that carries the ball from its spot through an aim point, for a power and a curl, by flying the
/// ball the way the physics does (impulses, gravity, drag, the curl across the travel) without contacts.
/// </summary>
public static partial class StrikePlanner
{
    private const int Iterations = 12;
    private const float MaxFlightSeconds = 4f;
    private const float DroppingAbove = 0.02f;
    private const float NearAim = 0.1f;

    /// <summary>The speed factor of a power from 0 to 1: the strike controller's range from its lower bound to 1.</summary>
    public static float SpeedFactor(StrikeController controller, float power) =>
        controller.MinForceMultiplier + (1f - controller.MinForceMultiplier) * Mathf.Clamp01(power);

    /// <summary>The strike through <paramref name="aim"/>; <see cref="PlannedStrike.Reachable"/> is false when a swipe cannot give its lift.</summary>
    public static PlannedStrike Plan(StrikeController controller, Vector3 aim, float power, float curl) =>
        Plan(new Rig(controller), LaunchPoint(controller), aim, power, curl, true);

    // Reads nothing but its arguments, so any thread may plan.
    private static PlannedStrike Plan(in Rig rig, Vector3 from, Vector3 aim, float power, float curl, bool predictUnreachable)
    {
        var speed = rig.MinForceMultiplier + (1f - rig.MinForceMultiplier) * Mathf.Clamp01(power);
        var distance = rig.Distance;
        var least = StrikeController.StrikeForce(rig.BaseStrikeForce, rig.VerticalForce, speed, 0f, distance);
        var forward = least.X;
        var baseLift = least.Y;
        curl = Mathf.Clamp(curl, -1f, 1f);
        var (spin, angle) = Curl(rig.MaxSpinForce, curl);

        var toAim = aim - from;
        var yaw = MathF.Atan2(toAim.X, toAim.Z);
        var lift = baseLift + rig.VerticalForce * 0.75f;
        var air = new Air(from, spin, angle, rig.Body, aim.Z);
        var met = Steer(air, (y, l) => (forward, l), aim, ref yaw, ref lift, 0f, 40f, Iterations, out var crossed);

        var steered = lift;
        var lengthFactor = (lift - baseLift) / rig.VerticalForce;
        var reachable = lengthFactor >= rig.MinForceMultiplier - 1e-3f && lengthFactor <= 1f + 1e-3f;
        lengthFactor = Mathf.Clamp(lengthFactor, rig.MinForceMultiplier, 1f);
        var force = StrikeController.StrikeForce(rig.BaseStrikeForce, rig.VerticalForce, speed, lengthFactor, distance);
        lift = force.Y;
        var direction = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var strike = new StrikeData
        {
            StrikeDirection = direction,
            Force = force,
            SpinForce = spin,
            SpinAngle = angle,
        };
        // The flight that met the aim is the one asked for again unless the lift came back changed by its round trip.
        var predicted = met && SameBits(lift, steered) ? crossed
            : reachable || predictUnreachable ? Cross(air, yaw, forward, lift)
            : new Vector3(float.NaN);
        return new PlannedStrike(strike, speed, lengthFactor, reachable, predicted);
    }

    /// <summary>
    /// The strike through <paramref name="aim"/> at the power nearest <paramref name="power"/> that a swipe can give,
    /// in steps of 0.05; the plan at the given power when none can.
    /// </summary>
    public static PlannedStrike PlanReachable(StrikeController controller, Vector3 aim, float power, float curl) =>
        new Search(controller).PlanReachable(aim, power, curl);

    /// <summary>
    /// Strikes planned from where the ball lies now, for a search that asks for many in one go: the launch point is
    /// found once, and a strike asked for again (the same aim, power and curl to the bit) is not flown again.
    /// </summary>
    public sealed class Search
    {
        private readonly StrikeController _controller;
        private readonly bool _predictUnreachable;
        // Locked: strikes planned ahead on other threads land here too.
        private readonly Dictionary<(int, int, int, int, int), PlannedStrike> _plans = new();
        private Vector3? _from;
        private Rig? _rig;

        /// <param name="predictUnreachable">
        /// False for a search that throws away the strikes a swipe cannot give: theirs then predict nothing (NaN), unflown.
        /// </param>
        public Search(StrikeController controller, bool predictUnreachable = true)
        {
            _controller = controller;
            _predictUnreachable = predictUnreachable;
        }

        public StrikeController Controller => _controller;

        /// <summary>The ball's launch point, as <see cref="LaunchPoint"/> gives it.</summary>
        public Vector3 From => _from ??= LaunchPoint(_controller);

        // The controller and the ball as they are now: they stay put while a search runs.
        internal Rig Rig => _rig ??= new Rig(_controller);

        /// <summary>As <see cref="StrikePlanner.Plan(StrikeController, Vector3, float, float)"/>.</summary>
        public PlannedStrike Plan(Vector3 aim, float power, float curl) => Plan(Rig, From, aim, power, curl);

        /// <summary>As <see cref="StrikePlanner.PlanReachable"/>.</summary>
        public PlannedStrike PlanReachable(Vector3 aim, float power, float curl) => PlanReachable(Rig, From, aim, power, curl);

        /// <summary>
        /// The reachable strikes for <paramref name="asks"/>, for a caller that walks them in order and may stop at any:
        /// those after the first are planned ahead on other cores. With <paramref name="crossZ"/>, each reachable strike's
        /// crossing of that plane comes with it, as <see cref="Predict"/> gives it.
        /// </summary>
        public Ahead PlanAhead(IReadOnlyList<(Vector3 Aim, float Power, float Curl)> asks, float? crossZ = null) =>
            new(this, Rig, From, asks, crossZ);

        internal PlannedStrike PlanReachable(in Rig rig, Vector3 from, Vector3 aim, float power, float curl)
        {
            var plan = Plan(rig, from, aim, power, curl);
            for (var k = 1; !plan.Reachable && k <= 20; k++)
            {
                for (var j = 0; j < 2; j++)
                {
                    var p = j == 0 ? power + 0.05f * k : power - 0.05f * k;
                    if (p < 0f || p > 1f) continue;
                    var other = Plan(rig, from, aim, p, curl);
                    if (other.Reachable) return other;
                }
            }
            return plan;
        }

        private PlannedStrike Plan(in Rig rig, Vector3 from, Vector3 aim, float power, float curl)
        {
            var key = (Bits(aim.X), Bits(aim.Y), Bits(aim.Z), Bits(power), Bits(curl));
            PlannedStrike plan;
            lock (_plans)
            {
                if (_plans.TryGetValue(key, out plan)) return plan;
            }
            // Two threads may plan the same strike at once: both get the same bits, so either may keep it.
            plan = StrikePlanner.Plan(rig, from, aim, power, curl, _predictUnreachable);
            lock (_plans) _plans.TryAdd(key, plan);
            return plan;
        }

        private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>
    /// Where the ball is struck: a ball just put on its spot is still dropping onto the grass, and it lies there by the
    /// time the run-up ends, so a ball above its resting point is taken at rest on the ground below it.
    /// </summary>
    public static Vector3 LaunchPoint(StrikeController controller)
    {
        var ball = controller.Ball;
        var at = ball.ThisTransform.Position;
        if (ball.GetComponent<SphereCollider>() is not { } sphere) return at;
        if (!Physics.Raycast(at + Vec3.Up, -Vec3.Up, out var ground, 10f, controller.ControllerLayer, QueryTriggerInteraction.Ignore)) return at;
        var rest = ground.Point.Y + sphere.Radius;
        // A ball lying on the grass sits a contact's width above it: that one is taken where it is.
        return at.Y > rest + DroppingAbove ? new Vector3(at.X, rest, at.Z) : at;
    }

    /// <summary>
    /// The strike through <paramref name="aim"/> whose two impulses make a vector of length <paramref name="impulse"/>
    /// (the force length the learned-strike search compares), found by turning and tilting it; null when no tilt
    /// from flat to 45° carries the ball there.
    /// </summary>
    public static StrikeData? PlanImpulse(StrikeController controller, Vector3 aim, float impulse, float curl)
    {
        var from = LaunchPoint(controller);
        var (spin, angle) = Curl(controller.MaxSpinForce, curl);
        var toAim = aim - from;
        var yaw = MathF.Atan2(toAim.X, toAim.Z);
        var tilt = 0.15f;
        var air = new Air(from, spin, angle, new Body(controller.Ball.Rigidbody), aim.Z);
        if (!Steer(air, (y, t) => (impulse * MathF.Cos(t), impulse * MathF.Sin(t)), aim, ref yaw, ref tilt, 0f, MathF.PI / 4f, Iterations * 2, out _)) return null;
        return new StrikeData
        {
            StrikeDirection = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)),
            Force = new Vector3(impulse * MathF.Cos(tilt), impulse * MathF.Sin(tilt), 0f),
            SpinForce = spin,
            SpinAngle = angle,
        };
    }

    /// <summary>
    /// The curl force and its quarter turn for a curl from −1 to 1, as the strike controller reads the swipe that
    /// <see cref="SwipeBot"/> draws for it: a last leg bent by the curl's share of a quarter turn, clockwise for a curl
    /// to the right.
    /// </summary>
    internal static (float Spin, Quaternion Angle) Curl(float maxSpinForce, float curl) =>
        StrikeController.Spin(maxSpinForce, MathF.Abs(curl), curl > 0f);

    /// <summary>The turn in degrees of the last leg of a swipe drawn for a curl: counter-clockwise for a curl to the left, clockwise (negative) to the right.</summary>
    public static float Bend(float curl)
    {
        var turn = Mathf.Clamp01(MathF.Abs(curl)) * 90f;
        return curl > 0f ? -turn : turn;
    }

    /// <summary>
    /// Newton's method on the turn and one more control (kept within its bounds) until the flight crosses the aim
    /// within a millimetre, with <paramref name="crossed"/> where that flight crosses; false when it does not in the given steps.
    /// <paramref name="launch"/> gives a flight's forward and upward impulses for a turn and a control.
    /// </summary>
    private static bool Steer(in Air air, Func<float, float, (float Forward, float Lift)> launch, Vector3 aim, ref float yaw, ref float control,
        float min, float max, int steps, out Vector3 crossed)
    {
        crossed = default;
        var error = float.PositiveInfinity;
        for (var i = 0; i < steps; i++)
        {
            const float h = 1e-3f;
            var (forward, lift) = launch(yaw, control);
            var (forwardYaw, liftYaw) = launch(yaw + h, control);
            var (forwardControl, liftControl) = launch(yaw, control + h);
            // Far from the aim, the two nudged flights are flown alongside the first, filling the gaps between its
            // dependent steps; near it, where the next flight likely meets the aim, the first is flown alone first.
            var alone = i > 0 && error < NearAim;
            FlyAll(air, alone ? 1 : 3, yaw, forward, lift, yaw + h, forwardYaw, liftYaw, yaw, forwardControl, liftControl,
                out var at, out var dYaw, out var dControl);
            var ex = at.X - aim.X;
            var ey = at.Y - aim.Y;
            if (MathF.Abs(ex) < 1e-3f && MathF.Abs(ey) < 1e-3f)
            {
                crossed = at;
                return true;
            }
            if (alone) FlyAll(air, 2, yaw + h, forwardYaw, liftYaw, yaw, forwardControl, liftControl, yaw, forward, lift,
                out dYaw, out dControl, out _);
            error = MathF.Max(MathF.Abs(ex), MathF.Abs(ey));
            var a = (dYaw.X - at.X) / h;
            var b = (dControl.X - at.X) / h;
            var c = (dYaw.Y - at.Y) / h;
            var d = (dControl.Y - at.Y) / h;
            var det = a * d - b * c;
            if (MathF.Abs(det) < 1e-9f) return false;
            yaw -= (d * ex - b * ey) / det;
            control = Mathf.Clamp(control - (-c * ex + a * ey) / det, min, max);
        }
        return false;
    }

    /// <summary>Where a strike from <paramref name="from"/> crosses the plane z = <paramref name="planeZ"/>, flying free.</summary>
    public static Vector3 Predict(Vector3 from, StrikeData strike, Rigidbody body, float planeZ) => Predict(from, strike, new Body(body), planeZ);

    private static Vector3 Predict(Vector3 from, StrikeData strike, in Body body, float planeZ)
    {
        var d = Vec3.Normalized(strike.StrikeDirection);
        return Cross(new Air(from, strike.SpinForce, strike.SpinAngle, body, planeZ), MathF.Atan2(d.X, d.Z), strike.Force.x, strike.Force.y);
    }

    // The runtime does not take the flights' precompiled quaternion maths, and a kick calls them too seldom to leave the
    // unoptimised tier soon: compiled optimised at once. Either tier flies the same bits.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Cross(in Air air, float yaw, float forward, float lift)
    {
        var p = air.From;
        var v = Launched(air, yaw, forward, lift);
        if (Step(air, true, ref p, ref v)) return p;
        for (var t = air.Dt; t < MaxFlightSeconds; t += air.Dt)
        {
            if (Step(air, false, ref p, ref v)) break;
        }
        return p;
    }

    /// <summary>
    /// Flies the first <paramref name="count"/> of three flights step by step together, each as
    /// <see cref="Cross(in Air, float, float, float)"/> flies it alone; a flight not flown is left at the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FlyAll(in Air air, int count, float yawA, float forwardA, float liftA, float yawB, float forwardB, float liftB,
        float yawC, float forwardC, float liftC, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = b = c = air.From;
        var va = Launched(air, yawA, forwardA, liftA);
        var vb = Launched(air, yawB, forwardB, liftB);
        var vc = Launched(air, yawC, forwardC, liftC);
        // The impulses land at the first step: it is taken apart so the loop's steps need not ask whether each is the first.
        var doneA = Step(air, true, ref a, ref va);
        var doneB = count < 2 || Step(air, true, ref b, ref vb);
        var doneC = count < 3 || Step(air, true, ref c, ref vc);
        for (var t = air.Dt; t < MaxFlightSeconds && !(doneA && doneB && doneC); t += air.Dt)
        {
            if (!doneA) doneA = Step(air, false, ref a, ref va);
            if (!doneB) doneB = Step(air, false, ref b, ref vb);
            if (!doneC) doneC = Step(air, false, ref c, ref vc);
        }
    }

    /// <summary>What a plan reads of the strike controller and the ball's body.</summary>
    internal readonly struct Rig
    {
        public readonly float MinForceMultiplier;
        public readonly float Distance;
        public readonly Vector2 BaseStrikeForce;
        public readonly float VerticalForce;
        public readonly float MaxSpinForce;
        public readonly Body Body;

        public Rig(StrikeController controller)
        {
            MinForceMultiplier = controller.MinForceMultiplier;
            Distance = controller.DistanceMultiplier();
            BaseStrikeForce = controller.BaseStrikeForce;
            VerticalForce = controller.VerticalForce;
            MaxSpinForce = controller.MaxSpinForce;
            Body = new Body(controller.Ball.Rigidbody);
        }
    }

    /// <summary>What a free flight reads of the ball's body and the physics.</summary>
    internal readonly struct Body
    {
        public readonly float Mass;
        public readonly Vector3 Gravity;
        public readonly float Dt;
        public readonly float Damping;

        public Body(Rigidbody body)
        {
            Mass = body.Mass;
            Dt = GameTime.PhysicsStep;
            Damping = 1f / (1f + body.Drag * Dt);
            Gravity = body.UseGravity ? Physics.Gravity : Vector3.Zero;
        }
    }

    /// <summary>What every flight of one strike shares: where it starts, its curl, the ball's body and the plane it is flown to.</summary>
    private readonly struct Air
    {
        public readonly Vector3 From;
        public readonly float Spin;
        public readonly Quaternion Angle;
        public readonly float Mass;
        public readonly Vector3 Gravity;
        public readonly float Dt;
        public readonly float Damping;
        public readonly float PlaneZ;

        public Air(Vector3 from, float spin, Quaternion angle, in Body body, float planeZ)
        {
            From = from;
            Spin = spin;
            Angle = angle;
            Mass = body.Mass;
            Dt = body.Dt;
            Damping = body.Damping;
            Gravity = body.Gravity;
            PlaneZ = planeZ;
        }
    }

    private static Vector3 Launched(in Air air, float yaw, float forward, float lift) =>
        (new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * forward + Vec3.Up * lift) / air.Mass;

    /// <summary>
    /// One step of a free flight: true, with <paramref name="p"/> where it crosses the plane, when the step crosses it.
    /// The impulses land at the first step, before any curl: the travel is still zero when the curl is first asked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static bool Step(in Air air, bool first, ref Vector3 p, ref Vector3 v)
    {
        var force = Vector3.Zero;
        if (!first) force = Quat.Rotate(air.Angle, Across(v) * air.Spin);
        var impulse = first ? v : Vector3.Zero;
        var velocity = first ? Vector3.Zero : v;
        v = (velocity + impulse + (force / air.Mass + air.Gravity) * air.Dt) * air.Damping;
        var next = p + v * air.Dt;
        if (next.Z >= air.PlaneZ)
        {
            var k = (air.PlaneZ - p.Z) / (next.Z - p.Z);
            p = Vector3.Lerp(p, next, k);
            return true;
        }
        p = next;
        return false;
    }

    /// <summary>
    /// The unit vector of the travel across the ground, as <see cref="Vec3.Normalized"/> gives it: its length from the two
    /// squares alone, as the zero height adds nothing to the sum.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Across(Vector3 v)
    {
        var length = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        return length > 1e-5f ? new Vector3(v.X, 0f, v.Z) / length : Vector3.Zero;
    }
}
