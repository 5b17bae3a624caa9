/*
 * Checks how strikes are saved, loaded, searched by spot, wall and level, and learned during play.
 * StrikeLearningSystem is static, so each test makes a Harness and points the read-only folder at
 * a temporary one before it touches the database. Most then write a small file with Fill or
 * SaveAnd and load it, so the records searched have been through the real format. Records are told
 * apart by a tag in the x of their strike direction. Later tests replace or damage the file on
 * disk to see when the system reads and writes it.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;
using SetPiece.Platform.Testing;
using static Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearningSystem;

namespace SetPiece.Game.Tests.Match;

[Collection(WorldCollection.Name)]
public sealed class StrikeLearningTests
{
    /// <summary>
    /// Builds a strike from the length of its force and its lift. For length 20 and y = 3, x is the
    /// root of 400 - 9, about 19.77; a length below y gives x = 0 instead of the root of a negative
    /// number. Spin force is 0.
    /// </summary>
    private static StrikeData Strike(float forceLength, float y = 3f, float tag = 0f)
    {
        // Force (x, y) with the given length; the direction's x tells records apart.
        var x = MathF.Sqrt(MathF.Max(0f, forceLength * forceLength - y * y));
        return new StrikeData(tag, 0f, 1f, x, y, 0f, 0f, 0f, 0f, 0f, 1f);
    }

    /// <summary>
    /// Writes the records and loads them, so the database in memory holds just these, in the given
    /// order.
    /// </summary>
    private static void Fill(params (float X, float Z, StrikeData Strike, bool Wall)[] records)
    {
        SaveAnd(records);
        LoadStrikeDatabase();
    }

    /// <summary>
    /// Only writes the file; what is in memory stays until the next load. The test must have
    /// redirected the read-only folder first, because that is where the file goes.
    /// </summary>
    private static void SaveAnd((float X, float Z, StrikeData Strike, bool Wall)[] records)
    {
        var list = records.Select(r => new LearningStrikeData(r.X, 0.16f, r.Z, r.Strike, r.Wall)).ToList();
        RegisterRecords();
        Files.CreateFolder(DataFolders.ReadOnly);
        Records.Save(global::System.IO.Path.Combine(DataFolders.ReadOnly, StrikeDataBaseFileName + ".bytes"), list);
    }

    /// <summary>
    /// Where the searches start. The records of the cases lie on the same height of 0.16, so their
    /// distances follow from x and z alone.
    /// </summary>
    private static readonly Vector3 Spot = new(0f, 0.16f, -20f);

    /// <summary>
    /// The last value is the index of the expected record, since the test tags each record with its
    /// index. In the first case the distances are 4, 2 and 3, so record 1 wins; in the widening
    /// case they are 20 and 12, and record 1 wins again.
    /// </summary>
    public static TheoryData<string, (float X, float Z, float Length, float Y, bool Wall)[], bool, float> Searches => new()
    {
        // case, records (x, z, force length, force y, wall), wall now, the direction tag of the chosen record
        { "nearest wins", new[] { (0f, -24f, 20f, 3f, false), (0f, -22f, 20f, 3f, false), (0f, -17f, 20f, 3f, false) }, false, 1f },
        { "a record from this very spot is not used", new[] { (0f, -20f, 20f, 3f, false), (0f, -27f, 20f, 3f, false) }, false, 1f },
        { "a weak lift is never found", new[] { (0f, -21f, 20f, 2.1f, false), (0f, -23f, 20f, 3f, false) }, false, 1f },
        { "the wall situation must match", new[] { (0f, -21f, 20f, 3f, true), (0f, -23f, 20f, 3f, false) }, false, 1f },
        { "the radius widens until a record is near", new[] { (0f, -40f, 20f, 3f, false), (0f, -32f, 20f, 3f, false) }, false, 1f },
        { "equal distances keep the earlier record", new[] { (2f, -20f, 20f, 3f, false), (-2f, -20f, 20f, 3f, false) }, false, 0f },
        { "with a wall", new[] { (0f, -21f, 20f, 3f, false), (0f, -23f, 20f, 3f, true) }, true, 1f },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_takes_the_nearest_usable_record_of_the_same_wall_situation(string name, (float X, float Z, float Length, float Y, bool Wall)[] records, bool wall, float chosen)
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        Fill(records.Select((r, i) => (r.X, r.Z, Strike(r.Length, r.Y, i), r.Wall)).ToArray());

        // Level 3 leaves no record out for its strength, so the choice depends on distance, lift
        // and wall only.
        var strike = GetStrikeData(Spot, wall, 3);
        Assert.NotNull(strike);
        Assert.True(chosen == strike!.StrikeDirection.x, $"{name}: chose record {strike.StrikeDirection.x}");
    }

    /// <summary>
    /// The forces run from 20 to 29. Quarter steps of that range end at 22.25, 24.5, 26.75 and 29,
    /// and the strikes up to each of these are the lists given here.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 20f })]
    [InlineData(1, new[] { 20f, 23f })]
    [InlineData(2, new[] { 20f, 23f, 26f })]
    [InlineData(3, new[] { 20f, 23f, 26f, 29f })]
    public void Each_level_keeps_the_nearby_strikes_below_its_share_of_the_force_range(int level, float[] kept)
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        // The records are stored out of the order of their strength, so a filter that merely took
        // the first few would fail. The lengths are sorted before they are compared.
        Fill((0f, -22f, Strike(26f), false), (0f, -23f, Strike(20f), false), (1f, -21f, Strike(29f), false), (-1f, -21f, Strike(23f), false));

        var strike = GetStrikeData(Spot, false, level);

        var lengths = CurrentLevelStrikeDatas.Select(r => ((Vector3)r.StrikeData.Force).Length()).Order().ToArray();
        Assert.Equal(kept, lengths, (a, b) => MathF.Abs(a - b) < 0.001f);
        Assert.Contains(CurrentLevelStrikeDatas, r => r.StrikeData == strike);
    }

    [Fact]
    public void Nearby_strikes_of_one_strength_are_all_kept_at_every_level()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        // With equal strengths the force range has no width, so there are no shares to divide;
        // even level 0 must keep both and not end up empty.
        Fill((0f, -22f, Strike(24f), false), (0f, -23f, Strike(24f), false));
        GetStrikeData(Spot, false, 0);
        Assert.Equal(2, CurrentLevelStrikeDatas.Count);
    }

    [Fact]
    public void Without_a_nearby_record_a_random_record_of_the_database_is_played()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        // The record is only 2 units away, but its lift of 2 is too weak for the search to find.
        // With a single record in the database the random pick is certain to be tag 7.
        Fill((0f, -22f, Strike(24f, 2f, 7f), false));
        var strike = GetStrikeData(Spot, false, 1);
        Assert.Equal(7f, strike!.StrikeDirection.x);
        // The empty list shows that the strike came from the fallback and not from the search.
        Assert.Empty(CurrentLevelStrikeDatas);
    }

    /// <summary>
    /// At 1000 records the fifty oldest go before the new one is added: 1000 - 50 + 1 = 951. At 999
    /// there is still room, and an empty database simply takes its first record.
    /// </summary>
    [Theory]
    [InlineData(1000, 951)]
    [InlineData(999, 1000)]
    [InlineData(0, 1)]
    public void Learning_into_a_full_database_drops_the_fifty_oldest_first(int before, int after)
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        Fill(Enumerable.Range(0, before).Select(i => (0f, -20f - i * 0.01f, Strike(20f, 3f, i), false)).ToArray());

        LearnStrike(Spot, Strike(21f, 3f, -1f), false);

        Assert.Equal(after, CurrentStrikesCount);
        // A learned strike goes to the end, so the list is ordered from oldest to newest. After a
        // drop the first record left has tag 50, as 0 to 49 are gone.
        Assert.Equal(-1f, Strikes[^1].StrikeData.StrikeDirection.x);
        if (before == 1000) Assert.Equal(50f, Strikes[0].StrikeData.StrikeDirection.x);
    }

    [Fact]
    public void The_first_nine_learned_strikes_are_saved_one_by_one_and_the_tenth_is_not()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        // The folder is still empty: a missing file loads as a database without records.
        LoadStrikeDatabase();
        Assert.Equal(0, CurrentStrikesCount);

        for (var i = 1; i <= 10; i++)
        {
            LearnStrike(Spot + new Vector3(i, 0f, 0f), Strike(20f + i, 3f, i), i % 2 == 0);
            // Reads the file into a list of its own, so the check does not disturb the database in
            // memory.
            var saved = Records.Load<List<LearningStrikeData>>(folder[StrikeDataBaseFileName + ".bytes"]);
            Assert.Equal(i <= 9 ? i : 9, saved.Count);
        }

        // What was saved reads back bit for bit.
        LoadStrikeDatabase();
        Assert.Equal(9, CurrentStrikesCount);
        var third = Strikes[2];
        Assert.Equal(Spot + new Vector3(3f, 0f, 0f), (Vector3)third.BallPosition);
        // The third strike has length 23 and lift 3, so x is the root of 520. Comparing the bits
        // rules out even a rounding difference from saving and loading.
        Assert.Equal(BitConverter.SingleToInt32Bits(MathF.Sqrt(23f * 23f - 9f)), BitConverter.SingleToInt32Bits(third.StrikeData.Force.x));
        Assert.False(third.WallIsActive);
        // Strikes with an even number were learned with a wall, and index 3 is the fourth one.
        Assert.True(Strikes[3].WallIsActive);
    }

    [Fact]
    public void The_database_is_written_back_only_after_learning_changed_it()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        // Twelve records put the database past the first nine, where learning by itself does not
        // write.
        Fill(Enumerable.Range(0, 12).Select(i => (0f, -20f - i, Strike(20f, 3f, i), false)).ToArray());
        var shipped = folder[StrikeDataBaseFileName + ".bytes"];
        // Three bytes stand in the file as a marker: if they are still there, nothing has been
        // written.
        byte[] untouched = [1, 2, 3];
        File.WriteAllBytes(shipped, untouched);

        // The end of a match or of the tutorial with learning off.
        SaveStrikeDatabase();
        SaveStrikeDatabase();
        Assert.Equal(untouched, File.ReadAllBytes(shipped));

        LearnStrike(Spot, Strike(21f, 3f, -1f), false);
        Assert.Equal(untouched, File.ReadAllBytes(shipped)); // past the first nine, learning alone does not write
        SaveStrikeDatabase();
        Assert.Equal(13, Records.Load<List<LearningStrikeData>>(shipped).Count);

        // The marker is put back after a successful save. The next save must leave it, because
        // writing clears the state that learning had set.
        File.WriteAllBytes(shipped, untouched);
        SaveStrikeDatabase();
        Assert.Equal(untouched, File.ReadAllBytes(shipped));
    }

    [Fact]
    public void Each_load_of_an_unchanged_file_gives_the_file_s_records_whatever_the_last_match_did_to_its_own()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        Fill(Enumerable.Range(0, 12).Select(i => (0f, -20f - i, Strike(20f, 3f, i), false)).ToArray());

        // A match learns (past the first nine, without writing) and changes a strike it was handed.
        var played = Strikes[0].StrikeData;
        played.SpinForce = 99f;
        played.Force = new Vector3(1f, 2f, 3f);
        Strikes[1].WallIsActive = true;
        LearnStrike(Spot, Strike(21f, 3f, -1f), false);
        Assert.Equal(13, CurrentStrikesCount);

        LoadStrikeDatabase();
        Assert.Equal(12, CurrentStrikesCount);
        // The reload must hand out a new strike with the values of the file. Giving back the
        // object changed above would carry one match's changes into the next.
        Assert.NotSame(played, Strikes[0].StrikeData);
        Assert.Equal(0f, Strikes[0].StrikeData.SpinForce);
        Assert.Equal(3f, Strikes[0].StrikeData.Force.y);
        Assert.False(Strikes[1].WallIsActive);

        // A written-back database is what the next match reads.
        LearnStrike(Spot, Strike(21f, 3f, -1f), false);
        SaveStrikeDatabase();
        LoadStrikeDatabase();
        Assert.Equal(13, CurrentStrikesCount);
        Assert.Equal(-1f, Strikes[^1].StrikeData.StrikeDirection.x);

        // So is one replaced from outside, even by a file of the same length.
        SaveAnd(Enumerable.Range(0, 13).Select(i => (0f, -20f - i, Strike(20f, 3f, 100 + i), false)).ToArray());
        LoadStrikeDatabase();
        Assert.Equal(100f, Strikes[0].StrikeData.StrikeDirection.x);
    }

    [Fact]
    public void A_load_of_an_unchanged_file_gives_every_field_of_every_record_back()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        // The two records differ in the wall, the height and the sign of the spin, and most fields
        // are not zero, so a field forgotten when copying changes the bytes.
        var list = new List<LearningStrikeData>
        {
            new(1.5f, 0.16f, -21f, new StrikeData(0.3f, 0f, 0.9f, 18f, 4f, 0.5f, 2.5f, 0f, 0.7071f, 0f, 0.7071f), true),
            new(-2f, 0.2f, -25f, new StrikeData(-0.2f, 0f, 1f, 22f, 3.5f, 0f, -1.25f, 0f, -0.7071f, 0f, 0.7071f), false),
        };
        RegisterRecords();
        Files.CreateFolder(DataFolders.ReadOnly);
        var path = folder[StrikeDataBaseFileName + ".bytes"];
        Records.Save(path, list);

        // The first load decodes the file; the later ones copy what it kept.
        for (var load = 0; load < 3; load++)
        {
            LoadStrikeDatabase();
            // Serialising the loaded list and comparing it with the file covers the stored fields
            // in one go, including any added to the record later.
            Assert.Equal(File.ReadAllBytes(path), Records.Serialize(Strikes.ToList()));
        }
    }

    [Fact]
    public void Records_without_a_strike_are_left_out_at_every_load_and_shared_strikes_stay_shared()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        // One strike object is used by two records, with and without a wall. Saving and loading
        // must give two records that again point to one object.
        var shared = Strike(20f, 3f, 5f);
        var list = new List<LearningStrikeData>
        {
            new(0f, 0.16f, -21f, shared, false), new(0f, 0.16f, -22f, null!, false), new(0f, 0.16f, -23f, shared, true),
        };
        RegisterRecords();
        Files.CreateFolder(DataFolders.ReadOnly);
        Records.Save(folder[StrikeDataBaseFileName + ".bytes"], list);

        for (var load = 0; load < 2; load++)
        {
            LoadStrikeDatabase();
            Assert.Equal(2, CurrentStrikesCount);
            Assert.Same(Strikes[0].StrikeData, Strikes[1].StrikeData);
            Assert.Equal(0f, Strikes[0].StrikeData.SpinForce);
            // Changes the loaded strike on purpose. The zero expected at the start of the second
            // pass shows that the change did not reach what the first load kept.
            Strikes[0].StrikeData.SpinForce = 7f;
        }
        // One warning for each load: the left-out record is also reported when the file has not
        // changed since.
        Assert.Equal(2, h.Logs.Lines(LogLevel.Warning).Count(l => l.Contains("hold no strike")));
    }

    [Fact]
    public void Learned_strikes_that_cannot_be_written_are_kept_for_the_run_with_one_warning()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        Fill(Enumerable.Range(0, 12).Select(i => (0f, -20f - i, Strike(20f, 3f, i), false)).ToArray());
        // A folder where the temporary file of the write must go stops the write even for root.
        Directory.CreateDirectory(folder[StrikeDataBaseFileName + ".bytes.tmp"]);

        // Three rounds of learning and saving make 12 + 3 = 15 records in memory, while the file
        // keeps its 12. The failed write may warn only the first time and must not log an error.
        for (var i = 0; i < 3; i++)
        {
            LearnStrike(Spot, Strike(21f, 3f, -i), false);
            SaveStrikeDatabase();
        }

        Assert.Equal(15, CurrentStrikesCount);
        Assert.Single(h.Logs.Lines(LogLevel.Warning), l => l.Contains("learned strikes cannot be written"));
        Assert.Empty(h.Logs.Lines(LogLevel.Error));
        Assert.Equal(12, Records.Load<List<LearningStrikeData>>(folder[StrikeDataBaseFileName + ".bytes"]).Count);
    }

    [Fact]
    public void On_Android_every_load_reads_the_shipped_strikes_and_a_save_writes_the_writable_copy()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        SaveAnd(new[] { (0f, -22f, Strike(24f), false), (3f, -25f, Strike(25f), true) });
        // Switched on only after the file has been written, because SaveAnd works on the read-only
        // folder directly.
        h.Storage.OnAndroid = true;

        LoadStrikeDatabase();
        Assert.Equal(2, CurrentStrikesCount);
        // This is the third record, still among the first nine, so learning saves it without a
        // call to SaveStrikeDatabase. The copy's name has no .bytes ending.
        LearnStrike(Spot, Strike(26f), false);
        var copy = DataFolders.Writable + "/" + StrikeDataBaseFileName;
        Assert.Equal(3, Records.Load<List<LearningStrikeData>>(copy).Count);

        // The load goes back to the shipped two records although the copy holds three, so strikes
        // learned here last only until the next load.
        LoadStrikeDatabase();
        Assert.Equal(2, CurrentStrikesCount);
        Assert.Equal(2, Records.Load<List<LearningStrikeData>>(folder[StrikeDataBaseFileName + ".bytes"]).Count);
    }

    [Fact]
    public void A_missing_or_unreadable_database_is_empty_and_gives_no_strike()
    {
        using var h = new Harness();
        using var folder = new TempFolder();
        h.Storage.UseReadOnlyFolder(folder.Path);
        LoadStrikeDatabase();
        // Without any record there is nothing for the random fallback to pick either, so the
        // result is null and the caller has to expect it.
        Assert.Null(GetStrikeData(Spot, false, 0));

        var broken = folder[StrikeDataBaseFileName + ".bytes"];
        // Bytes that are no database must not throw at load; they give an empty database and a
        // warning, and the file stays where it is.
        File.WriteAllBytes(broken, new byte[] { 0, 1, 2, 3, 4, 5 });
        LoadStrikeDatabase();
        Assert.Equal(0, CurrentStrikesCount);
        Assert.Null(GetStrikeData(Spot, true, 3));
        Assert.True(File.Exists(broken), "the shipped file is never moved");
        Assert.Contains(h.Logs.Lines(LogLevel.Warning), l => l.Contains("strike database is empty"));

        // A record that holds no strike is left out; the others stay usable.
        SaveAnd(new[] { (0f, -22f, (StrikeData)null!, false), (0f, -23f, Strike(24f, 3f, 5f), false) });
        LoadStrikeDatabase();
        Assert.Equal(1, CurrentStrikesCount);
        Assert.Equal(5f, GetStrikeData(Spot, false, 0)!.StrikeDirection.x);
    }
}
