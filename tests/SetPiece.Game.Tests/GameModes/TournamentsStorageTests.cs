/*
 * Covers the cup tiers: their fixed starting values, their file, unlocking them with currency and
 * storing results. The tier list is static, while the component that loads, saves and changes it
 * is made anew by Storage. Until InitializeCupFeatures has run there is no list, and
 * GetCupFeatures answers with the world cup's values. Tests delete, overwrite or compare the file
 * between calls to tell what came from disk, what stayed in memory and what was saved.
 */
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.GameModes;

[Collection(WorldCollection.Name)]
public sealed class TournamentsStorageTests
{
    private static string FilePath => DataFolders.Writable + TournamentsStorage.CupsDataFileName;

    private static TournamentsStorage Storage() => new SceneObject("tiers").AddComponent<TournamentsStorage>();

    [Fact]
    public void Until_the_selection_opens_every_tier_asked_for_is_the_world_cup()
    {
        using var h = new Harness();
        // The lookup is static and has to work before any component exists, so it is asked once
        // before and once after Storage.
        var before = TournamentsStorage.GetCupFeatures(Tournament.Amateur); // no component made yet
        Storage();
        var tier = TournamentsStorage.GetCupFeatures(Tournament.Amateur);

        foreach (var t in new[] { before, tier })
            Assert.Equal((Tournament.WorldCup, 8, 3, 4, 4, 2, 1000, 2.0f, 0.38f, true, 0), (t.TournamentType, t.GroupsCount, t.MaxTeamLevel, t.PlayOffStagesCount,
                t.TeamsInGroupCount, t.TeamsInGroupToPlayOffCount, t.Reward, t.TeamDifficultyFactor, t.HalfLevelMaximum, t.IsUnlocked, t.PriceToUnlock));
        // Asking for a tier does not create the list as a side effect.
        Assert.Null(TournamentsStorage.CupFeaturesList);
    }

    [Fact]
    public void The_first_selection_makes_and_saves_seven_tiers_and_a_lost_file_keeps_the_list()
    {
        using var h = new Harness();
        var storage = Storage();
        storage.InitializeCupFeatures();

        Assert.True(File.Exists(FilePath));
        var tiers = TournamentsStorage.CupFeaturesList!;
        // The list is in enum order from 0 to 6, which lets the tests below use an index and a
        // Tournament value for the same tier.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (Tournament)i), tiers.Select(t => t.TournamentType));
        Assert.Equal(new[] { true, false, false, false, false, false, false }, tiers.Select(t => t.IsUnlocked));
        Assert.Equal(new[] { 0, 100, 500, 1000, 2000, 6000, 25000 }, tiers.Select(t => t.PriceToUnlock));
        Assert.Equal(new[] { 100, 150, 750, 1500, 3000, 10000, 50000 }, tiers.Select(t => t.Reward));
        Assert.Equal(new[] { 3.0f, 2.8f, 2.4f, 2.0f, 2.0f, 2.0f, 1.8f }, tiers.Select(t => t.TeamDifficultyFactor));
        Assert.Equal(new[] { 0.1f, 0.15f, 0.2f, 0.25f, 0.28f, 0.4f, 0.5f }, tiers.Select(t => t.HalfLevelMaximum));
        Assert.Equal(new[] { (4, 1, 3), (4, 1, 3), (8, 3, 4), (8, 3, 4), (8, 3, 4), (8, 3, 4), (8, 3, 4) }, tiers.Select(t => (t.GroupsCount, t.MaxTeamLevel, t.PlayOffStagesCount)));
        Assert.All(tiers, t => Assert.Equal((4, 2, TournamentResult.None), (t.TeamsInGroupCount, t.TeamsInGroupToPlayOffCount, t.LasTournamentResult)));
        Assert.Same(tiers[2], TournamentsStorage.GetCupFeatures(Tournament.SemiPro));

        // Without a load that succeeded, a lost file gives the fixed list again; after one, the list in memory stays.
        tiers[1].PriceToUnlock = 7;
        File.Delete(FilePath);
        storage.InitializeCupFeatures();
        // The price of 7 was set only in memory, so 100 shows that the list was made again.
        Assert.Equal(100, TournamentsStorage.GetCupFeatures(Tournament.Advanced).PriceToUnlock);

        TournamentsStorage.GetCupFeatures(Tournament.Advanced).PriceToUnlock = 7;
        // Saving before the restart puts the 7 on disk, and the load that follows is the
        // successful one the next steps need.
        storage.SaveCupFeatures();
        h.Restart();
        var later = Storage();
        later.InitializeCupFeatures();
        var loaded = TournamentsStorage.CupFeaturesList;
        Assert.Equal(7, TournamentsStorage.GetCupFeatures(Tournament.Advanced).PriceToUnlock);
        File.Delete(FilePath);
        later.InitializeCupFeatures();
        // The same list object stays, and the missing file is not written again by this call.
        Assert.Same(loaded, TournamentsStorage.CupFeaturesList);
        Assert.False(File.Exists(FilePath));
    }

    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    public void Unlocking_pays_the_price_only_when_the_currency_reaches_it_and_saves_either_way(int currency, bool unlocked, int left)
    {
        using var h = new Harness();
        PlayerStatisticsHandler.InitializeStatisticsData();
        PlayerStatisticsHandler.IncrementCurrencyCount(currency);
        var storage = Storage();
        storage.InitializeCupFeatures();
        // The file written by InitializeCupFeatures is removed, so finding one at the end proves
        // that UnlockCupFeature saved.
        File.Delete(FilePath);

        // The price is 100: a currency of exactly 100 is enough and leaves 0, while 99 is one
        // short and stays untouched.
        Assert.Equal(unlocked, storage.CanBeUnlocked((int)Tournament.Advanced));
        storage.UnlockCupFeature((int)Tournament.Advanced);

        Assert.Equal(unlocked, TournamentsStorage.GetCupFeatures(Tournament.Advanced).IsUnlocked);
        Assert.Equal(left, PlayerStatisticsHandler.GetCurrencyCount());
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void A_tier_the_list_lacks_changes_nothing_and_is_reported()
    {
        using var h = new Harness();
        var storage = Storage();
        storage.InitializeCupFeatures();
        var saved = File.ReadAllBytes(FilePath);

        // GetCupFeatures gives a world cup tier even though the list has none, which makes it a
        // tier that SetCupFeature cannot place.
        storage.SetCupFeature(new CupFeatures(TournamentsStorage.GetCupFeatures(Tournament.WorldCup)) { LasTournamentResult = TournamentResult.Gold });
        storage.UnlockCupFeature((int)Tournament.WorldCup);

        Assert.Contains("No such tournament in list!", h.Logs.Lines(LogLevel.Warning));
        Assert.Contains(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[TournamentsStorage][UnlockCupFeature]ERROR"));
        // Byte for byte the same file: neither call left a change on disk.
        Assert.Equal(saved, File.ReadAllBytes(FilePath));
        Assert.DoesNotContain(TournamentsStorage.CupFeaturesList!, t => t.TournamentType == Tournament.WorldCup);
    }

    [Fact]
    public void A_stored_result_replaces_its_tier_and_an_unreadable_file_gives_the_fresh_list()
    {
        using var h = new Harness();
        var storage = Storage();
        storage.InitializeCupFeatures();
        var won = new CupFeatures(TournamentsStorage.GetCupFeatures(Tournament.Pro)) { LasTournamentResult = TournamentResult.Gold };
        storage.SetCupFeature(won);
        // The list holds the very object passed in, not a copy, so later changes to it also change
        // the tier.
        Assert.Same(won, TournamentsStorage.GetCupFeatures(Tournament.Pro));

        // Written before the restart, so the next InitializeCupFeatures meets the broken file with
        // no list loaded.
        File.WriteAllText(FilePath, "broken");
        h.Restart();
        Storage().InitializeCupFeatures();

        Assert.True(File.Exists(FilePath + ".corrupt"));
        Assert.Equal(7, TournamentsStorage.CupFeaturesList!.Count);
        // The gold result was lost with the file; the fresh list starts with no result.
        Assert.Equal(TournamentResult.None, TournamentsStorage.GetCupFeatures(Tournament.Pro).LasTournamentResult);
    }
}
