/*
 * Checks how GameManager ties the running competition to the menu, the match scene, the clock and
 * the adverts. Each test builds a Harness and a CupWorld, brings the static game state into the
 * case it needs, calls GameManager or loads the menu, and then lets frames run, since scene
 * changes do not finish within the call. Where no public member reaches a state, SceneValues reads
 * or sets the field by its name, so renaming such a field breaks these tests at run time and not
 * at compile time.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;
using SetPiece.Platform.Timing;

namespace SetPiece.Game.Tests.GameModes;

/// <summary>
/// These tests write static state such as MatchManager.CurrentTournamentMode and
/// GameTime.TimeScale, so they must run one after another with the other tests of the collection.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class GameManagerTests
{
    [Fact]
    public void Start_up_makes_the_cup_the_current_competition_of_the_world_cup_tier()
    {
        using var h = new Harness();
        _ = new CupWorld(h);
        var game = CupWorld.Game;

        Assert.Equal(GameMode.Cup, game.CurrentGameMode);
        Assert.Equal(Tournament.WorldCup, game.CurrentCupTournament);
        Assert.Same(Cup.Instance, game.CurrentCompetition);
        Assert.True(File.Exists(DataFolders.Writable + DataFileNames.PlayerStatisticsDataFileName));
        Assert.Equal("gameMode", Assert.Throws<ArgumentOutOfRangeException>(() => game.SetCurrentCompetition(GameMode.Leage)).ParamName);
    }

    [Fact]
    public void A_won_tier_is_stored_as_gold_in_the_saved_tier_list()
    {
        using var h = new Harness();
        _ = new CupWorld(h);
        CupWorld.Game.GoToCupSelection();
        // The update works on the competition that is current, so the cup is first given the
        // features of the Pro tier.
        CupWorld.Cup.InitializeCompetition(TournamentsStorage.GetCupFeatures(Tournament.Pro));

        CupWorld.Game.UpdateCompetitionFeatures();

        Assert.Equal(TournamentResult.Gold, TournamentsStorage.GetCupFeatures(Tournament.Pro).LasTournamentResult);
        // The list is read back from disk, which shows that the change was saved and that no other
        // tier was touched.
        var saved = DataManagingUtility<List<CupFeatures>>.LoadDataWithBinarryFormatter(TournamentsStorage.CupsDataFileName)!;
        Assert.Equal(TournamentResult.Gold, saved.Single(t => t.TournamentType == Tournament.Pro).LasTournamentResult);
        Assert.All(saved.Where(t => t.TournamentType != Tournament.Pro), t => Assert.Equal(TournamentResult.None, t.LasTournamentResult));
    }

    [Theory]
    [InlineData("tutorial")]
    [InlineData("another tier")]
    public void A_saved_cup_is_not_continued_after_the_tutorial_or_when_it_is_of_another_tier(string why)
    {
        using var h = new Harness();
        var world = new CupWorld(h);
        world.StartCup();
        // This leaves a result waiting, so that a cup wrongly continued by the menu would show one
        // match played.
        CupWorld.Report(MatchResult.Won, 1, 0);
        var stored = Preferences.GetInt(CupParameters.LastMatchResultSaveKey);
        if (why == "tutorial") ApplicationController.BackAfterTutorial = true;
        else PlayerStatisticsHandler.SetCurrentCupTournament(Tournament.Pro);

        world.BackToMenu();

        Assert.Equal(ScreenType.Start, CupWorld.Shown);
        Assert.Equal(0, CupWorld.User.Matches);
        // The result has to stay stored, because the cup is only passed over this time and can
        // still be continued later.
        Assert.Equal(stored, Preferences.GetInt(CupParameters.LastMatchResultSaveKey));
        // The tutorial flag works once: the menu clears it, or every later return would skip the
        // saved cup too.
        Assert.False(ApplicationController.BackAfterTutorial);
        Assert.True(CupWorld.Cup.CupGameSavesExist);
    }

    [Theory]
    [InlineData(TournamentMode.PvPMatch, ScreenType.Start)]
    [InlineData(TournamentMode.PvPCup, ScreenType.PvPCupScreen)]
    [InlineData(TournamentMode.Career, ScreenType.CareerMapScreen)]
    [InlineData(TournamentMode.None, ScreenType.Options)]
    public void The_menu_reopens_where_the_mode_of_the_last_match_belongs(TournamentMode mode, ScreenType expected)
    {
        using var h = new Harness();
        _ = new CupWorld(h);
        // Starting from Options makes the None case visible, as that mode must leave the shown
        // screen and the depth as they are.
        GameBoot.Ui.ShowScreen(ScreenType.Options);
        var depth = SceneValues.Get<int>(GameBoot.Ui, "_currentScreenPoolIndex");
        // The mode must be set before the menu loads, because it decides which screen is opened.
        MatchManager.CurrentTournamentMode = mode;

        LevelLoader.Instance!.LoadMenu();
        h.Frames(2);

        Assert.Equal(expected, CupWorld.Shown);
        // the online match closes the shown screen first; the start screen it uncovers is not added a second time
        var expectedDepth = mode switch { TournamentMode.PvPMatch => depth - 1, TournamentMode.None => depth, _ => depth + 1 };
        Assert.Equal(expectedDepth, SceneValues.Get<int>(GameBoot.Ui, "_currentScreenPoolIndex"));
    }

    [Fact]
    public void Pausing_resuming_and_the_way_back_set_the_time_scale_and_the_match_state()
    {
        using var h = new Harness();
        _ = new CupWorld(h);
        var game = CupWorld.Game;
        var adverts = 0;
        GameManager.OnShowAd += () => adverts++;
        ApplicationController.IsGame = true;

        game.PauseMatch();
        Assert.Equal((0f, false), (GameTime.TimeScale, MatchManager.IsActive));
        game.ContinueMatch();
        Assert.Equal((1f, true), (GameTime.TimeScale, MatchManager.IsActive));

        game.RestartMatch(WatchAdReason.FreeCoins);
        game.RestartMatch(WatchAdReason.MatchRestart); // no match running: nothing to restart

        // A value other than 1 shows that the way back really restores the time scale.
        GameTime.TimeScale = 0.5f;
        game.BackToMenu();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(ApplicationController.IsGame); // the routine waits a frame
        h.Frames(2);
        Assert.False(ApplicationController.IsGame);
        Assert.Equal(LevelLoader.MENU_SCENE_NAME, Scenes.ActiveName);
        // Only the return to the menu asked for an advert; neither pausing nor the two restart
        // calls did.
        Assert.Equal(1, adverts);

        // a won final: the match engine's end of match stops time, then the way back restores it
        SceneValues.Set(SeasonTimer.Instance!, "_seasonEnded", true);
        game.OnMatchFinished();
        Assert.Equal(1f, GameTime.TimeScale);
        h.Frames(2);
        Assert.Contains(h.Logs.Lines(SetPiece.Platform.Logging.LogLevel.Info), l => l.Contains("[ReloadSeasonFinalData]Enter Method"));
    }

    [Fact]
    public void No_advert_is_asked_for_on_the_way_back_from_the_final()
    {
        using var h = new Harness();
        _ = new CupWorld(h);
        var adverts = 0;
        GameManager.OnShowAd += () => adverts++;
        // Builds the state of a final without playing up to it: the stages are numbered 0 to 3,
        // and 3 is the final. An empty first stage is enough for the play-off to count as begun.
        SceneValues.Set(CupWorld.Cup, "_playOffStages", new PlayOffStage<Team>?[] { new(Array.Empty<Team>(), false), null, null, null });
        SceneValues.Set(CupWorld.Cup, "_currentPlayOffStage", 3);

        CupWorld.Game.BackToMenu();
        h.Frames(2);

        // The same call outside a final asks for one advert, as the pause test shows.
        Assert.Equal(0, adverts);
    }

    [Fact]
    public void Starting_a_match_marks_the_game_and_asks_for_the_match_scene()
    {
        using var h = new Harness();
        _ = new CupWorld(h);
        string? loaded = null;
        // The callback runs when the match scene is loaded, so a value in loaded proves that the
        // scene was really built and not just named.
        Scenes.Register(LevelLoader.GAME_SCENE_NAME, () => loaded = Scenes.ActiveName);

        CupWorld.Game.StartMatch();
        h.Frame();

        Assert.True(ApplicationController.IsGame);
        Assert.Equal(LevelLoader.GAME_SCENE_NAME, Scenes.ActiveName);
        Assert.NotNull(loaded);
    }
}
