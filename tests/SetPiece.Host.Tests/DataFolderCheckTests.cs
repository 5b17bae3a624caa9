/*
 * Exercises DataFolderCheck on real files built in temporary folders. One test mixes sound, broken
 * and set-aside files, then expects Problems to report just the broken ones and SetAside to list
 * the rest by relative path. The other copies a database in mid-transaction and expects the check
 * to accept it once its journal is rolled back.
 */
using Microsoft.Data.Sqlite;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Host.Tests;

/// <summary>The check of a data folder after a long run: records that decode, databases that pass their check.</summary>
public sealed class DataFolderCheckTests
{
    [Fact]
    public void A_truncated_record_and_a_damaged_database_are_named_and_what_the_game_set_aside_is_listed_apart()
    {
        using var folder = new TempFolder();
        var record = Records.Serialize(new List<int> { 3, 1, 4 });
        File.WriteAllBytes(folder["stats.binary"], record);
        File.WriteAllBytes(folder["cup.binary"], record[..(record.Length / 2)]);
        File.WriteAllText(folder["preferences.json"], "{}");
        // Without pooling, leaving the block really closes the file, so the bytes read below are
        // complete and unlocked.
        using (var db = new SqliteConnection($"Data Source={folder["good.db"]};Pooling=false"))
        {
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = "CREATE TABLE t (a INTEGER); INSERT INTO t VALUES (1);";
            c.ExecuteNonQuery();
        }
        var damaged = File.ReadAllBytes(folder["good.db"]);
        // SQLite's file header is the first 100 bytes; keeping it leaves a file that still looks
        // like a database but whose pages are garbage.
        Array.Fill(damaged, (byte)0x5A, 100, damaged.Length - 100);
        File.WriteAllBytes(folder["damaged.db"], damaged);
        folder.File("DataBase/old.dbf.corrupt", "x");
        // A folder that stood in a record's place, set aside with a broken record inside.
        File.WriteAllBytes(folder.File("stats.binary.corrupt/inner.binary", ""), record[..(record.Length / 2)]);

        var problems = DataFolderCheck.Problems(folder.Path, out var records, out var databases);

        // Two records (stats, cup) and two databases (good, damaged): broken files count too,
        // while the set-aside ones and preferences.json do not.
        Assert.Equal((2, 2), (records, databases));
        Assert.Collection(problems,
            p => Assert.StartsWith("cup.binary: the record does not decode", p),
            p => Assert.StartsWith("damaged.db: ", p));
        Assert.Equal([Path.Combine("DataBase", "old.dbf.corrupt"), "stats.binary.corrupt"], DataFolderCheck.SetAside(folder.Path));
    }

    [Fact]
    public void A_database_a_kill_left_with_its_journal_hot_is_rolled_back_and_passes()
    {
        using var folder = new TempFolder();
        // Kept apart so that live.db is not counted with the copy.
        using var scratch = new TempFolder();
        var live = scratch["live.db"];
        using (var db = new SqliteConnection($"Data Source={live};Pooling=false"))
        {
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = "CREATE TABLE t (a BLOB); INSERT INTO t VALUES (zeroblob(100000));";
            c.ExecuteNonQuery();
            // What a kill in the middle of a write leaves: the database and the journal of a transaction never ended.
            c.CommandText = "PRAGMA cache_size=1; BEGIN; UPDATE t SET a = zeroblob(200000);";
            // With a one-page cache the large update spills into the database file before any
            // commit, so the journal is needed to undo it.
            c.ExecuteNonQuery();
            // Copied while the connection is open, since closing it would roll back and remove the
            // journal; SQLite finds the journal by the database's name plus "-journal".
            File.Copy(live, folder["brantolDB.db"]);
            File.Copy(live + "-journal", folder["brantolDB.db-journal"]);
        }

        Assert.Empty(DataFolderCheck.Problems(folder.Path, out _, out var databases));
        Assert.Equal(1, databases);
    }
}
