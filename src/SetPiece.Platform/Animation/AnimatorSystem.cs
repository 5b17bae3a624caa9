using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Animation;

/// <summary>
/// Advances every active animator in the animation phase: state machines, pose, events, the root-motion hand-over and
/// the inverse-kinematics pass, one animator after another in the order they were created.
/// </summary>
public sealed class AnimatorSystem : RuntimeSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _iterating;
    private bool _holes;

    /// <summary>Animators known to the system (created and not destroyed), active or not.</summary>
    public int Count => _animators.Count(a => a is not null);

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        var i = _animators.IndexOf(animator);
        if (i < 0) return;
        if (_iterating)
        {
            _animators[i] = null;
            _holes = true;
        }
        else
        {
            _animators.RemoveAt(i);
        }
    }

    protected internal override void OnAnimation(float deltaTime)
    {
        var unscaled = Runtime.Clock.UnscaledDeltaTime;
        _iterating = true;
        try
        {
            var count = _animators.Count;
            var i = 0;
            // One try around the walk, entered again only after a throw.
            while (i < count)
            {
                Animator? animator = null;
                try
                {
                    for (; i < count; i++)
                    {
                        animator = _animators[i];
                        if (animator is null || !animator.IsActiveAndEnabled) continue;
                        animator.Update(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : deltaTime);
                    }
                }
                catch (Exception ex)
                {
                    Runtime.ReportException(ex, $"[Animator][Update]ERROR: exception on '{(animator!.IsAlive ? animator.Name : "(destroyed)")}': {ex}", animator);
                    i++;
                }
            }
        }
        finally
        {
            _iterating = false;
        }
        if (_holes)
        {
            _holes = false;
            _animators.RemoveAll(a => a is null);
        }
    }

    protected internal override void OnReset()
    {
        _animators.Clear();
        _holes = false;
    }
}
