using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Services;

/// <summary>Starts tweens; they run in the animation phase of each frame.</summary>
public static class Tweens
{
    private static TweenSystem S => Runtime.Current.GetSystem<TweenSystem>();

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> at every step.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue) => S.Add(new ValueTween(from, to, duration, onValue));

    /// <summary>The world position, from where it is when the tween starts to <paramref name="to"/>.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration) =>
        S.Add(new VectorTween(transform, TransformChannel.Position, to, duration));

    public static Tween LocalMove(Transform transform, Vector3 to, float duration) =>
        S.Add(new VectorTween(transform, TransformChannel.LocalPosition, to, duration));

    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        S.Add(new VectorTween(transform, TransformChannel.LocalScale, to, duration));

    /// <summary>The world rotation, from where it is when the tween starts to <paramref name="to"/>.</summary>
    public static Tween Rotate(Transform transform, Quaternion to, float duration) =>
        S.Add(new RotationTween(transform, Quaternion.Normalize(to), duration));

    /// <summary>The world position through <paramref name="points"/>, from the first to the last, at an even speed.</summary>
    public static Tween Path(Transform transform, Vector3[] points, float duration, PathShape shape = PathShape.CatmullRom)
    {
        if (points.Length == 0)
        {
            Log.Error("[Tweens][Path]ERROR: a path needs at least one point; holding the transform where it is");
            points = new[] { transform.Position };
        }
        return S.Add(new PathTween(transform, points, shape, duration));
    }

    /// <summary>Kills one tween; nothing for null or a finished one.</summary>
    public static void Kill(Tween? tween, bool complete = false) => tween?.Kill(complete);

    /// <summary>Kills every tween moving <paramref name="target"/> (a transform); gives how many.</summary>
    public static int Kill(object target, bool complete = false) => S.KillTarget(target, complete);

    public static void KillAll() => S.KillAll();

    public static bool IsTweening(object target) => S.IsTweening(target);

    public static int ActiveCount => S.ActiveCount;
}

/// <summary>Steps the running tweens in the animation phase, on game or real time.</summary>
public sealed class TweenSystem : RuntimeSystem
{
    private readonly List<Tween> _tweens = new();

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive) n++;
            }
            return n;
        }
    }

    internal Tween Add(Tween tween)
    {
        tween.FirstFrame = Runtime.Clock.FrameCount + 1;
        _tweens.Add(tween);
        return tween;
    }

    internal int KillTarget(object target, bool complete)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    internal void KillAll()
    {
        foreach (var t in _tweens) t.Abort();
    }

    internal bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    protected internal override void OnAnimation(float deltaTime)
    {
        var clock = Runtime.Clock;
        var frame = clock.FrameCount;
        var real = clock.UnscaledDeltaTime;
        // Tweens made during this pass start next frame; the count is taken first.
        var count = _tweens.Count;
        var ended = false;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive)
            {
                ended = true;
                continue;
            }
            if (t.FirstFrame > frame) continue;
            var delta = t.RealTime ? real : deltaTime;
            if (delta <= 0f) continue;
            try
            {
                t.Step(delta);
            }
            catch (Exception ex)
            {
                t.Abort();
                Runtime.ReportException(ex, $"[Tweens][Step]ERROR: a tween's callback threw; the tween is killed: {ex}");
            }
            ended |= !t.IsActive;
        }
        // Most frames end no tween: the list is swept only when one ended, here or (made this pass) already killed.
        for (var i = count; i < _tweens.Count && !ended; i++) ended = !_tweens[i].IsActive;
        if (ended) _tweens.RemoveAll(static t => !t.IsActive);
    }

    protected internal override void OnReset() => _tweens.Clear();
}
