/*
 * Writes one team's figures into a group table row and switches the row's highlight. The group
 * screen keeps row objects between refreshes, so IsHighlighted records whether the font sizes,
 * icon scale and background are in their highlighted state. Highlight and UnHighlight work as a
 * pair around that flag: the first changes sizes relative to their present values, and the second
 * takes the change back. The plain setters do not touch the highlight and may be called in either
 * state.
 */
using System.Globalization;
using System.Numerics;
using Assets.Content.Scripts.Core.UI;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;

/// <summary>One row of a group table; the user's row is shown highlighted.</summary>
[Serializable]
public sealed class TeamInGroupView : IHighlightable
{
    private Text? _positionHolder;
    private Image? _iconHolder;
    private Text? _nameHolder;
    private Text? _matchesHolder;
    private Text? _winsHolder;
    private Text? _drawsHolder;
    private Text? _losesHolder;
    private Text? _pointsHolder;
    private SceneObject? _highlightedBackground;
    /// <summary>
    /// The texts that change colour and size with the highlight; the array may leave out other
    /// texts of the row.
    /// </summary>
    private Text[] _highlightableTextHolders = Array.Empty<Text>();

    public TeamInGroupView(Text position, Image icon, Text name, Text matches, Text wins, Text draws, Text loses, Text points,
        SceneObject highlightedBackground, Text[] highlightableTextHolders)
    {
        (_positionHolder, _iconHolder, _nameHolder) = (position, icon, name);
        (_matchesHolder, _winsHolder, _drawsHolder, _losesHolder, _pointsHolder) = (matches, wins, draws, loses, points);
        _highlightedBackground = highlightedBackground;
        _highlightableTextHolders = highlightableTextHolders;
    }

    /// <summary>
    /// Changed only by Highlight and UnHighlight; callers check it before undoing a highlight.
    /// </summary>
    public bool IsHighlighted { get; private set; }

    public Text? PositionHolder => _positionHolder;
    public Image? IconHolder => _iconHolder;
    public Text? NameHolder => _nameHolder;
    public Text? PointsHolder => _pointsHolder;
    public SceneObject? HighlightedBackground => _highlightedBackground;

    private static OldUIController? Style => OldUIController.Instance;

    public void SetPosition(int value) => Write(_positionHolder, value);
    public void SetMatches(int value) => Write(_matchesHolder, value);
    public void SetWins(int value) => Write(_winsHolder, value);
    public void SetDraws(int value) => Write(_drawsHolder, value);
    public void SetLoses(int value) => Write(_losesHolder, value);
    public void SetPoints(int value) => Write(_pointsHolder, value);

    public void SetIcon(Sprite? sprite)
    {
        if (_iconHolder is not null) _iconHolder.Sprite = sprite;
    }

    /// <summary>
    /// The name is written as given; capitals are up to the caller, unlike in MatchView.
    /// </summary>
    public void SetName(string name)
    {
        if (_nameHolder is not null) _nameHolder.Content = name;
    }

    /// <summary>
    /// The index is not used, as the whole row is highlighted.
    /// </summary>
    public void Highlight(int index)
    {
        // Font size and icon scale are changed relative to their present values, so a repeat would
        // enlarge the row again at each refresh.
        if (IsHighlighted) return;
        var style = Style;
        foreach (var text in _highlightableTextHolders)
        {
            if (style is not null) text.Color = style.HighlightColor;
            // With a delta of 2, size 20 becomes 22. Without a style the delta is 0 and the colour
            // stays, yet the row is still flagged and its background shown.
            text.FontSize += style?.HighlightFontSizeDelta ?? 0;
        }
        if (_iconHolder is not null)
        {
            var factor = style?.HighlightIconScaleFactor ?? 1f;
            var scale = _iconHolder.Transform.LocalScale;
            _iconHolder.Transform.LocalScale = new Vector3(scale.X * factor, scale.Y * factor, scale.Z);
        }
        _highlightedBackground?.SetActive(true);
        IsHighlighted = true;
    }

    /// <summary>Not guarded: the group screen calls it only on a highlighted row.</summary>
    public void UnHighlight(int index)
    {
        var style = Style;
        foreach (var text in _highlightableTextHolders)
        {
            if (style is not null) text.Color = style.DefaultColor;
            // Takes off the same delta, 22 back to 20. On a row that is not highlighted it would
            // shrink the text to 18, so the flag must be checked first.
            text.FontSize -= style?.HighlightFontSizeDelta ?? 0;
        }
        if (_iconHolder is not null)
        {
            var scale = _iconHolder.Transform.LocalScale;
            // X and Y are set to 1 and not divided by the factor, so the icon's normal scale is
            // taken to be 1; Z is kept.
            _iconHolder.Transform.LocalScale = new Vector3(1f, 1f, scale.Z);
        }
        _highlightedBackground?.SetActive(false);
        IsHighlighted = false;
    }

    private static void Write(Text? holder, int value)
    {
        // Invariant formatting keeps the figures the same under every culture; a missing holder is
        // skipped.
        if (holder is not null) holder.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
