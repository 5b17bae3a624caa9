/*
 * Checks how PawnAppearanceConfigHolder writes a look to Preferences as text under one key and
 * reads it back. Each test opens a Harness before it creates a holder, then goes through Save or
 * ResetAppearance to store, and through Load to parse the stored text into a fresh config. Text
 * that is absent or can't be used gives the default look, told apart from the start screen's by
 * haircut 12 instead of 1.
 */
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Figures;

[Collection(WorldCollection.Name)]
public sealed class AppearanceStoreTests
{
    private const string Key = "appearance_config.conf";

    /// <summary>
    /// The rows of Texts are built by replacing pieces of this text, so a changed name or value
    /// here would leave those replacements without effect.
    /// </summary>
    private const string StartScreenLook =
        "HeadAppearanceType 0\nUniqueHeadIndex 0\nHaircutIndex 1\nHaircutColorIndex 0\nSkinColorIndex 0\nBeardIndex 0\nBootsIndex 0";

    private static PawnAppearanceConfigHolder Holder() => new SceneObject("Holder").AddComponent<PawnAppearanceConfigHolder>();

    /// <summary>
    /// The text gives the head type by name, then unique head, haircut, haircut colour, skin
    /// colour, beard and boots.
    /// </summary>
    private static string Look(PawnAppearanceConfig c) => c.ToString();

    [Fact]
    public void The_start_screens_look_is_stored_as_seven_lines_and_reads_back_the_same()
    {
        using var h = new Harness();
        var holder = Holder();
        var pawn = new SceneObject("Model").AddComponent<PawnController>();

        pawn.ResetAppearance();

        Assert.Equal(StartScreenLook, Preferences.GetString(Key));
        // The holder is given the default look first, so haircut 1 below can only come from what
        // Load reads.
        holder.CreateDefaultAppearanceConfig();
        holder.Load();
        Assert.Equal("Custom 0 1 0 0 0 0", Look(holder.AppearanceConfig));
    }

    [Fact]
    public void A_saved_look_is_held_as_given_and_every_field_round_trips()
    {
        using var h = new Harness();
        var holder = Holder();
        var look = new PawnAppearanceConfig
        {
            HeadAppearanceType = PawnHeadAppearanceType.Unique,
            UniqueHeadIndex = 7,
            HaircutIndex = 25,
            HaircutColorIndex = 5,
            SkinColorIndex = 4,
            BeardIndex = 12,
            BootsIndex = 6,
        };

        holder.Save(look);
        Assert.Same(look, holder.AppearanceConfig);
        holder.Load();

        // Load builds a new object, which shows that the values below went through the stored
        // text.
        Assert.NotSame(look, holder.AppearanceConfig);
        Assert.Equal("Unique 7 25 5 4 12 6", Look(holder.AppearanceConfig));
        Assert.Equal("Unique 7 25 5 4 12 6", Look(new PawnAppearanceConfig(look)));
    }

    /// <summary>
    /// Lines may be reordered, blank, unknown or followed by extra words, and the last of a
    /// repeated name wins (haircut 1, then 20, gives 20). One missing, out of range or non-integer
    /// field rejects the whole look: haircut 26 fails where 25 passes.
    /// </summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        // stored text, the look read, what the log says
        { StartScreenLook.Replace("\n", "\r\n"), "Custom 0 1 0 0 0 0", "" },
        { "BootsIndex 3\n\nBeardIndex 2 extra words\nSkinColorIndex 1\nHaircutColorIndex 4\nHaircutIndex 9\nUniqueHeadIndex 0\nHeadAppearanceType 0\nColour 9", "Custom 0 9 4 1 2 3", "" },
        { StartScreenLook + "\nHaircutIndex 20", "Custom 0 20 0 0 0 0", "" },
        { "", "Custom 0 12 0 0 0 0", "created default appearance config" },
        { "nothing here\n \n", "Custom 0 12 0 0 0 0", "created default appearance config" },
        { StartScreenLook.Replace("BootsIndex 0", "BootsIndex 1.5"), "Custom 0 12 0 0 0 0", "unreadable" },
        { StartScreenLook.Replace("BeardIndex 0", "BeardIndex True"), "Custom 0 12 0 0 0 0", "unreadable" },
        { StartScreenLook.Replace("\nBootsIndex 0", ""), "Custom 0 12 0 0 0 0", "unreadable" },
        { StartScreenLook.Replace("SkinColorIndex 0", "SkinColorIndex 99999999999"), "Custom 0 12 0 0 0 0", "unreadable" },
        { StartScreenLook.Replace("HaircutIndex 1", "HaircutIndex 26"), "Custom 0 12 0 0 0 0", "unreadable" },
        { StartScreenLook.Replace("HeadAppearanceType 0", "HeadAppearanceType -1"), "Custom 0 12 0 0 0 0", "unreadable" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reading_takes_lines_in_any_order_and_falls_back_to_the_default_look_without_storing_it(string text, string look, string logged)
    {
        using var h = new Harness();
        if (text.Length > 0) Preferences.SetString(Key, text);
        var holder = Holder();

        holder.Load();

        Assert.Equal(look, Look(holder.AppearanceConfig));
        Assert.Equal(text, Preferences.GetString(Key)); // nothing stored is lost or replaced
        if (logged.Length > 0) Assert.Contains(h.MainThreadLogs, e => e.Message.Contains(logged));
        else Assert.DoesNotContain(h.MainThreadLogs, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Values_are_read_as_floats_truth_values_or_whole_numbers()
    {
        // The type of the result matters as well as its value: 1.5 comes back as a float, which is
        // why "BootsIndex 1.5" is unreadable as an index.
        Assert.Equal(1.5f, PawnAppearanceConfigHolder.ParseValue("1.5\r"));
        Assert.Equal(true, PawnAppearanceConfigHolder.ParseValue("TRUE"));
        Assert.Equal(-3, PawnAppearanceConfigHolder.ParseValue("-3\r"));
        Assert.Null(PawnAppearanceConfigHolder.ParseValue("x"));
    }
}
