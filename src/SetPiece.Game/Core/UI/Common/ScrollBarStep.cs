using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>One mark of a scroll indicator: filled (opaque) or empty (transparent).</summary>
public sealed class ScrollBarStep : Behaviour
{
    private Image? _fillImage;

    public bool Filled => _fillImage is not null && _fillImage.Color.A >= 1f;

    public void SetFillState(bool state)
    {
        if (_fillImage is not null) _fillImage.Color = _fillImage.Color.WithAlpha(state ? 1f : 0f);
    }
}
