/*
 * Tests how the achievement list is parsed from text, kept in storage and unlocked. The parser
 * tests pass strings straight to ConvertIdsToAchievements. The storage tests first point the
 * harness at a temporary resources folder, then call InitializeAchievementsData and look at both
 * the static list and the saved data. That order matters, because initialising reads the resource
 * when no usable list is stored. The last test goes on to unlock entries and follows the effect
 * into the score, the games service and the store.
 */
using Assets.Content.Scripts.Core;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.Application;

/// <summary>
/// The handler's list and the services are static, so these tests must not overlap; xUnit runs the
/// classes of one collection one after another.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class AchievementsTests
{
    /// <summary>
    /// Builds fifteen groups of four tokens: id, kind, count and points. The same separator stands
    /// between tokens and between groups, so i = 4 with a space gives "id4 1 4 40".
    /// </summary>
    private static string Sixty(string separator) =>
        string.Join(separator, Enumerable.Range(1, 15).Select(i => $"id{i}{separator}{i % 3}{separator}{i}{separator}{i * 10}"));

    /// <summary>
    /// Writes the lists into the folder and makes it the source of resources. With a null text the
    /// Google Play list is left out and only the App Store one is there.
    /// </summary>
    private static void UseResource(Harness h, TempFolder folder, string? text)
    {
        if (text is not null) folder.File("AchievementsData/GooglePlayIds.txt", text);
        folder.File("AchievementsData/AppStoreIds.txt", "ios 0 1 1");
        h.Storage.UseResourcesFolder(folder.Path);
    }

    [Theory]
    [InlineData("\n", "")]
    [InlineData("\n", "\n")]
    [InlineData("\r\n", "\r\n")]
    [InlineData(" ", " ")]
    public void Sixty_tokens_make_fifteen_achievements_with_or_without_a_final_separator(string separator, string end)
    {
        var list = AchievementsHandler.ConvertIdsToAchievements(Sixty(separator) + end);
        Assert.Equal(15, list.Count);
        // Index 3 is the group made from i = 4: kind 4 % 3 = 1, which is MatchVictories, count 4
        // and points 40. A parsed entry starts locked.
        Assert.Equal(("id4", AchievementType.MatchVictories, 4, 40, false),
            (list[3].StoreId, list[3].AchievementType, list[3].UnlockNumber, list[3].UnlockPoints, list[3].IsUnlocked));
    }

    [Fact]
    public void Too_few_tokens_give_an_empty_list_and_a_line()
    {
        using var h = new Harness();
        // Three tokens don't fill one group of four. This is reported as an information line,
        // unlike a malformed group, which is logged as an error.
        Assert.Empty(AchievementsHandler.ConvertIdsToAchievements("a 0 1"));
        Assert.Equal(new[] { "Can't read achievements data!" }, h.Logs.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The cases are a word where a number belongs, a doubled space between groups, and a second
    /// group two tokens short. In the last two the first group is sound, yet it isn't returned on
    /// its own.
    /// </summary>
    [Theory]
    [InlineData("a 0 one 5")]
    [InlineData("a 0 1 5  b 0 2 5")]
    [InlineData("a 0 1 5\nb 0 2")]
    public void A_broken_group_builds_no_list_and_names_the_token(string text)
    {
        using var h = new Harness();
        Assert.Empty(AchievementsHandler.ConvertIdsToAchievements(text));
        Assert.Single(h.Logs.Lines(LogLevel.Error), l => l.StartsWith("[AchievementsHandler][ConvertIdsToAchievements]ERROR:"));
    }

    /// <summary>
    /// No resources folder is set here, so the lists are read from the harness's default resources.
    /// </summary>
    [Fact]
    public void The_shipped_lists_are_well_formed()
    {
        using var h = new Harness();
        foreach (var path in new[] { AchievementsHandler.GooglePlayIdsFilePath, AchievementsHandler.AppStoreIdsFilePath })
        {
            var list = AchievementsHandler.ConvertIdsToAchievements(ResourceStore.Load<TextAsset>(path)!.Text);
            Assert.Equal(15, list.Count);
            Assert.Equal(15, list.Select(a => a.StoreId).Distinct().Count());
            foreach (var kind in list.GroupBy(a => a.AchievementType))
            {
                // Each sequence is compared with its own sorted copy, so within a kind the file
                // must already run upwards in count and in points. Equal neighbours would pass.
                Assert.Equal(kind.Select(a => a.UnlockNumber).Order(), kind.Select(a => a.UnlockNumber));
                Assert.Equal(kind.Select(a => a.UnlockPoints).Order(), kind.Select(a => a.UnlockPoints));
            }
        }
        Assert.Equal(new[] { 1, 5, 10, 20, 50, 100 }, AchievementsHandler.ConvertIdsToAchievements(
            ResourceStore.Load<TextAsset>(AchievementsHandler.GooglePlayIdsFilePath)!.Text).Where(a => a.AchievementType == AchievementType.Score).Select(a => a.UnlockNumber));
    }

    [Fact]
    public void The_list_is_built_from_the_android_resource_and_saved_then_loaded_on_later_runs()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        UseResource(h, folder, Sixty("\n"));
        AchievementsHandler.InitializeAchievementsData();
        Assert.Equal("id1", AchievementsHandler.Achievements[0].StoreId);
        Assert.True(DataManagingUtility<List<Achievement>>.DataExists(DataFileNames.AchievementsDataFileName));

        // The resource text can't express an unlocked state, so a true value after the restart can
        // only have come from the saved list.
        AchievementsHandler.Achievements[0].IsUnlocked = true;
        AchievementsHandler.SaveAchievements();
        h.Restart();
        // The folder is chosen again after the restart, before the handler is initialised for the
        // second run.
        h.Storage.UseResourcesFolder(folder.Path);
        AchievementsHandler.InitializeAchievementsData();

        Assert.True(AchievementsHandler.Achievements[0].IsUnlocked);
    }

    [Fact]
    public void A_stored_list_of_another_size_is_rebuilt_from_the_resource()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        UseResource(h, folder, Sixty("\n"));
        var fourteen = AchievementsHandler.ConvertIdsToAchievements(Sixty("\n")).Take(14).ToList();
        // Marks all fourteen as unlocked, so that any stored entry carried over into the rebuilt
        // list would be noticed.
        fourteen.ForEach(a => a.IsUnlocked = true);
        DataManagingUtility<List<Achievement>>.SaveDataWithBinarryFormatter(fourteen, DataFileNames.AchievementsDataFileName);

        AchievementsHandler.InitializeAchievementsData();

        Assert.Equal(15, AchievementsHandler.Achievements.Count);
        Assert.DoesNotContain(AchievementsHandler.Achievements, a => a.IsUnlocked);
        // The rebuilt list must also replace the stored one, or the wrong size would be met again
        // on the next run.
        Assert.Equal(15, DataManagingUtility<List<Achievement>>.LoadDataWithBinarryFormatter(DataFileNames.AchievementsDataFileName)!.Count);
    }

    [Fact]
    public void A_corrupt_store_is_set_aside_and_rebuilt()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        UseResource(h, folder, Sixty("\n"));
        File.WriteAllText(DataFolders.Writable + DataFileNames.AchievementsDataFileName, "broken");

        AchievementsHandler.InitializeAchievementsData();

        Assert.Equal(15, AchievementsHandler.Achievements.Count);
        // The unreadable data is kept under an added ".corrupt" ending, while a fresh list takes
        // the usual name.
        Assert.True(File.Exists(DataFolders.Writable + DataFileNames.AchievementsDataFileName + ".corrupt"));
        Assert.True(DataManagingUtility<List<Achievement>>.DataExists(DataFileNames.AchievementsDataFileName));
    }

    [Fact]
    public void Missing_resources_are_reported_and_give_nothing_to_unlock()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        // The folder is empty, so neither id list can be found.
        h.Storage.UseResourcesFolder(folder.Path);
        AchievementsHandler.InitializeAchievementsData();
        Assert.Empty(AchievementsHandler.Achievements);
        Assert.Equal(new[] { "Can't load Achievements Ids from resources!" }, h.Logs.Lines(LogLevel.Info));
    }

    [Fact]
    public void Reaching_a_count_unlocks_each_achievement_of_its_kind_once_with_its_points_and_saves_at_once()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        // Three Score entries need 1, 5 and 10. The MatchVictories entry needs only 1, so it would
        // unlock too if the kind were ignored.
        UseResource(h, folder, "g1 0 1 10\ng5 0 5 25\ng10 0 10 50\nm1 1 1 20");
        AchievementsHandler.InitializeAchievementsData();
        GamesService.Activate();
        GamesService.SignIn(null);
        h.Frames(2);

        // A count of 5 unlocks g1 and g5 together, for 10 + 25 = 35 points. The repeat and the 7
        // add nothing: both entries are already unlocked and g10 still needs 10.
        AchievementsHandler.ParseAchievements(AchievementType.Score, 5);
        AchievementsHandler.ParseAchievements(AchievementType.Score, 5);
        AchievementsHandler.ParseAchievements(AchievementType.Score, 7);

        Assert.Equal(new[] { true, true, false, false }, AchievementsHandler.Achievements.Select(a => a.IsUnlocked));
        Assert.Equal(35, PlayerStatisticsHandler.PlayerStatistics.TotalScore);
        Assert.Equal(new[] { "g1", "g5" }, GamesService.AchievementProgress.Keys.Order());
        Assert.All(GamesService.AchievementProgress.Values, p => Assert.Equal(100.0, p));
        // Reads the store without calling SaveAchievements first, which shows that unlocking saves
        // by itself.
        var saved = DataManagingUtility<List<Achievement>>.LoadDataWithBinarryFormatter(DataFileNames.AchievementsDataFileName)!;
        Assert.Equal(new[] { true, true, false, false }, saved.Select(a => a.IsUnlocked));
    }
}
