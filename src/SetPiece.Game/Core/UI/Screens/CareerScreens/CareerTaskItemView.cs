/*
 * Drives the look of one task on the map through short calls from its owner: number, line opacity,
 * animator triggers and a timed star reveal. Reset brings stars, animation and line back to their
 * resting look, and the other calls then build the wanted state on top. The star routine is the
 * only work that outlasts a call, so its handle is kept to let a later call cancel it.
 */
using System.Globalization;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>One numbered task on the career map: its button, stars, the path line to the previous task and its animation states.</summary>
public sealed class CareerTaskItemView : Behaviour
{
    public const string DefaultTrigger = "default";
    public const string CompleteTrigger = "complete";
    public const string CompletionIdleTrigger = "completionIdle";
    public const string OpenTrigger = "open";
    public const string OpeningIdleTrigger = "openingIdle";
    public const float StarDelay = 0.3f;

    private Text? _idHolder;
    private Button? _button;
    private Animator? _animator;
    private SceneObject[] _stars = Array.Empty<SceneObject>();
    private Image? _line;
    private float _deactivatedLineTransparency = 0.5f;
    private bool _isFirst;
    private Routine? _starsRoutine;

    public Button? Button => _button;
    public Image? Line => _line;
    public int ShownStars => Array.FindAll(_stars, s => s.ActiveSelf).Length;

    public void Reset()
    {
        DeactivateStars();
        SetDefaultAnimation();
        // The first task has no earlier task to be joined to, so its line is left alone here and
        // in SetLine.
        if (!_isFirst) SetLineAlpha(_deactivatedLineTransparency);
    }

    public void SetId(int id)
    {
        if (_idHolder is not null) _idHolder.Content = id.ToString(CultureInfo.InvariantCulture);
    }

    public void SetLine()
    {
        if (!_isFirst) SetLineAlpha(1f);
    }

    public void RunCompleteAnimation() => Trigger(CompleteTrigger);
    public void RunCompletionIdleAnimation() => Trigger(CompletionIdleTrigger);
    public void RunOpenAnimation() => Trigger(OpenTrigger);
    public void RunOpeningIdleAnimation() => Trigger(OpeningIdleTrigger);
    public void SetDefaultAnimation() => Trigger(DefaultTrigger);

    /// <summary>
    /// Only lights stars and never hides any, so call DeactivateStars or Reset first when the new
    /// count may be lower.
    /// </summary>
    public void ActivateStars(int count)
    {
        if (_starsRoutine is { } running) StopRoutine(running);
        _starsRoutine = StartRoutine(ShowStars(count));
    }

    public void DeactivateStars()
    {
        // A reveal still waiting would light further stars after the loop below had hidden them.
        if (_starsRoutine is { } running) StopRoutine(running);
        _starsRoutine = null;
        foreach (var star in _stars) star.SetActive(false);
    }

    private global::System.Collections.IEnumerator ShowStars(int count)
    {
        // Both limits matter: a count of 5 with three stars shows three, and zero or less shows
        // none. The first star appears without delay, the next ones after 0.3 and 0.6 seconds.
        for (var j = 0; j < count && j < _stars.Length; j++)
        {
            _stars[j].SetActive(true);
            yield return Wait.Seconds(StarDelay);
        }
    }

    private void Trigger(string name)
    {
        // A trigger sent while the animator is missing, inactive or disabled is dropped, not kept
        // for later, so the view must be active before an animation is asked for.
        if (_animator is { IsActiveAndEnabled: true } animator) animator.SetTrigger(name);
    }

    private void SetLineAlpha(float alpha)
    {
        if (_line is null) return;
        var c = _line.Color;
        _line.Color = c with { A = alpha };
    }
}
