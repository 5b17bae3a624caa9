/*
 * Writes an SQLite file from schema text and two row sequences. One Generate reads the SQL file
 * and maps the source through Countries and Teams; the other does the writing. It fills a
 * temporary file next to the target within a single transaction, closes it and only then moves it
 * over the target, so a failed run leaves an existing database as it was.
 */
using Assets.Content.Scripts.System.ServerProvider.SQLite;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace SetPiece.Content;

/// <summary>
/// Makes the shipped local database "brantolDB.db" from its SQL text (every table and the fixed rows) and the
/// country and team dictionaries, inserted with bound parameters in source order.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "A build tool run by the Host and the tests, never in a frame: it writes a file the platform later ships.")]
public static class LocalDataBaseGenerator
{
    public const string DataBaseFileName = SQLiteManager.DataBaseFileName;
    public const string SqlFileName = "brantolDB.sql";

    public sealed record CountryRow(string Name, string Description, int CountryId);

    public sealed record TeamRow(string Name, int Ranking, int TeamId, string ShortName, int Difficulty);

    /// <summary>The shipped database made from the shipped SQL text and the teams-and-countries source.</summary>
    public static void Generate(string outFile, string sqlFile, TeamsAndCountries source) =>
        Generate(outFile, File.ReadAllText(sqlFile), Countries(source), Teams(source));

    /// <summary>
    /// Evaluated lazily, as is Teams: the source is read while the rows are being inserted, so an
    /// error in it surfaces there and undoes the whole run.
    /// </summary>
    public static IEnumerable<CountryRow> Countries(TeamsAndCountries source) =>
        source.Countries.Select(c => new CountryRow(c.Name, "", c.Id));

    public static IEnumerable<TeamRow> Teams(TeamsAndCountries source) =>
        source.Teams.Select(t => new TeamRow(t.Name, t.Rating, t.Id, t.ShortName, t.Difficulty));

    /// <summary>Writes the database to <paramref name="outFile"/>, replacing it only once the new file is complete.</summary>
    public static void Generate(string outFile, string sql, IEnumerable<CountryRow> countries, IEnumerable<TeamRow> teams)
    {
        // The full path gives a bare file name a real folder too, and the temporary file lands in
        // that same folder.
        var full = Path.GetFullPath(outFile);
        Directory.CreateDirectory(Path.GetDirectoryName(full) ?? ".");
        var temp = full + ".generating";
        // Clears what a broken-off run may have left. A missing file is no error to File.Delete,
        // but a missing folder is, hence the folder is created first.
        File.Delete(temp);
        try
        {
            // Without pooling, disposing the connection really closes the file; a pooled handle
            // could stay open and block the move below.
            using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = temp,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString()))
            {
                connection.Open();
                // Schema and rows succeed or fail together. The SQL text must not begin a
                // transaction of its own, since SQLite does not nest them.
                using var transaction = connection.BeginTransaction();
                using (var schema = connection.CreateCommand())
                {
                    schema.CommandText = sql;
                    // Runs all statements of the text, which must create both tables filled below.
                    schema.ExecuteNonQuery();
                }
                using (var insert = connection.CreateCommand())
                {
                    insert.CommandText = "INSERT INTO \"CountrysList\" (\"name\", \"description\", \"countryId\") VALUES ($name, $description, $countryId)";
                    // The parameters are made once and only their values change per row. A null
                    // value makes the insert throw; it is not stored as NULL.
                    var name = insert.Parameters.Add("$name", SqliteType.Text);
                    var description = insert.Parameters.Add("$description", SqliteType.Text);
                    var countryId = insert.Parameters.Add("$countryId", SqliteType.Integer);
                    foreach (var c in countries)
                    {
                        name.Value = c.Name;
                        description.Value = c.Description;
                        countryId.Value = c.CountryId;
                        insert.ExecuteNonQuery();
                    }
                }
                using (var insert = connection.CreateCommand())
                {
                    insert.CommandText = "INSERT INTO \"TeamsRankings\" (\"name\", \"ranking\", \"teamId\", \"shortName\", \"difficulty\") "
                        + "VALUES ($name, $ranking, $teamId, $shortName, $difficulty)";
                    var name = insert.Parameters.Add("$name", SqliteType.Text);
                    var ranking = insert.Parameters.Add("$ranking", SqliteType.Integer);
                    var teamId = insert.Parameters.Add("$teamId", SqliteType.Integer);
                    var shortName = insert.Parameters.Add("$shortName", SqliteType.Text);
                    var difficulty = insert.Parameters.Add("$difficulty", SqliteType.Integer);
                    foreach (var t in teams)
                    {
                        name.Value = t.Name;
                        ranking.Value = t.Ranking;
                        teamId.Value = t.TeamId;
                        shortName.Value = t.ShortName;
                        difficulty.Value = t.Difficulty;
                        insert.ExecuteNonQuery();
                    }
                }
                // If anything above throws, this is skipped and disposing the transaction rolls it
                // back.
                transaction.Commit();
            }
            // Stands after the using block because the connection must be closed before its file
            // is moved.
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move there is nothing left to delete; after a failure this
            // removes the partial file, and the exception still reaches the caller.
            File.Delete(temp);
        }
    }
}
