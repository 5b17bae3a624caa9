using System.Globalization;

/// <summary>A name that reads as a whole number is an id the server gave; it is shown as "player{0}".</summary>
public static class PlayerNames
{
    public static bool IsNumber(string? name) => int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    public static string Processed(string? name) => IsNumber(name) ? $"player{name}" : name ?? "";
}
