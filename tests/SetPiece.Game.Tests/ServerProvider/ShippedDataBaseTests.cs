/*
 * Checks the SQLite database shipped with the game from two sides. One test generates a fresh
 * database from the shipped SQL and the team and country lists, then compares text dumps of both
 * files. The other opens the shipped one through the game's own SQLiteManager and compares its
 * rows with those lists and the back-end double's defaults. Changing a source without regenerating
 * the database therefore fails here.
 */
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using Microsoft.Data.Sqlite;
using SetPiece.Backend;
using SetPiece.Backend.Double;
using SetPiece.Content;
using SetPiece.Platform.Testing;

namespace SetPiece.Game.Tests.ServerProvider;

[Collection(WorldCollection.Name)]
public sealed class ShippedDataBaseTests
{
    /// <summary>
    /// Resolves against the test's output folder, so the copy placed there by the build is what
    /// gets read.
    /// </summary>
    private static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", name);

    /// <summary>Every table's definition and every row, in a form that does not depend on the SQLite version.</summary>
    private static List<string> Dump(string file)
    {
        var lines = new List<string>();
        // Read-only mode keeps the dump from altering the file. Without pooling, disposing the
        // connection really closes it, so the temporary folder can be deleted afterwards.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        var tables = new List<string>();
        using (var schema = connection.CreateCommand())
        {
            // Sorting by type and name keeps the order in which objects were created out of the
            // comparison.
            schema.CommandText = "SELECT type, name, sql FROM sqlite_master ORDER BY type, name";
            using var reader = schema.ExecuteReader();
            while (reader.Read())
            {
                // The sql column is NULL for indexes SQLite makes by itself, such as those behind
                // a UNIQUE constraint.
                lines.Add($"{reader.GetString(0)} {reader.GetString(1)}: {(reader.IsDBNull(2) ? "" : reader.GetString(2))}");
                if (reader.GetString(0) == "table") tables.Add(reader.GetString(1));
            }
        }
        foreach (var table in tables)
        {
            using var rows = connection.CreateCommand();
            // Row order is part of the comparison. Sorting by rowid needs tables that have one, so
            // a WITHOUT ROWID table would make this query fail.
            rows.CommandText = $"SELECT * FROM \"{table}\" ORDER BY rowid";
            using var reader = rows.ExecuteReader();
            while (reader.Read())
            {
                var values = new object[reader.FieldCount];
                reader.GetValues(values);
                // The type name keeps equal-looking values apart: the integer 1 gives Int64:1 and
                // the text 1 gives String:1.
                lines.Add(table + ": " + string.Join(" | ", values.Select(v => $"{v.GetType().Name}:{v}")));
            }
        }
        return lines;
    }

    [Fact]
    public void The_committed_database_holds_what_the_generator_makes_from_its_sources()
    {
        using var temp = new TempFolder();
        var fresh = temp["generated.db"];
        LocalDataBaseGenerator.Generate(fresh, Shipped(LocalDataBaseGenerator.SqlFileName), TeamsAndCountries.Shipped);
        Assert.Equal(Dump(fresh), Dump(Shipped(LocalDataBaseGenerator.DataBaseFileName)));
    }

    [Fact]
    public void The_shipped_database_reads_whole_and_matches_the_back_end_doubles_defaults()
    {
        using var h = new Harness();
        var db = new SQLiteManager();
        Assert.True(db.IsCurrentDataBase());
        var source = TeamsAndCountries.Shipped;
        // Tuples compare by position, so the differing member names do not matter, but both sides
        // must list the teams in the same order.
        Assert.Equal(source.Teams.Select(t => (t.Id, t.Name, t.Rating, t.ShortName, t.Difficulty)),
            db.GetTableValue<TeamsRankings>().Select(t => (t.TeamId, t.Name, t.Ranking, t.ShortName, t.Difficulty)));
        Assert.Equal(source.Countries.Select(c => (c.Id, c.Name)), db.GetTableValue<CountrysList>().Select(c => (c.countryId, c.name)));
        // The shipped player row must be the unregistered one, id -1, so that a fresh install
        // carries nobody's identity.
        Assert.Equal(-1, db.GetTableValue<PlayerInfo>()[0].id);
        var info = db.GetTableValue<DataInfo>()[0];
        Assert.Equal((BackendState.DefaultDbVersion, BackendState.DefaultContentVersion), (info.baseVersion, info.dataVersion));
        var last = db.GetTableValue<LastEntrySeason>()[0];
        Assert.Equal((1, BackendState.DefaultCurrentSeason), (last.id, last.seasonId));
        Assert.Equal(-1, db.GetTableValue<SeasonEndTime>()[0].Id);
    }
}
