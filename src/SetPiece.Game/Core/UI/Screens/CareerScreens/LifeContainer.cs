/*
 * Writes a heart count into the Text found on its own object when created; until that has
 * happened, or if there is no Text, Set does nothing.
 */
using System.Globalization;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>A small hearts label: a count, or "∞" for endless hearts.</summary>
public sealed class LifeContainer : Behaviour
{
    public const string Endless = "∞";
    public const int EndlessFontSize = 250;

    private Text? _textComponent;

    public override void OnCreate() => _textComponent = GetComponent<Text>();

    public void Set(int value)
    {
        if (_textComponent is null) return;
        // Any negative value means endless hearts; zero is a real count and shows "0".
        if (value < 0)
        {
            _textComponent.Content = Endless;
            _textComponent.BestFitMaxSize = EndlessFontSize;
            _textComponent.FontSize = EndlessFontSize;
            return;
        }
        _textComponent.Content = value.ToString(CultureInfo.InvariantCulture);
    }
}
