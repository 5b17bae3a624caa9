using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Services;

public enum ShakeState { FadingIn, FadingOut, Inactive }

/// <summary>
/// One shake: smooth noise whose speed is the roughness and whose size is the magnitude, faded in and then out.
/// </summary>
public sealed class CameraShakeInstance
{
    private readonly float _seedX, _seedY, _seedZ;
    private float _tick;

    internal CameraShakeInstance(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 positionInfluence,
        Vector3 rotationInfluence, int seed)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        FadeInTime = fadeIn;
        FadeOutTime = fadeOut;
        PositionInfluence = positionInfluence;
        RotationInfluence = rotationInfluence;
        _seedX = Noise.Offset(seed, 0);
        _seedY = Noise.Offset(seed, 1);
        _seedZ = Noise.Offset(seed, 2);
        if (fadeIn <= 0f) Fade = 1f;
        State = Fade >= 1f ? ShakeState.FadingOut : ShakeState.FadingIn;
    }

    public float Magnitude { get; }
    public float Roughness { get; }
    public float FadeInTime { get; }
    public float FadeOutTime { get; }
    public Vector3 PositionInfluence { get; }
    public Vector3 RotationInfluence { get; }
    public ShakeState State { get; private set; }

    /// <summary>0..1: how much of the magnitude the shake has now.</summary>
    public float Fade { get; private set; }

    public void Stop() => State = ShakeState.Inactive;

    /// <summary>The noise of this step, each component in -1..1 times the current magnitude.</summary>
    internal Vector3 Step(float dt)
    {
        switch (State)
        {
            case ShakeState.FadingIn:
                Fade = FadeInTime > 0f ? Fade + dt / FadeInTime : 1f;
                if (Fade >= 1f)
                {
                    Fade = 1f;
                    State = ShakeState.FadingOut;
                }
                break;
            case ShakeState.FadingOut:
                Fade = FadeOutTime > 0f ? Fade - dt / FadeOutTime : 0f;
                if (Fade <= 0f)
                {
                    Fade = 0f;
                    State = ShakeState.Inactive;
                }
                break;
        }
        if (State == ShakeState.Inactive) return Vector3.Zero;
        _tick += dt * Roughness;
        var amplitude = Magnitude * Fade;
        return new Vector3(Noise.At(_tick + _seedX), Noise.At(_tick + _seedY), Noise.At(_tick + _seedZ)) * amplitude;
    }
}

/// <summary>
/// Shakes its object (a camera). The shake is added to the local position and rotation for the render phase only
/// and taken off again right after it, so game code always sees and sets the unshaken pose.
/// </summary>
public sealed class CameraShaker : Behaviour
{
    private readonly List<CameraShakeInstance> _shakes = new();
    private Vector3 _appliedPosition;
    private Quaternion _appliedRotation = Quaternion.Identity;
    private bool _applied;
    private int _shakeCount;

    public Vector3 DefaultPositionInfluence { get; set; } = new(0.15f, 0.15f, 0.15f);
    public Vector3 DefaultRotationInfluence { get; set; } = new(1f, 1f, 1f);

    /// <summary>Shake on real time instead of game time.</summary>
    public bool RealTime { get; set; }

    public IReadOnlyList<CameraShakeInstance> Shakes => _shakes;
    public bool IsShaking => _shakes.Count > 0;

    /// <summary>The offset added for the last render: position in local units, rotation in Euler degrees.</summary>
    public Vector3 PositionOffset { get; private set; }
    public Vector3 RotationOffset { get; private set; }

    /// <summary>One shake: up to <paramref name="magnitude"/>, noise moving at <paramref name="roughness"/>, faded in and then out over the given seconds.</summary>
    public CameraShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime) =>
        ShakeOnce(magnitude, roughness, fadeInTime, fadeOutTime, DefaultPositionInfluence, DefaultRotationInfluence);

    public CameraShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime,
        Vector3 positionInfluence, Vector3 rotationInfluence)
    {
        if (!float.IsFinite(magnitude) || !float.IsFinite(roughness) || !float.IsFinite(fadeInTime) || !float.IsFinite(fadeOutTime))
        {
            Log.Error($"[CameraShaker][ShakeOnce]ERROR: refused ({magnitude}, {roughness}, {fadeInTime}, {fadeOutTime}) on '{Name}'");
            magnitude = 0f;
            roughness = fadeInTime = fadeOutTime = 0f;
        }
        var shake = new CameraShakeInstance(MathF.Max(0f, magnitude), MathF.Max(0f, roughness), MathF.Max(0f, fadeInTime),
            MathF.Max(0f, fadeOutTime), positionInfluence, rotationInfluence, ++_shakeCount);
        _shakes.Add(shake);
        return shake;
    }

    public void StopAll() => _shakes.Clear();

    public override void OnCreate() => SceneObject.Runtime.GetSystem<CameraShakeSystem>().Add(this);

    public override void OnDisable() => Restore();

    public override void OnDestroy()
    {
        Restore();
        SceneObject.Runtime.FindSystem<CameraShakeSystem>()?.Remove(this);
    }

    protected internal override void OnCloned(Component original)
    {
        _shakes.Clear();
        _applied = false;
        _appliedPosition = Vector3.Zero;
        _appliedRotation = Quaternion.Identity;
    }

    internal void Restore()
    {
        if (!_applied || !IsAlive) return;
        _applied = false;
        var t = Transform;
        t.LocalPosition -= _appliedPosition;
        t.LocalRotation *= Quaternion.Inverse(_appliedRotation);
    }

    internal void Apply(float gameDelta, float realDelta)
    {
        PositionOffset = Vector3.Zero;
        RotationOffset = Vector3.Zero;
        if (_shakes.Count == 0 || !IsActiveAndEnabled) return;
        var dt = RealTime ? realDelta : gameDelta;
        var position = Vector3.Zero;
        var rotation = Vector3.Zero;
        for (var i = _shakes.Count - 1; i >= 0; i--)
        {
            var shake = _shakes[i];
            var noise = shake.Step(dt);
            if (shake.State == ShakeState.Inactive)
            {
                _shakes.RemoveAt(i);
                continue;
            }
            position += noise * shake.PositionInfluence;
            rotation += noise * shake.RotationInfluence;
        }
        if (position == Vector3.Zero && rotation == Vector3.Zero) return;
        var t = Transform;
        _appliedPosition = position;
        _appliedRotation = Quat.Euler(rotation);
        t.LocalPosition += position;
        t.LocalRotation *= _appliedRotation;
        PositionOffset = position;
        RotationOffset = rotation;
        _applied = true;
    }
}

/// <summary>Puts shakes on in the render phase and takes them off right after it.</summary>
public sealed class CameraShakeSystem : RuntimeSystem
{
    private readonly List<CameraShaker> _shakers = new();

    internal void Add(CameraShaker shaker)
    {
        if (!_shakers.Contains(shaker)) _shakers.Add(shaker);
    }

    internal void Remove(CameraShaker shaker) => _shakers.Remove(shaker);

    protected internal override void OnRender()
    {
        var clock = Runtime.Clock;
        for (var i = 0; i < _shakers.Count; i++) _shakers[i].Apply(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    protected internal override void OnAfterRender()
    {
        for (var i = 0; i < _shakers.Count; i++) _shakers[i].Restore();
    }

    protected internal override void OnReset() => _shakers.Clear();
}

/// <summary>Smooth one-dimensional gradient noise in -1..1, the same for the same input.</summary>
internal static class Noise
{
    public static float At(float x)
    {
        var i = MathF.Floor(x);
        var f = x - i;
        var n = (int)i;
        var a = Gradient(n) * f;
        var b = Gradient(n + 1) * (f - 1f);
        var fade = f * f * f * (f * (f * 6f - 15f) + 10f);
        return Math.Clamp(2f * (a + (b - a) * fade), -1f, 1f);
    }

    /// <summary>A far-apart starting point for each shake and axis.</summary>
    public static float Offset(int seed, int axis) => (Hash(seed * 3 + axis) & 0xFFFF) * 0.61803398f;

    private static float Gradient(int n) => (Hash(n) & 0xFFFF) / 32767.5f - 1f;

    private static uint Hash(int n)
    {
        var x = (uint)n;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
