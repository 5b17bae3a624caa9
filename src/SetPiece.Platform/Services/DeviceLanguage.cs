namespace SetPiece.Platform.Services;

/// <summary>The languages the device can be set to; game code uses their names.</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, Unknown,
}

/// <summary>The device's language: English unless the Host or a test sets another.</summary>
public static class DeviceLanguage
{
    public static SystemLanguage Current
    {
        get => Runtime.Current.GetSystem<LanguageSystem>().Language;
        set => Runtime.Current.GetSystem<LanguageSystem>().Language = value;
    }
}

internal sealed class LanguageSystem : RuntimeSystem
{
    public SystemLanguage Language { get; set; } = SystemLanguage.English;

    protected internal override void OnReset() => Language = SystemLanguage.English;
}
