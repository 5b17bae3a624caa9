/*
 * Drives the booted game through its menu, promotion banner, localised labels and name lookups,
 * and judges them by what is drawn, stored, opened or logged. Each test creates a Harness, carries
 * a GameBoot to the stage it needs, and only then clicks by scene path or reads the shared
 * GameBoot.Ui and GameBoot.App. A later launch is played by Restart followed by a new GameBoot on
 * the same harness. The test classes share one collection, so xUnit runs them one after another,
 * which the static state they touch requires.
 */
using Assets.Content.Scripts.Core.UI;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.UI;

using SoundManager = Assets.Content.Scripts.Core.Sound.SoundManager;

[Collection(WorldCollection.Name)]
public sealed class MenuInterfaceTests
{
    [Fact]
    public void The_start_screen_is_drawn_over_the_menu_with_the_canvas_on_the_controller_camera()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToStartScreen();

        var drawing = Ui.Draw().Text;
        Assert.Contains("\"SET PIECE\"", drawing);
        Assert.Contains("\"Sound: on\"", drawing);
        Assert.DoesNotContain("CHOOSE YOUR TEAM", drawing);
        Assert.Same(Camera.Main, GameBoot.Ui.GetComponent<Canvas>()!.WorldCamera);
        Assert.Equal("UICamera", Camera.Main!.SceneObject.Name);
    }

    [Fact]
    public void The_sound_switch_turns_both_sound_players_off_and_back_on()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToMenu();

        Ui.Click("UIController(Clone)/Start/SoundButton");
        h.Frame();

        // The stored number runs against the key's name: 1 means the sound is off and 0 means it
        // is on.
        Assert.Equal(1, Preferences.GetInt(SoundManager.SOUND_ENABLED_SAVE_KEY));
        Assert.Equal(0f, SoundManager.GlobalVolume);
        // The negated "or" demands that music and effects are both off, and the "and" after the
        // second click demands both on, so one player lagging behind fails either way.
        Assert.False(AudioManager.share!.IsBGMusicOn || AudioManager.share.IsSFXOn);
        Assert.Contains("\"Sound: off\"", Ui.Draw().Text);

        Ui.Click("UIController(Clone)/Start/SoundButton");
        Assert.Equal(0, Preferences.GetInt(SoundManager.SOUND_ENABLED_SAVE_KEY));
        Assert.Equal(1f, SoundManager.GlobalVolume);
        Assert.True(AudioManager.share.IsBGMusicOn && AudioManager.share.IsSFXOn);
    }

    [Fact]
    public void A_stored_sound_switch_of_off_holds_from_the_first_frame()
    {
        using var h = new Harness();
        // Written before the boot, because the point is that startup itself applies the stored
        // value without a click.
        Preferences.SetInt(SoundManager.SOUND_ENABLED_SAVE_KEY, 1);
        new GameBoot(h, firstLaunch: false).ToStartScreen();

        Assert.Equal(0f, SoundManager.GlobalVolume);
        Assert.False(AudioManager.share!.IsSFXOn);
        Assert.Contains("\"Sound: off\"", Ui.Draw().Text);
    }

    [Fact]
    public void Both_sound_switches_show_the_one_stored_setting_whichever_was_pressed_last()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToMenu();
        const string start = "UIController(Clone)/Start";
        const string options = "UIController(Clone)/Options";
        // Gives the label text only while the label is active in the hierarchy, otherwise an empty
        // array, so one comparison checks both visibility and wording.
        string[] Switch(string screen) => Ui.Find($"{screen}/SoundButton/Label")!.ActiveInHierarchy
            ? new[] { Ui.Find($"{screen}/SoundButton/Label")!.GetComponent<Text>()!.Content }
            : Array.Empty<string>();

        Ui.Click($"{start}/Options");
        Assert.Equal(new[] { "Sound: on" }, Switch(options));
        Ui.Click($"{options}/Close");
        Ui.Click($"{start}/SoundButton");
        Assert.Equal(new[] { "Sound: off" }, Switch(start));

        // The setting was switched off on the start screen, so the options label must have
        // followed; switching it on here must in turn reach the start label.
        Ui.Click($"{start}/Options");
        Assert.Contains("Sound: off", Ui.VisibleTexts());
        Ui.Click($"{options}/SoundButton");
        Assert.Contains("Sound: on", Ui.VisibleTexts());
        Ui.Click($"{options}/Close");
        Assert.Contains("Sound: on", Ui.VisibleTexts());
        // Rules out a stale label left visible beside the right one.
        Assert.DoesNotContain("Sound: off", Ui.VisibleTexts());
        Assert.Equal(1f, SoundManager.GlobalVolume);
    }

    [Theory]
    [InlineData(0, "Sound: on")]
    [InlineData(1, "Sound: off")]
    public void On_a_later_launch_the_start_screen_shows_the_stored_sound_state_at_once(int stored, string shown)
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToMenu();
        // Only the "off" case clicks; the other relies on an untouched setting reading as 0.
        if (stored == 1) Ui.Click("UIController(Clone)/Start/SoundButton");
        Assert.Equal(stored, Preferences.GetInt(SoundManager.SOUND_ENABLED_SAVE_KEY));

        h.Restart();
        new GameBoot(h, firstLaunch: false).ToCompletion();
        // RunUntil stops once the condition holds and no frame follows, so a label corrected one
        // frame late would fail.
        Assert.True(h.RunUntil(() => GameBoot.Ui.CurrentScreen == ScreenType.Start, 600));

        Assert.Contains(shown, Ui.VisibleTexts()); // in the frame the start screen first shows
    }

    [Fact]
    public void The_promotion_banner_shows_on_the_first_start_and_closing_it_clicks()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: true).ToStartScreen();
        Assert.Contains("Try our penalty game!", Ui.VisibleTexts());
        Assert.DoesNotContain("FREE KICKS", Ui.VisibleTexts());

        Ui.Click("CrossPromo/Banner/Close");

        Assert.DoesNotContain("Try our penalty game!", Ui.VisibleTexts());
        Assert.Contains("FREE KICKS", Ui.VisibleTexts());
        // Assert.Single returns the one match, so a second event starting with "crosspromo" would
        // fail as well as a missing one.
        Assert.Equal("crosspromo_banner_close", Assert.Single(AnalyticsService.Events, e => e.Name.StartsWith("crosspromo")).Name);
        // The click is recognised by a child named "Button" under the audio manager; without that
        // child the lookup fails the test.
        Assert.Equal("Button", AudioManager.share!.Transform.Find("Button")!.SceneObject.Name);

        h.Restart();
        new GameBoot(h, firstLaunch: false).ToStartScreen();
        Assert.DoesNotContain("Try our penalty game!", Ui.VisibleTexts());
    }

    [Fact]
    public void The_banner_opens_the_store_address_of_the_settings()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: true).ToStartScreen();
        Ui.Click("CrossPromo/Banner/Open");
        // The expected address is read from the same settings key, so the test follows the
        // configuration, and comparing whole arrays also demands exactly one opened address.
        Assert.Equal(new[] { Settings.Get(OutsideServiceSettings.PromotionUrlKey, "") }, ExternalUrl.Opened);
        Assert.StartsWith("https://", ExternalUrl.Opened[0]);
    }
}

[Collection(WorldCollection.Name)]
public sealed class LocalisationTests
{
    /// <summary>
    /// Builds a label whose text is already "scene text", so a test can tell whether Initialize
    /// replaced it. The private _key is set by name and Initialize is left to the caller, who must
    /// have booted the game first because the texts come from its data holder.
    /// </summary>
    private static (LocalisationController Localised, Text Text) Place(string key)
    {
        var rt = RectTransform.Create("Label");
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = "scene text";
        var localised = rt.SceneObject.AddComponent<LocalisationController>();
        SceneValues.Set(localised, "_key", key);
        return (localised, text);
    }

    [Theory]
    [InlineData("", "[LocalisationController][Initialize]Key is Empty!")]
    [InlineData("play", "[LocalisationController][Initialize]Key - 'play' not contains!")]
    public void A_key_that_gives_no_text_is_logged_and_the_scene_text_stays(string key, string line)
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToCompletion();
        var (localised, text) = Place(key);

        localised.Initialize();

        Assert.Equal("scene text", text.Content);
        // Comparing with a one-element array demands that this is the sole error reported.
        Assert.Equal(new[] { line }, GameBoot.Errors(h));
    }

    [Fact]
    public void A_known_key_takes_its_text_from_the_data_holder()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToCompletion();
        // The entry must be in place before Initialize looks the key up.
        GameBoot.App.DataBaseHolder!.Languages["play"] = "JOGAR";
        var (localised, text) = Place("play");

        localised.Initialize();

        Assert.Equal("JOGAR", text.Content);
    }
}

[Collection(WorldCollection.Name)]
public sealed class ContentProviderNameTests
{
    [Fact]
    public void Names_come_from_the_data_holder_and_the_first_of_a_shared_id_wins()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToCompletion();
        var content = GameBoot.App.ContentProvider!;
        var teams = GameBoot.App.DataBaseHolder!.TeamsList;
        // The fourth argument repeats id 4, which Brazil already has. The entry is appended last,
        // so a lookup that took the last match would answer "Second Brazil".
        teams.Add(new Assets.Content.Scripts.System.ServerProvider.SQLite.TeamsRankings(99, "Second Brazil", 1, 4, "BR2", 1));

        Assert.Equal("Brazil", content.GetTeamName(4));
        Assert.Equal("Afghanistan", content.GetCountryName(1));
        Assert.Equal("", content.GetCountryName(999));
        // The count includes the team just added, so names are not merged by id.
        Assert.Equal(teams.Count, content.GetTeamNamesArray().Length);
        Assert.Equal("Argentina", content.GetTeamNamesArray()[0]);
        Assert.Equal(195, content.GetCountriesArray().Length);
        Assert.DoesNotContain(h.Logs.Lines(LogLevel.Info), l => l.Contains("currentTeam"));
    }

    [Fact]
    public void An_unknown_team_gives_an_empty_name_and_a_line()
    {
        using var h = new Harness();
        new GameBoot(h, firstLaunch: false).ToCompletion();
        Assert.Equal("", GameBoot.App.ContentProvider!.GetTeamName(1000));
        // The text says ERROR but the line is logged at Info level, so that is where it must be
        // looked for.
        Assert.Contains("[ContentProvider][GetTeamName]ERROR:D currentTeam is null!", h.Logs.Lines(LogLevel.Info));
    }
}
