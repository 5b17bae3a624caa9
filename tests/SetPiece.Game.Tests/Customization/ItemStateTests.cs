/*
 * Checks how ownership of items and the progress of drawn stars are kept as plain preference keys.
 * A star goes from not drawn to locked with an end time, then to ready once the clock has passed
 * that time, and to bought when it is claimed. The tests call the keeper directly, without a
 * screen, and read the raw keys to pin the stored format. Where time matters, the local clock is
 * pinned first.
 */
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Customization;

/// <summary>What the player owns of the customisation items, as the preference store keeps it.</summary>
[Collection(WorldCollection.Name)]
public sealed class ItemStateTests
{
    private static readonly DateTime Ten = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Local);

    [Fact]
    public void Items_never_seen_read_as_buyable_or_not_drawn_and_are_stored_so()
    {
        using var h = new Harness();

        Assert.Equal(ElementStatus.Buyable, CustomizationDataKeeper.IsElementBuyed(ElementType.Beard, 5));
        Assert.Equal(ElementStatus.NotActive, CustomizationDataKeeper.GetStarStatus(ElementType.StarPlayer, 5));
        Assert.Equal(0, CustomizationDataKeeper.StarSpinsAmount);
        Assert.False(CustomizationDataKeeper.IsAnyStarAvailable);

        // The reads above must have written their defaults: 2 for buyable, 4 for a star not drawn,
        // and 0 for the count and the flag. A key that is still missing becomes -1 and fails.
        Assert.Equal(new[] { 2, 4, 0, 0 }, new[] { "Beard[5]", "StarPlayer[5]", "StarSpinsAmount", "IsAnyStarAvailable" }
            .Select(k => Preferences.HasKey(k) ? Preferences.GetInt(k, -1) : -1));
    }

    /// <summary>
    /// The stored 2 shows that the flag is compared with 1 and not merely with zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Only_a_stored_1_means_a_star_was_ever_claimed(int stored, bool available)
    {
        using var h = new Harness();
        Preferences.SetInt("IsAnyStarAvailable", stored);
        Assert.Equal(available, CustomizationDataKeeper.IsAnyStarAvailable);
    }

    [Fact]
    public void A_drawn_star_unlocks_strictly_after_its_end_time_and_three_speed_ups_take_two_hours_off()
    {
        using var h = new Harness();
        var clock = PinnedClock.Install(h, Ten);
        CustomizationDataKeeper.BuyStar(ElementType.StarPlayer, 3, 120);
        // The end time is stored as text in local time: 10:00 plus 120 minutes gives 12:00:00.
        Assert.Equal("2026-06-01 12:00:00", Preferences.GetString("StarPlayertime[3]"));

        clock.Now = Ten.AddHours(2);
        Assert.Equal(Ten.AddHours(2), CustomizationDataKeeper.GetUnlockStarEndTime(ElementType.StarPlayer, 3));
        Assert.Equal(ElementStatus.Locked, CustomizationDataKeeper.GetStarStatus(ElementType.StarPlayer, 3)); // the same second: not yet
        clock.Now = Ten.AddHours(2).AddSeconds(1);
        CustomizationDataKeeper.CheckUnlockStarEndTime(ElementType.StarPlayer, 3);
        Assert.Equal(ElementStatus.ReadyToUnlock, CustomizationDataKeeper.GetStarStatus(ElementType.StarPlayer, 3));

        clock.Now = Ten;
        // A second star is used, so the speed-ups start from a fresh end time of 12:00.
        CustomizationDataKeeper.BuyStar(ElementType.StarPlayer, 4, 120);
        clock.Now = Ten.AddMinutes(5);
        for (var i = 0; i < 3; i++)
        {
            // Each call moves the stored end by 40 minutes, whatever the current time is: 12:00,
            // 11:20, 10:40, 10:00. At 10:05 the last value is five minutes past, so the star is
            // ready.
            CustomizationDataKeeper.SpeedUpUnlockStarEndTime(ElementType.StarPlayer, 4, 40);
            // The count is stored by a call of its own, so a caller that speeds up a star has to
            // record it as well.
            CustomizationDataKeeper.SetSpeedUpUnlockStarCount(ElementType.StarPlayer, 4, i + 1);
        }
        Assert.Equal(clock.Now.AddMinutes(-5), CustomizationDataKeeper.GetUnlockStarEndTime(ElementType.StarPlayer, 4));
        Assert.Equal(ElementStatus.ReadyToUnlock, CustomizationDataKeeper.GetStarStatus(ElementType.StarPlayer, 4));
        Assert.Equal(3, Preferences.GetInt("StarPlayerspeedUps[4]"));

        // Claiming does two things: it marks this star as bought and sets the flag that a star is
        // available.
        CustomizationDataKeeper.UnlockStar(ElementType.StarPlayer, 4);
        Assert.Equal(ElementStatus.Buyed, CustomizationDataKeeper.GetStarStatus(ElementType.StarPlayer, 4));
        Assert.True(CustomizationDataKeeper.IsAnyStarAvailable);
    }

    /// <summary>
    /// The second row is a readable date, but not in the stored format, and is treated like plain
    /// nonsense.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("12/06/2026 10:00")]
    [InlineData("not a time")]
    public void A_star_without_a_readable_end_time_gets_a_fresh_two_hour_timer(string? stored)
    {
        using var h = new Harness();
        PinnedClock.Install(h, Ten);
        if (stored is not null) Preferences.SetString("StarPlayertime[1]", stored);

        Assert.Equal(Ten.AddHours(2), CustomizationDataKeeper.GetUnlockStarEndTime(ElementType.StarPlayer, 1));
        Assert.Equal("2026-06-01 12:00:00", Preferences.GetString("StarPlayertime[1]"));
        // An unreadable value is logged as an error that names its key. A missing one is replaced
        // silently.
        Assert.Equal(stored is not null, h.Logs.Lines(LogLevel.Error).Any(l => l.Contains("StarPlayertime[1]")));
    }
}
