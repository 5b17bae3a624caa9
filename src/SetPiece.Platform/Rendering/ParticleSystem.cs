/*
 * Tracks how many particles of an effect are alive by keeping just their birth times.
 * RenderingSystem calls Simulate in the render phase; it moves the private clock, drops particles
 * that have outlived the start lifetime, advances the cycle and turns the emission rate into
 * births. Birth times sit in a ring buffer (_births, _head, _count) in clock order, so the oldest
 * is at the head and expiry need look nowhere else. Play, Stop and Pause change state that the
 * next Simulate acts on.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Rendering;

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>The main settings of a particle system.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>Seconds of one cycle; a system that does not loop stops emitting after it.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>How fast the system runs: 2 is twice as fast.</summary>
    public float SimulationSpeed { get; set; } = 1f;
    public bool PlayOnAwake { get; set; } = true;
    public bool UseUnscaledTime { get; set; }
    public int MaxParticles { get; set; } = 1000;
}

[Serializable]
public sealed class ParticleEmissionModule
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
}

/// <summary>
/// A particle effect. Headless it keeps its settings and counts its particles: each is born at the emission rate
/// and lives its start lifetime, on the system's own clock (game time, or real time, times the simulation speed).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private float[] _births = Array.Empty<float>();
    private int _head;
    private int _count;
    private float _clock;
    /// <summary>
    /// The fraction of a particle still owed from earlier steps, kept so that a low rate emits even
    /// when each step is short.
    /// </summary>
    private float _emitDebt;
    private bool _playing;
    private bool _paused;
    /// <summary>
    /// Set by Play, Stop and Pause, so that OnStart does not override a choice made before it ran.
    /// Clear and Emit leave it alone.
    /// </summary>
    private bool _touched;

    public ParticleMainModule Main { get; private set; } = new();
    public ParticleEmissionModule Emission { get; private set; } = new();

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused && _count == 0;
    public bool IsEmitting => IsPlaying && Emission.Enabled && (Main.Loop || Time < Main.Duration);
    public int ParticleCount => _count;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsRunning => _playing || _count > 0;

    public override void OnCreate() => SceneObject.Runtime.GetSystem<RenderingSystem>().Add(this);

    public override void OnStart()
    {
        if (Main.PlayOnAwake && !_touched) Play(withChildren: false);
    }

    public override void OnDestroy() => SceneObject.Runtime.FindSystem<RenderingSystem>()?.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        // The clone gets its own empty ring, a clock at zero and an untouched state, so its
        // OnStart may play it even when the original was stopped by hand.
        _births = Array.Empty<float>();
        _head = _count = 0;
        _clock = _emitDebt = 0f;
        _playing = _paused = _touched = false;
        Time = 0f;
    }

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps._touched = true;
            // A paused system still has _playing set, so resuming keeps its place in the cycle;
            // after Stop or a finished run the cycle begins again at 0.
            if (!ps._playing) ps.Time = 0f;
            ps._playing = true;
            ps._paused = false;
        }
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps._touched = true;
            ps._playing = false;
            ps._paused = false;
            ps.Time = 0f;
            ps._emitDebt = 0f;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) ps.ClearOwn();
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps._touched = true;
            // A system that is not playing does not become paused, so particles left over after
            // Stop go on ageing.
            if (ps._playing) ps._paused = true;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren)) ps.ClearOwn();
    }

    /// <summary>Adds particles at once, up to the maximum.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!Birth()) break;
        }
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>(includeInactive: true) : new[] { this };

    private void ClearOwn()
    {
        _head = 0;
        _count = 0;
    }

    private bool Birth()
    {
        var max = Math.Max(0, Main.MaxParticles);
        // This test comes before the modulo below, so a maximum of 0 returns while the ring may
        // still have length 0.
        if (_count >= max) return false;
        if (_count == _births.Length)
        {
            // Capacity starts at 16 and doubles, cut to the maximum: with a maximum of 50 it goes
            // 16, 32, 50. The copy unrolls the ring from its oldest entry, which is why the head
            // returns to 0.
            var bigger = new float[Math.Min(max, Math.Max(16, _births.Length * 2))];
            for (var i = 0; i < _count; i++) bigger[i] = _births[(_head + i) % _births.Length];
            _births = bigger;
            _head = 0;
        }
        _births[(_head + _count) % _births.Length] = _clock;
        _count++;
        return true;
    }

    internal void Simulate(float gameDelta, float realDelta)
    {
        if (_paused) return;
        var speed = Main.SimulationSpeed;
        if (!float.IsFinite(speed) || speed < 0f)
        {
            Log.Error($"[ParticleSystem]ERROR: simulation speed {speed} on '{Name}'; using 1");
            Main.SimulationSpeed = speed = 1f;
        }
        var dt = (Main.UseUnscaledTime ? realDelta : gameDelta) * speed;
        if (dt <= 0f) return;
        _clock += dt;
        var life = Math.Max(0f, Main.StartLifetime);
        // The lifetime is read now and not at birth, so one value holds for the whole ring and the
        // loop can stop at the first particle young enough. Changing StartLifetime therefore also
        // affects particles already alive.
        while (_count > 0 && _clock - _births[_head] >= life)
        {
            _head = (_head + 1) % _births.Length;
            _count--;
        }
        // Expiry has already run by here, so the particles of a stopped system still die out.
        if (!_playing) return;
        // Read before Time moves, so the step that crosses the end of a single cycle still emits
        // for its whole length.
        var emitting = IsEmitting;
        Time += dt;
        // The floor copes with a step longer than a cycle: with Duration 5, a Time of 12 becomes
        // 2.
        if (Main.Loop && Main.Duration > 0f && Time >= Main.Duration) Time -= Main.Duration * MathF.Floor(Time / Main.Duration);
        if (emitting)
        {
            _emitDebt += Math.Max(0f, Emission.RateOverTime) * dt;
            // At 10 per second and a step of 0.25 the debt is 2.5: two births, and 0.5 carried
            // over. When the system is full the debt is dropped, so no burst follows once there is
            // room.
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                if (!Birth())
                {
                    _emitDebt = 0f;
                    break;
                }
            }
        }
        // A system that does not loop counts as playing until its last particle is gone, not just
        // until emission ends.
        if (!Main.Loop && Time >= Main.Duration && _count == 0) _playing = false;
    }
}
