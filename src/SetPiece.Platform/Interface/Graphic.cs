using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

namespace SetPiece.Platform.Interface;

/// <summary>Where text sits in its rectangle, and where a layout group puts its block of children.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Something drawn on a canvas: a colour, and whether it takes touches (<see cref="RaycastTarget"/>).</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            if (!float.IsFinite(value.R) || !float.IsFinite(value.G) || !float.IsFinite(value.B) || !float.IsFinite(value.A))
            {
                Log.Error($"[{GetType().Name}][Color]ERROR: refused {value} on '{SceneObject.Name}'");
                return;
            }
            _color = value;
        }
    }

    /// <summary>Touches on this graphic go to it (and up to its handlers); when false they pass through.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => SceneObject.UseTransform<RectTransform>();

    /// <summary>The nearest canvas above, if any.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    // The rect transform comes in at creation, before other code can keep the plain one.
    public override void OnCreate() => SceneObject.UseTransform<RectTransform>();
}

/// <summary>A text: content (plain text, no markup), colour, font size, best fit and alignment.</summary>
public sealed class Text : Graphic
{
    // Rough metrics of the headless font: a glyph's advance and a line's height per unit of font size.
    internal const float GlyphWidth = 0.55f;
    internal const float LineHeight = 1.2f;

    private string _content = "";
    private int _fontSize = 14;

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(0, value);
    }

    /// <summary>When set, the text is shown at the largest size from the minimum to the maximum that fits its rectangle.</summary>
    public bool BestFit { get; set; }

    public int BestFitMinSize { get; set; } = 10;
    public int BestFitMaxSize { get; set; } = 40;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The size the text is drawn at: the font size, or with best fit the size that fits.</summary>
    public int ShownFontSize
    {
        get
        {
            if (!BestFit) return _fontSize;
            var min = Math.Max(0, Math.Min(BestFitMinSize, BestFitMaxSize));
            var max = Math.Max(min, BestFitMaxSize);
            var size = RectTransform.Size;
            var (columns, lines) = Extent();
            for (var s = max; s > min; s--)
            {
                if (columns * GlyphWidth * s <= size.X && lines * LineHeight * s <= size.Y) return s;
            }
            return min;
        }
    }

    private (int Columns, int Lines) Extent()
    {
        var columns = 0;
        var lines = 1;
        var current = 0;
        foreach (var ch in _content)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            if (current > columns) columns = current;
        }
        return (columns, lines);
    }

    public override string ToString() => $"{base.ToString()} \"{_content}\"";
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite with a colour, optionally filled in part (a progress bar, a ring timer).</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>The edge or angle the fill grows from (0 is left, bottom or the first corner of the method).</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Share of the image shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>, from 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"[Image][FillAmount]ERROR: refused {value} on '{SceneObject.Name}'");
                return;
            }
            _fillAmount = Mathf.Clamp01(value);
        }
    }

    /// <summary>The share of the rectangle drawn: the fill amount for a filled image, otherwise all of it.</summary>
    public float ShownFraction => Type == ImageType.Filled ? _fillAmount : 1f;
}
