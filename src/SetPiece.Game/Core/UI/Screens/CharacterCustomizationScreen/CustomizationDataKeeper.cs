using System.Globalization;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

/// <summary>
/// What the player owns of the customisation items, kept in the preference store: every read and write goes straight
/// to it. Star heads also keep the end time of their unlock timer, their speed-ups, the draws made and whether any
/// star was ever claimed. Timers follow the device's local clock.
/// </summary>
public static class CustomizationDataKeeper
{
    public const string StarSpinsAmountKey = "StarSpinsAmount";
    public const string IsAnyStarAvailableKey = "IsAnyStarAvailable";
    public const string TimeKeyFormat = "{0}time";
    public const string SpeedUpsKeyFormat = "{0}speedUps";
    public const string ItemKeyFormat = "{0}[{1}]";

    // Invariant, to the second, so a timer reads back the same whatever the device's language.
    public const string TimeTextFormat = "yyyy-MM-dd HH:mm:ss";
    public const int DefaultUnlockHours = 2;

    public static int StarSpinsAmount
    {
        get => ReadInt(StarSpinsAmountKey, 0);
        set => Preferences.SetInt(StarSpinsAmountKey, value);
    }

    public static bool IsAnyStarAvailable
    {
        get => ReadInt(IsAnyStarAvailableKey, 0) == 1;
        set => Preferences.SetInt(IsAnyStarAvailableKey, value ? 1 : 0);
    }

    public static string ItemKey(ElementType elementType, int index) => Key(elementType.ToString(), index);

    public static string EndTimeKey(ElementType elementType, int index) =>
        Key(string.Format(CultureInfo.InvariantCulture, TimeKeyFormat, elementType), index);

    public static string SpeedUpsKey(ElementType elementType, int index) =>
        Key(string.Format(CultureInfo.InvariantCulture, SpeedUpsKeyFormat, elementType), index);

    /// <summary>The stored status of an ordinary item; an item never seen is stored and returned as buyable.</summary>
    public static ElementStatus IsElementBuyed(ElementType elementType, int index) =>
        (ElementStatus)ReadInt(ItemKey(elementType, index), (int)ElementStatus.Buyable);

    /// <summary>The stored status of a star; a star never seen is stored and returned as not drawn.</summary>
    public static ElementStatus GetStarStatus(ElementType elementType, int index) =>
        (ElementStatus)ReadInt(ItemKey(elementType, index), (int)ElementStatus.NotActive);

    public static void BuyElement(ElementType elementType, int index) => SetStatus(elementType, index, ElementStatus.Buyed);

    public static void BuyStar(ElementType elementType, int index, int unlockTimeInMins)
    {
        SetStatus(elementType, index, ElementStatus.Locked);
        SetUnlockStarEndTime(elementType, index, Now.AddMinutes(unlockTimeInMins));
    }

    public static void SetUnlockStarEndTime(ElementType elementType, int index, DateTime time) =>
        Preferences.SetString(EndTimeKey(elementType, index), time.ToString(TimeTextFormat, CultureInfo.InvariantCulture));

    public static DateTime GetUnlockStarEndTime(ElementType elementType, int index)
    {
        if (StoredEndTime(elementType, index) is not null)
        {
            CheckUnlockStarEndTime(elementType, index);
            return StoredEndTime(elementType, index)!.Value;
        }
        var end = Now.AddHours(DefaultUnlockHours);
        SetUnlockStarEndTime(elementType, index, end);
        return end;
    }

    public static void CheckUnlockStarEndTime(ElementType elementType, int index)
    {
        if (StoredEndTime(elementType, index) is { } end && Now > end) SetReadyToUnlockStar(elementType, index);
    }

    public static void SetReadyToUnlockStar(ElementType elementType, int index) => SetStatus(elementType, index, ElementStatus.ReadyToUnlock);

    public static void SpeedUpUnlockStarEndTime(ElementType elementType, int index, int minutes)
    {
        var end = GetUnlockStarEndTime(elementType, index);
        SetUnlockStarEndTime(elementType, index, end.AddMinutes(-minutes));
        CheckUnlockStarEndTime(elementType, index);
    }

    public static int GetSpeedUpUnlockStarCount(ElementType elementType, int index) => ReadInt(SpeedUpsKey(elementType, index), 0);

    public static void SetSpeedUpUnlockStarCount(ElementType elementType, int index, int value) =>
        Preferences.SetInt(SpeedUpsKey(elementType, index), value);

    public static void UnlockStar(ElementType elementType, int index)
    {
        SetStatus(elementType, index, ElementStatus.Buyed);
        IsAnyStarAvailable = true;
    }

    /// <summary>Deletes the whole preference store, every other subsystem's keys included.</summary>
    public static void ClearData() => Preferences.DeleteAll();

    private static DateTime Now => TruncateToSecond(LocalClock.Now);

    private static DateTime TruncateToSecond(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Kind);

    private static string Key(string kind, int index) => string.Format(CultureInfo.InvariantCulture, ItemKeyFormat, kind, index);

    private static void SetStatus(ElementType elementType, int index, ElementStatus status) =>
        Preferences.SetInt(ItemKey(elementType, index), (int)status);

    // An absent key is written with its default on the first read.
    private static int ReadInt(string key, int absent)
    {
        if (Preferences.HasKey(key)) return Preferences.GetInt(key, absent);
        Preferences.SetInt(key, absent);
        return absent;
    }

    // A stored text that does not read back as a time is dropped, so the star gets a fresh timer instead of failing.
    private static DateTime? StoredEndTime(ElementType elementType, int index)
    {
        var key = EndTimeKey(elementType, index);
        if (!Preferences.HasKey(key)) return null;
        var text = Preferences.GetString(key, "");
        if (DateTime.TryParseExact(text, TimeTextFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var time))
            return DateTime.SpecifyKind(time, DateTimeKind.Local);
        Log.Error($"[{nameof(CustomizationDataKeeper)}][GetUnlockStarEndTime]ERROR: the end time of {key} is unreadable (\"{text}\"); a new timer starts");
        Preferences.DeleteKey(key);
        return null;
    }
}
