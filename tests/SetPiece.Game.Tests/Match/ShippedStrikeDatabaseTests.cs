/*
 * Checks the strike database that ships with the game against its generator and against what the
 * game asks of it. Two tests compare bytes: one runs the whole generator, the other only its first
 * row, for a quicker answer. The other two load the file through StrikeLearningSystem and look at
 * the spread of the spots, the share of strikes with a wall and the difference between levels.
 * GetStrikeData leaves its candidates in the static CurrentLevelStrikeDatas, so that list has to
 * be read before the next search.
 */
using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Content;
using SetPiece.Platform.Storage.Records;
using SetPiece.Platform.Testing;
using static Assets.Content.Scripts.Core.Match.StrikeLogic.StrikeLearningSystem;

namespace SetPiece.Game.Tests.Match;

/// <summary>
/// The loaded database is static state. xUnit does not run test classes of one collection in
/// parallel, so the others in this collection cannot swap the database in the middle of a test
/// here.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ShippedStrikeDatabaseTests
{
    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", StrikeDatabaseGenerator.FileName);

    [FullCheckFact]
    public void The_committed_strike_database_is_what_the_generator_makes_from_its_seed()
    {
        // The process id in the name keeps test runs going on at the same time from writing to one
        // file.
        var fresh = Path.Combine(Path.GetTempPath(), $"SetPiece-strikes-{Environment.ProcessId}.bytes");
        try
        {
            StrikeDatabaseGenerator.Generate(fresh);
            Assert.True(File.ReadAllBytes(Shipped).AsSpan().SequenceEqual(File.ReadAllBytes(fresh)),
                "the committed StrikeDatabase.bytes differs from what `Host generate-strikes` makes now: regenerate it and say so");
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so if the generator fails before it
            // writes, its own exception is the one reported.
            File.Delete(fresh);
        }
    }

    /// <summary>
    /// The generator plays its spots in order from one seed, so its first row alone must make the file's first
    /// records: a change that moves the ball fails here without the full run.
    /// </summary>
    [Fact]
    public void The_committed_strike_database_begins_with_what_the_generator_makes_from_its_first_row()
    {
        var sample = StrikeDatabaseGenerator.Play(rows: 1);
        // The record types are registered before the file is read, as in the other tests that use
        // Records directly.
        RegisterRecords();
        var shipped = Records.Load<List<LearningStrikeData>>(Shipped);
        Assert.NotEmpty(sample);
        Assert.True(shipped.Count >= sample.Count, $"the committed file holds {shipped.Count} records, the first row alone makes {sample.Count}");
        var folder = Path.Combine(Path.GetTempPath(), $"SetPiece-strike-sample-{Environment.ProcessId}");
        try
        {
            // Both lists go through the same writer and the bytes are compared, so each stored
            // field counts to the last bit and the record type needs no equality of its own. The
            // shipped list is cut to the length of the sample first.
            Records.Save(Path.Combine(folder, "made.bytes"), sample);
            Records.Save(Path.Combine(folder, "committed.bytes"), shipped.Take(sample.Count).ToList());
            Assert.True(File.ReadAllBytes(Path.Combine(folder, "committed.bytes")).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, "made.bytes"))),
                "the first records of the committed StrikeDatabase.bytes differ from what `Host generate-strikes` makes now: regenerate it and say so");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_strikes_cover_the_free_kick_spots_and_the_levels_differ()
    {
        using var h = new Harness();
        LoadStrikeDatabase();
        Assert.InRange(CurrentStrikesCount, 800, MaximumStrikesInDatabaseCount);
        // Between a fifth and a half of the records are played against a wall: with 1000 records,
        // 200 to 500.
        Assert.InRange(Strikes.Count(r => r.WallIsActive), CurrentStrikesCount / 5, CurrentStrikesCount / 2);
        Assert.All(Strikes, r =>
        {
            Assert.True(r.StrikeData.Force.y > LowestStrikeForceYValue);
            // A ball nearer the goal than NearZ belongs to the dribbling attacker. Such a record
            // may lie further out in x by DriblingReach but must have no wall; the 0.01 absorbs
            // rounding at the border.
            var dribbling = r.BallPosition.z > StrikeDatabaseGenerator.NearZ + 0.01f;
            var reach = dribbling ? StrikeDatabaseGenerator.DriblingReach : 0f;
            Assert.InRange(r.BallPosition.x, StrikeDatabaseGenerator.MinX - reach, StrikeDatabaseGenerator.MaxX + reach);
            Assert.InRange(r.BallPosition.z, StrikeDatabaseGenerator.FarZ, StrikeDatabaseGenerator.DriblingZ + 0.01f);
            Assert.False(dribbling && r.WallIsActive, "the dribbling attacker's strikes are played without a wall");
        });

        var spots = 0;
        var differing = 0;
        var withWall = 0;
        var rising = 0;
        var risingAtWall = 0;
        // Eleven values of x and seven of z, from -35 to -17, make 77 spots. With integer division
        // the limits below are 69 spots for nine tenths and 73 for 95 hundredths.
        for (var x = -25f; x <= 25f; x += 5f)
            for (var z = -35f; z <= -16.5f; z += 3f)
            {
                spots++;
                var p = new Vector3(x, 0.11f, z);
                // Level 3 is the strongest and keeps the whole force range, so its count is the
                // measure for level 0 further down. The count is stored because the next search
                // replaces the list.
                GetStrikeData(p, false, 3);
                var all = CurrentLevelStrikeDatas.Count;
                Assert.True(all > 0, $"no strike within {NearestStrikeDataMinimalRadius} m of ({x}, {z})");
                Assert.All(CurrentLevelStrikeDatas, r => Assert.InRange(Vector3.Distance(p, r.BallPosition), 0f, NearestStrikeDataMinimalRadius));
                GetStrikeData(p, true, 3);
                if (CurrentLevelStrikeDatas.Count > 0) withWall++;
                GetStrikeData(p, false, 0);
                if (CurrentLevelStrikeDatas.Count < all) differing++;
                if (Rising(p, wall: false)) rising++;
                if (Rising(p, wall: true)) risingAtWall++;
            }
        Assert.True(differing >= spots * 9 / 10, $"the levels differ at only {differing} of {spots} spots");
        Assert.True(rising >= spots * 95 / 100, $"the four levels take ever stronger strikes at only {rising} of {spots} spots");
        Assert.True(risingAtWall >= spots * 95 / 100, $"against the wall the four levels take ever stronger strikes at only {risingAtWall} of {spots} spots");
        Assert.True(withWall >= spots * 9 / 10, $"strikes against the wall at only {withWall} of {spots} spots");
    }

    [Fact]
    public void The_shipped_spots_lie_about_three_metres_apart()
    {
        using var h = new Harness();
        LoadStrikeDatabase();
        var freeKicks = Strikes.Where(r => r.BallPosition.z <= StrikeDatabaseGenerator.NearZ + 0.01f).Select(r => r.BallPosition).ToList();
        // The nearest other spot of every spot, whatever the records at the spot itself.
        var gaps = freeKicks.Select(a => freeKicks
            .Select(b => Vector3.Distance(new Vector3(a.x, 0f, a.z), new Vector3(b.x, 0f, b.z)))
            .Where(d => d > 0.5f).Min()).ToList();
        Assert.InRange(gaps.Max(), 2f, 3.5f);
        Assert.InRange(gaps.Min(), 2f, 3.5f);
    }

    /// <summary>
    /// Searches once for each of the four levels and requires each force to be greater than the one
    /// before; equal forces fail. A null strike throws, so the database must be loaded. The
    /// searches replace CurrentLevelStrikeDatas, which is why the caller reads its counts first.
    /// </summary>
    private static bool Rising(Vector3 p, bool wall)
    {
        var forces = Enumerable.Range(0, 4).Select(level => ((Vector3)GetStrikeData(p, wall, level)!.Force).Length()).ToArray();
        return forces.Zip(forces.Skip(1)).All(f => f.First < f.Second);
    }
}
