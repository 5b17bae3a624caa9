/*
 * Turns presses, drags and assignments from code into one stored number and shows it by moving
 * anchors. A pointer position becomes a share of the range, passes through NormalizedValue and
 * Value, and ends in Set, which limits, rounds, stores, redraws and then notifies. A change of
 * either bound or of whole-number mode sends the stored value through Set again. Direction and the
 * two rectangles are plain properties: assigning them draws nothing until the next enable, value
 * change or range change.
 */
using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Interface;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider. Setting
/// <see cref="Value"/> in code runs the value-changed listeners when the value changes, as a drag does;
/// <see cref="SetValueWithoutNotify"/> does not. The fill rectangle grows with the value and the handle follows it.
/// </summary>
public class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;

    public InterfaceEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value along its parent; its parent is the area a press is measured against.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _minValue;
        set
        {
            if (!Finite(value, nameof(MinValue)) || value == _minValue) return;
            _minValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            if (!Finite(value, nameof(MaxValue)) || value == _maxValue) return;
            _maxValue = value;
            Set(_value, notify: true);
            // Set returns before drawing when the value itself is unchanged, yet its share of the
            // range has moved: 5 in 0..10 sits at 0.5, in 0..20 at 0.25.
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (value == _wholeNumbers) return;
            _wholeNumbers = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value as a share of the range, from 0 to 1.</summary>
    public float NormalizedValue
    {
        // Equal ends have no width to divide by, so the share is then 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, _value);
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (CanReact) SetFromPointer(data.Position);
    }

    public virtual void OnDrag(PointerEventData data)
    {
        if (CanReact) SetFromPointer(data.Position);
    }

    public override void OnEnable() => UpdateVisuals();

    private void SetFromPointer(Vector2 screen)
    {
        // The handle's parent comes first, then the fill's parent, then the slider's own
        // rectangle, so a slider without a handle can still be pressed.
        var area = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? RectTransform;
        var local = area.InverseTransformPoint(new Vector3(screen, 0f));
        var rect = area.Rect;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var t = vertical
            ? (rect.Height > 0f ? (local.Y - rect.YMin) / rect.Height : 0f)
            : (rect.Width > 0f ? (local.X - rect.XMin) / rect.Width : 0f);
        t = Mathf.Clamp01(t);
        // Measured from the left or bottom, so reversed directions flip it: right to left over
        // 0..10, a press a quarter of the way from the left gives 0.75, hence 7.5.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        if (!Finite(value, nameof(Value))) return;
        // The bounds are set one at a time and may cross for a while. Going from 0..1 to 5..10,
        // minimum first, gives 5..1: a value of 0 becomes 1, then 5 once the maximum arrives.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        value = Mathf.Clamp(value, lo, hi);
        if (_wholeNumbers) value = MathF.Round(value);
        // Compared after limiting and rounding, so a drag within one whole step, or past an end
        // already reached, runs no listener.
        if (value == _value) return;
        _value = value;
        UpdateVisuals();
        // Runs last, so a listener reads the new Value and may set it again.
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        if (FillRect is not null && FillRect.IsAlive)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (vertical)
            {
                // Reversed fills grow from the far end: a share of 0.25 spans 0.75 to 1.
                if (reversed) min.Y = 1f - t;
                else max.Y = t;
            }
            else if (reversed) min.X = 1f - t;
            else max.X = t;
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null && HandleRect.IsAlive)
        {
            var at = reversed ? 1f - t : t;
            HandleRect.AnchorMin = vertical ? new Vector2(0f, at) : new Vector2(at, 0f);
            HandleRect.AnchorMax = vertical ? new Vector2(1f, at) : new Vector2(at, 1f);
        }
    }

    private bool Finite(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        Log.Error($"[Slider][{what}]ERROR: refused {value} on '{SceneObject.Name}'");
        return false;
    }

    /// <summary>
    /// The clone gets an empty listener list of its own, apart from the original's.
    /// </summary>
    protected internal override void OnCloned(Component original) => OnValueChanged = new InterfaceEvent<float>();
}
