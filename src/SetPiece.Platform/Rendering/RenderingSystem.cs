/*
 * Holds the registered cameras, trails and particle systems and advances the last two in OnRender.
 * Trails and particle systems add themselves in OnCreate and remove themselves in OnDestroy; Add
 * ignores a second registration. OnRender walks a copy of each list, so a change to the list
 * during the walk cannot disturb it. Camera queries filter the list on each call, so enabling or
 * retagging a camera needs no notice here.
 */
namespace SetPiece.Platform.Rendering;

/// <summary>Knows the cameras, and in the render phase moves trails and particle effects on.</summary>
public sealed class RenderingSystem : RuntimeSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<ParticleSystem> _particles = new();
    private TrailRenderer?[] _trailBuffer = Array.Empty<TrailRenderer?>();
    private ParticleSystem?[] _particleBuffer = Array.Empty<ParticleSystem?>();

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(TrailRenderer trail)
    {
        if (!_trails.Contains(trail)) _trails.Add(trail);
    }

    internal void Remove(TrailRenderer trail) => _trails.Remove(trail);

    internal void Add(ParticleSystem particles)
    {
        if (!_particles.Contains(particles)) _particles.Add(particles);
    }

    internal void Remove(ParticleSystem particles) => _particles.Remove(particles);

    internal Camera? MainCamera()
    {
        // When several enabled cameras carry the tag, the one registered first wins.
        foreach (var c in _cameras)
        {
            if (c.IsActiveAndEnabled && c.SceneObject.Tag == Camera.MainCameraTag) return c;
        }
        return null;
    }

    internal Camera[] EnabledCameras()
    {
        var enabled = _cameras.Where(c => c.IsActiveAndEnabled).ToArray();
        // Lowest depth first; Array.Sort is not stable, so cameras of equal depth have no promised
        // order.
        Array.Sort(enabled, (a, b) => a.Depth.CompareTo(b.Depth));
        return enabled;
    }

    protected internal override void OnRender()
    {
        var clock = Runtime.Clock;
        var trails = Snapshot(_trails, ref _trailBuffer);
        for (var i = 0; i < trails; i++)
        {
            var t = _trailBuffer[i]!;
            // Emptying the slot keeps the reused buffer from holding a destroyed trail in memory.
            _trailBuffer[i] = null;
            if (t.IsActiveAndEnabled) t.Simulate(clock.Time);
        }
        var particles = Snapshot(_particles, ref _particleBuffer);
        for (var i = 0; i < particles; i++)
        {
            var p = _particleBuffer[i]!;
            _particleBuffer[i] = null;
            // Unlike trails, particle systems are not tested for being enabled: a disabled one on
            // an active object still runs.
            if (p.IsAlive && p.SceneObject.ActiveInHierarchy) p.Simulate(clock.DeltaTime, clock.UnscaledDeltaTime);
        }
    }

    private static int Snapshot<T>(List<T> list, ref T?[] buffer) where T : class
    {
        // The buffer grows but does not shrink, so a steady number of items allocates nothing per
        // frame. Read just the returned count of slots, as the buffer may be longer.
        if (buffer.Length < list.Count) buffer = new T?[Math.Max(list.Count, buffer.Length * 2)];
        for (var i = 0; i < list.Count; i++) buffer[i] = list[i];
        return list.Count;
    }

    protected internal override void OnReset()
    {
        _cameras.Clear();
        _trails.Clear();
        _particles.Clear();
    }
}
