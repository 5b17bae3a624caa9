using System.Globalization;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>A button with a price in rating points, or a short text (an advert's count).</summary>
public sealed class PurchaseButton : Behaviour
{
    public Text? valueText;
    public Button? button;

    public void SetValue(float value)
    {
        if (valueText is not null) valueText.Content = value.ToString("0.##", CultureInfo.InvariantCulture);
    }

    public void SetText(string text)
    {
        if (valueText is not null) valueText.Content = text;
    }
}
