using System.Diagnostics.CodeAnalysis;
namespace SetPiece.Content;

/// <summary>
/// The text resources of the team lists under "Resources/TournamentTeamsList/", made from the teams and countries
/// source: every team's id and short name in id order, the 32 teams of the offline cup (the 16 strongest of
/// difficulty 2–3 and the 16 strongest of 0–1, so the draw's two halves fill eight groups and team 1 is among them),
/// and four club lists, one per difficulty. Entries are parted by LF, with none at the end.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "A build tool run by the Host and the tests, never in a frame.")]
public static class TeamListResources
{
    public const string FolderName = "TournamentTeamsList";
    public const int WorldCupHalf = 16;

    /// <summary>File name (with ".txt") to content.</summary>
    public static IReadOnlyDictionary<string, string> Build(TeamsAndCountries data)
    {
        var teams = data.Teams.OrderBy(t => t.Id).ToList();
        var upper = teams.Where(t => t.Difficulty >= 2).Take(WorldCupHalf);
        var lower = teams.Where(t => t.Difficulty <= 1).Take(WorldCupHalf);
        return new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["TeamIds.txt"] = Join(teams.Select(t => t.Id)),
            ["TeamShortNames.txt"] = string.Join("\n", teams.Select(t => t.ShortName)),
            ["WorldCupTeamIds.txt"] = Join(upper.Concat(lower).Select(t => t.Id).OrderBy(id => id)),
            ["CHTeamIds.txt"] = Join(teams.Where(t => t.Difficulty == 3).Select(t => t.Id)),
            ["ELTeamIds.txt"] = Join(teams.Where(t => t.Difficulty == 2).Select(t => t.Id)),
            ["CWCTeamIds.txt"] = Join(teams.Where(t => t.Difficulty == 1).Select(t => t.Id)),
            ["CLTeamIds.txt"] = Join(teams.Where(t => t.Difficulty == 0).Select(t => t.Id)),
        };
    }

    private static string Join(IEnumerable<int> ids) => string.Join("\n", ids.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
