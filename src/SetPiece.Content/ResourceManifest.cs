/*
 * Builds the JSON text that lists the game's pictures with their pixel sizes and its sound clips
 * with their lengths in seconds. Build first gathers sprites and textures into two sorted
 * dictionaries, from the teams, the countries, the fixed menu list and the numbered sets, and only
 * then writes the three sections in order: sprites, textures, clips. Pictures writes the first
 * two, while the clips are written in Build because they hold a length instead of a size. The
 * stadium's texture names and picture counts come from StadiumRig, which loads its textures by the
 * same names.
 */
using System.Globalization;
using System.Text;

namespace SetPiece.Content;

/// <summary>
/// The sprites, textures and audio clips of the resource store, written as its "manifest.json". The pictures
/// named by team and country id are made from the teams and countries source; the clips carry their lengths.
/// </summary>
public static class ResourceManifest
{
    /// <summary>
    /// Numbered from zero, so the paths run from "Uniform/Boots/0" to "Uniform/Boots/7".
    /// </summary>
    public const int BootsTextures = 8;
    /// <summary>
    /// Numbered from zero like the boots, so the last path is "Uniform/Skin/4".
    /// </summary>
    public const int SkinTextures = 5;

    /// <summary>The goalkeeper kits the referee draws from, "Uniform/Goalkeeper/0" to "9".</summary>
    public const int GoalkeeperTextures = 10;

    /// <summary>Every clip below "Sound/" with its length in seconds (the menu music queue runs on real lengths).</summary>
    public static readonly IReadOnlyDictionary<string, float> ClipLengths = new SortedDictionary<string, float>(StringComparer.Ordinal)
    {
        // the channelled player's music, crowd and interface sounds
        ["Sound/1_BG_Menu_1"] = 126.4f,
        ["Sound/1_BG_Menu_2"] = 118.9f,
        ["Sound/1_BG_Menu_3"] = 132.2f,
        ["Sound/1_BG_Menu_4"] = 109.6f,
        ["Sound/new/menu/2_Final_menu_crowd_ambient_5_new_1"] = 62.0f,
        ["Sound/new/menu/2_Final_menu_crowd_ambient_6"] = 48.5f,
        ["Sound/football fans_sing"] = 45.3f,
        ["Sound/Football Sound Effects item5"] = 1.6f,
        ["Sound/2_Menu_button_1"] = 0.32f,
        ["Sound/new/menu/2_Menu_button_1_new"] = 0.3f,
        ["Sound/new/menu/2_Menu_button_2"] = 0.28f,
        ["Sound/new/menu/2_Menu_button_3"] = 0.25f,
        ["Sound/new/menu/2_Fianl_button_4"] = 0.9f,
        ["Sound/3_SWoosh_2"] = 0.55f,
        ["Sound/3_SWoosh_3"] = 0.6f,
        ["Sound/4_Slide_1"] = 0.7f,
        ["Sound/4_Slide_2"] = 0.65f,
        ["Sound/5_new_number pops-up_in_career"] = 0.85f,

        // the sound table of play
        ["Sound/new/gameplay/6_ball_kick_1_1"] = 0.42f,
        ["Sound/new/gameplay/6_ball_kick_2_1"] = 0.4f,
        ["Sound/new/gameplay/6_ball_kick_3_1"] = 0.45f,
        ["Sound/new/gameplay/6_keeper_blocks_ball_3"] = 0.62f,
        ["Sound/whistle"] = 1.1f,
        ["Sound/new/gameplay/9_Match_ends_whistle"] = 2.6f,
        ["Sound/new/gameplay/8_reaction_positive_small_1"] = 3.4f,
        ["Sound/new/gameplay/8_reaction_positive_small_2"] = 3.8f,
        ["Sound/new/gameplay/8_reaction_positive_small_3"] = 3.1f,
        ["Sound/button"] = 0.2f,
        ["Sound/new/gameplay/6_ball_hit_the_bar_1"] = 0.8f,
        ["Sound/new/gameplay/6_ball_hit_the_bar_2"] = 0.85f,
        ["Sound/new/gameplay/6_ball_hits_the_net(folley)"] = 1.0f,
        ["Sound/new/gameplay/6_ball_hits_the_net(folley)_2"] = 0.95f,
        ["Sound/new/gameplay/6_ball_hits_the_net(folley)_3"] = 1.05f,
        ["Sound/new/gameplay/6_ball_hits_defender_1"] = 0.4f,
        ["Sound/new/gameplay/7_blue_VFX_kick_1"] = 1.2f,
        ["Sound/new/gameplay/7_blue_VFX_kick_2"] = 1.3f,
        ["Sound/new/gameplay/7_blue_VFX_kick_3"] = 1.4f,
        ["Sound/ball_hit_goal_extra_signal"] = 1.5f,
        ["Sound/new/gameplay/6_ball_jumps_1"] = 0.35f,
        ["Sound/new/gameplay/6_ball_jumps_2"] = 0.33f,
        ["Sound/new/gameplay/6_ball_jumps_3"] = 0.37f,
        ["Sound/BG_Crowd"] = 60.0f,
        ["Sound/BG_Menu1"] = 92.0f,
        ["Sound/BG_Menu2"] = 88.5f,
        ["Sound/BG_Menu3"] = 95.2f,
        ["Sound/BG_Menu4"] = 90.7f,
        ["Sound/BG_Football_Fast"] = 74.8f,
        ["Sound/new/gameplay/7_star_gameplay_1"] = 0.9f,
        ["Sound/new/gameplay/7_star_gameplay_2"] = 0.95f,
        ["Sound/new/gameplay/7_star_gameplay_3"] = 1.0f,
        ["Sound/new/gameplay/7_star_outo_screen_1"] = 0.7f,
        ["Sound/new/gameplay/7_star_outo_screen_2"] = 0.75f,
        ["Sound/new/gameplay/7_star_outo_screen_3"] = 0.8f,
        ["Sound/new/gameplay/7_heart_outo_screen"] = 1.2f,
        ["Sound/new/gameplay/6_fotballer_steps_1"] = 0.24f,
        ["Sound/new/gameplay/6_fotballer_steps_2"] = 0.26f,
        ["Sound/new/gameplay/6_fotballer_steps_3"] = 0.25f,
        ["Sound/new/gameplay/6_fotballer_steps_4"] = 0.27f,
        ["Sound/new/gameplay/11_Wanna_get_more"] = 2.0f,
        ["Sound/new/gameplay/12_Failed"] = 2.2f,
        ["Sound/new/gameplay/13_target_hit"] = 0.6f,
        ["Sound/new/gameplay/14_clock_ticking"] = 2.0f,
        ["Sound/new/gameplay/10_COMBO_1"] = 1.0f,
        ["Sound/new/gameplay/10_COMBO_2"] = 1.1f,
        ["Sound/new/gameplay/10_COMBO_3"] = 0.9f,
        ["Sound/new/gameplay/10_COMBO_ball_loop"] = 2.5f,
        ["Sound/new/gameplay/8_reaction_negative_small"] = 3.0f,
        ["Sound/new/gameplay/8_reaction_negative_small_2"] = 3.2f,
        ["Sound/new/gameplay/8_reaction_negative_small_3"] = 2.9f,
        ["Sound/new/gameplay/12_Victory"] = 3.6f,

        // the training dummies
        ["Sound/new/gameplay/15_dummy_hit_1"] = 0.5f,
        ["Sound/new/gameplay/15_dummy_hit_2"] = 0.45f,
        ["Sound/new/gameplay/15_dummy_recover_1"] = 0.8f,
        ["Sound/new/gameplay/15_dummy_recover_2"] = 0.75f,
    };

    /// <summary>The interface's own pictures: the shot markers of the match display, the sound switch, the cup views' result icons and the online cup's stage backgrounds.</summary>
    public static readonly string[] MenuSprites =
    {
        "UI/ShotInGoal", "UI/ShotMissed", "UI/ShotAbsent", "UI/SoundOn", "UI/SoundOff",
        Menus.RatingScreens.PageSelectedSprite, Menus.RatingScreens.PageUnselectedSprite,
        "UI/ResultNone", "UI/ResultWon", "UI/ResultDraw", "UI/ResultLost", "UI/StageFreekick", "UI/StageDribbling", "UI/StageFinal",
    };

    /// <summary>
    /// Returns the finished text and leaves saving it to the caller. The sizes and lengths are
    /// written down here or in the tables above; no picture or sound is opened to measure it, so a
    /// changed asset needs its number changed by hand.
    /// </summary>
    public static string Build(TeamsAndCountries data)
    {
        // Ordinal order does not depend on the machine's culture, so the same data gives the same
        // text everywhere. Entries are set through the indexer, so a repeated path replaces the
        // earlier entry, where Add would throw.
        var sprites = new SortedDictionary<string, (int W, int H)>(StringComparer.Ordinal);
        var textures = new SortedDictionary<string, (int W, int H)>(StringComparer.Ordinal);
        // One team gives four entries under its id: an icon among the sprites, and a stand flag, a
        // player kit and a goalkeeper kit among the textures.
        foreach (var team in data.Teams)
        {
            sprites[$"Icons/{team.Id}"] = (256, 256);
            textures[$"TribuneFlags/{team.Id}"] = (512, 256);
            textures[$"Uniform/Player/{team.Id}"] = (1024, 1024);
            // These paths share their prefix with the numbered goalkeeper kits added further down.
            // A team with the id 3 would meet kit 3 on one path; both have the same size, so the
            // entry would simply appear once.
            textures[$"Uniform/Goalkeeper/{team.Id}"] = (1024, 1024);
        }
        // Countries give sprites only, since the flags in the stands and the kits go by team id.
        foreach (var country in data.Countries) sprites[$"UICountryFlags/{country.Id}"] = (128, 85);
        foreach (var sprite in MenuSprites) sprites[sprite] = (64, 64);
        for (var i = 0; i < BootsTextures; i++) textures[$"Uniform/Boots/{i}"] = (512, 512);
        for (var i = 0; i < SkinTextures; i++) textures[$"Uniform/Skin/{i}"] = (512, 512);
        for (var i = 0; i < GoalkeeperTextures; i++) textures[$"Uniform/Goalkeeper/{i}"] = (1024, 1024);
        // The stadium's strips: pictures stacked vertically, one shown at a time.
        for (var i = 0; i < StadiumRig.AudienceLayers; i++) textures[StadiumRig.AudienceTexture(i)] = (1024, 256 * StadiumRig.AudiencePictures);
        // A strip's height is one picture's height times the number of pictures: four of 128
        // pixels make a board 1024 by 512, and three of 256 make a crowd layer 1024 by 768.
        for (var i = 0; i < StadiumRig.Boards; i++) textures[StadiumRig.BoardTexture(i)] = (1024, 128 * StadiumRig.BoardPictures);

        var json = new StringBuilder();
        // Line ends are written as "\n" instead of through AppendLine, so the text does not change
        // with the platform. Pictures ends right after its closing brace, which is why the comma
        // between sections is added here.
        json.Append("{\n");
        Pictures(json, "sprites", sprites);
        json.Append(",\n");
        Pictures(json, "textures", textures);
        json.Append(",\n  \"clips\": {");
        // The comma goes in front of each entry except the first, so none is left after the last
        // one, which JSON does not allow.
        var first = true;
        foreach (var (path, length) in ClipLengths)
        {
            json.Append(first ? "\n" : ",\n");
            first = false;
            // The format keeps at least one decimal and at most three: 62 is written as 62.0 and
            // 0.32 as 0.32, while a fourth decimal would be rounded away. The invariant culture
            // keeps the decimal sign a dot, as JSON needs.
            json.Append("    ").Append(Quote(path)).Append(": { \"length\": ")
                .Append(length.ToString("0.0##", CultureInfo.InvariantCulture)).Append(" }");
        }
        json.Append("\n  }\n}\n");
        return json.ToString();
    }

    /// <summary>
    /// Appends one named section, in the dictionary's own order, without a line end or comma after
    /// its closing brace, so the caller decides what follows. With no entries it still writes a
    /// valid empty object.
    /// </summary>
    private static void Pictures(StringBuilder json, string section, SortedDictionary<string, (int W, int H)> entries)
    {
        json.Append("  ").Append(Quote(section)).Append(": {");
        var first = true;
        foreach (var (path, size) in entries)
        {
            json.Append(first ? "\n" : ",\n");
            first = false;
            json.Append("    ").Append(Quote(path)).Append(": { \"width\": ").Append(size.W).Append(", \"height\": ").Append(size.H).Append(" }");
        }
        json.Append("\n  }");
    }

    /// <summary>
    /// Returns the text with its surrounding quotes and with characters such as quotes and
    /// backslashes escaped, so callers must not add quotes of their own.
    /// </summary>
    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);
}
