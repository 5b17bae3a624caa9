/*
 * Turns the tab-separated teams and countries text into two read-only lists, stopping at the first
 * broken rule. Parse goes through the lines once, with the current section heading deciding how a
 * data line is read, and leaves the checks to Number, Name and Expect, which throw with the line
 * number. Shipped runs Parse on the shipped file at first use and keeps the result. The
 * constructor is private, so outside code gets an instance only through Parse or Shipped.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace SetPiece.Content;

/// <summary>
/// The record itself checks nothing; the limits on rating, difficulty and short name are kept by
/// Parse.
/// </summary>
public sealed record NationalTeam(int Id, string Name, string ShortName, int Rating, int Difficulty);

public sealed record Country(int Id, string Name);

/// <summary>
/// The teams and countries of the game, read from the one text source that the local database and the picture
/// manifest are made from: a "[teams]" section (id, name, short name, rating, difficulty) and a "[countries]"
/// section (id, name), one tab between fields, "#" starts a comment line.
/// </summary>
public sealed class TeamsAndCountries
{
    public const string FileName = "TeamsAndCountries.txt";

    private TeamsAndCountries(IReadOnlyList<NationalTeam> teams, IReadOnlyList<Country> countries)
    {
        Teams = teams;
        Countries = countries;
    }

    /// <summary>
    /// Parse makes ids run from 1 without gaps, so the team with id n stands at index n − 1; the
    /// same holds for Countries.
    /// </summary>
    public IReadOnlyList<NationalTeam> Teams { get; }
    public IReadOnlyList<Country> Countries { get; }

    /// <summary>The source shipped beside this assembly.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Read by the Host's build tools and the back-end double, which run without a runtime; the game reads the database made from it.")]
    public static TeamsAndCountries Shipped => _shipped ??= Parse(File.ReadAllText(ShippedPath));

    /// <summary>
    /// Null until Shipped is first read; if that parse throws, it stays null and the next read
    /// tries again.
    /// </summary>
    private static TeamsAndCountries? _shipped;

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", FileName);

    /// <exception cref="FormatException">The text breaks the format; the message names the line.</exception>
    public static TeamsAndCountries Parse(string text)
    {
        var teams = new List<NationalTeam>();
        var countries = new List<Country>();
        string? section = null;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so messages give the line's true
            // place in the text, from 1.
            lineNumber++;
            // Splitting at LF leaves the CR of a CRLF ending, and "[teams]" with a CR behind it
            // would not match the heading.
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line is "[teams]" or "[countries]")
            {
                section = line;
                continue;
            }
            var fields = line.Split('\t');
            switch (section)
            {
                case "[teams]":
                    // Comes before the fields are indexed, so a short line ends in a
                    // FormatException that names it, not in an index error.
                    Expect(fields.Length == 5, lineNumber, "a team has five fields");
                    var team = new NationalTeam(Number(fields[0], lineNumber), Name(fields[1], lineNumber), fields[2],
                        Number(fields[3], lineNumber), Number(fields[4], lineNumber));
                    // The team is not in the list yet: after two teams the next id must be 3,
                    // which rules out gaps, repeats and disorder at once.
                    Expect(team.Id == teams.Count + 1, lineNumber, $"team ids count from 1 up, expected {teams.Count + 1}");
                    Expect(team.ShortName.Length == 3 && team.ShortName.All(char.IsAsciiLetterUpper), lineNumber, "a short name is three capital letters");
                    Expect(team.Difficulty is >= 0 and <= 3, lineNumber, "difficulty is 0 to 3");
                    Expect(team.Rating >= 0, lineNumber, "a rating is not negative");
                    Expect(teams.All(t => t.ShortName != team.ShortName), lineNumber, $"short name {team.ShortName} is taken");
                    teams.Add(team);
                    break;
                case "[countries]":
                    Expect(fields.Length == 2, lineNumber, "a country has two fields");
                    var country = new Country(Number(fields[0], lineNumber), Name(fields[1], lineNumber));
                    Expect(country.Id == countries.Count + 1, lineNumber, $"country ids count from 1 up, expected {countries.Count + 1}");
                    countries.Add(country);
                    break;
                default:
                    throw new FormatException($"line {lineNumber}: data before a [teams] or [countries] heading");
            }
        }
        return new TeamsAndCountries(teams, countries);
    }

    /// <summary>
    /// Accepts a leading sign, so "-1" gets through here and is left to the callers' range checks;
    /// a number too big for int fails like any other bad text.
    /// </summary>
    private static int Number(string field, int line) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"line {line}: '{field}' is not a whole number");

    private static string Name(string field, int line)
    {
        Expect(field.Trim().Length > 0 && field == field.Trim(), line, "a name is not empty and has no blanks around it");
        return field;
    }

    private static void Expect(bool condition, int line, string rule)
    {
        if (!condition) throw new FormatException($"line {line}: {rule}");
    }
}
