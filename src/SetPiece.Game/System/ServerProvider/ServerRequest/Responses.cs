/*
 * Gives RequestManager the types it reads answers into: SendRequest accepts only BaseResponse
 * types and passes the object to the handler when its inherited error is 0. The element classes
 * further down fill the arrays of the replies and carry no error of their own. Property names
 * double as JSON keys, so renaming one leaves its value at the default without any failure. Many
 * numbers start at -1 so that a missing key can be told from a real 0.
 */
namespace Assets.Content.Scripts.System.ServerProvider.ServerRequest;

// Reply records. A key the reply lacks keeps the default below; a JSON null where a text or an array
// belongs reads as the empty value, so no handler meets a null.

public class BaseResponse
{
    /// <summary>
    /// Starts at -1 so that success must be stated: the answer {} keeps -1, fails the test for 0 in
    /// RequestManager and is reported as server error -1 instead of reaching the handler.
    /// </summary>
    public int error { get; set; } = -1;
}

public class AllVersionResponse : BaseResponse
{
    /// <summary>
    /// Two guards work together here and in the like properties below: the initializer fills the
    /// backing field when the key is missing, and the setter replaces an explicit null. Dropping
    /// either one lets a null through.
    /// </summary>
    public string db { get; set => field = value ?? ""; } = "";
    public string cont { get; set => field = value ?? ""; } = "";
    public int build { get; set; } = -1;
    /// <summary>
    /// A reply without this key reads as false, that is, not critical.
    /// </summary>
    public bool critical { get; set; }
}

public class DictionaryResponse : BaseResponse
{
    /// <summary>
    /// RequestManager leaves out elements that are null or do not fit, so an index here need not
    /// match the server's: [A, null, B] arrives as two elements with B at index 1. Look entries up
    /// by id, not by position.
    /// </summary>
    public LocatInfo[] continentsList { get; set => field = value ?? []; } = [];
    public LocatInfo[] countrysList { get; set => field = value ?? []; } = [];
    public ContinentsResponse[] continents { get; set => field = value ?? []; } = [];
    public TeamInfo[] teamsList { get; set => field = value ?? []; } = [];
    public LanguagesResponse[] languagesList { get; set => field = value ?? []; } = [];
    public LocalizationKeyResponse[] localizationKeyList { get; set => field = value ?? []; } = [];
    public LocalizationsResponse[] localizationsList { get; set => field = value ?? []; } = [];
    public TournamentInfo[] tournaments { get; set => field = value ?? []; } = [];
    public TournamentList[] tournamentsList { get; set => field = value ?? []; } = [];
}

public class RegistrationResponse : BaseResponse
{
    public string loginId { get; set => field = value ?? ""; } = "";
    public string sessionId { get; set => field = value ?? ""; } = "";
    public int countryId { get; set; } = -1;

    /// <summary>The player's public name, as others see it in the rankings; "" from a back-end that gives none.</summary>
    public string name { get; set => field = value ?? ""; } = "";
}

public class AuthorizationResponse : BaseResponse
{
    public string sessionId { get; set => field = value ?? ""; } = "";

    /// <summary>The player's public name; "" from a back-end that gives none.</summary>
    public string name { get; set => field = value ?? ""; } = "";
}

public class TeamRankingResponse : BaseResponse
{
    /// <summary>
    /// TeamRanking also travels in the ranking requests, so changing its properties alters both
    /// what is sent and what is read.
    /// </summary>
    public TeamRanking[] data { get; set => field = value ?? []; } = [];
}

public class CountryRankingResponse : BaseResponse
{
    /// <summary>
    /// The elements are PlayerRanking, which has a name and a position; CountryRanking has neither.
    /// </summary>
    public PlayerRanking[] data { get; set => field = value ?? []; } = [];
}

public class WorldRankingsResponse : BaseResponse
{
    public WorldRanking[] data { get; set => field = value ?? []; } = [];
}

/// <summary>
/// A report that was refused or put off still reaches the handler as long as error is 0, because
/// RequestManager looks at nothing else. The handler has to check refused and later before it uses
/// the totals.
/// </summary>
public class SetRankingResponse : BaseResponse
{
    public int playerRanking { get; set; } = -1;
    public int teamRanking { get; set; } = -1;

    /// <summary>Why the back-end kept the totals as they were; "" when it took the points.</summary>
    public string refused { get; set => field = value ?? ""; } = "";

    /// <summary>Seconds after which a report that could not be paid yet goes again; 0 when it was taken.</summary>
    public int later { get; set; }

    /// <summary>The key of the report taken, named by a back-end that takes a report sent again once; "" from one that does not.</summary>
    public string reportKey { get; set => field = value ?? ""; } = "";
}

public class SeasonEndTimeResponse : BaseResponse
{
    /// <summary>
    /// Each part falls back to -1 by itself, so test them before adding up: 2 days with the hours
    /// missing would give 2 * 24 - 1 = 47 hours.
    /// </summary>
    public int seasonId { get; set; } = -1;
    public int days { get; set; } = -1;
    public int hours { get; set; } = -1;
    public int minutes { get; set; } = -1;
}

public class SeasonFinalDataResponse : BaseResponse
{
    public SeasonFinalData[] data { get; set => field = value ?? []; } = [];
}

public class AllSeasonsInfoResponse : BaseResponse
{
    public SeasonInfo[] data { get; set => field = value ?? []; } = [];
}

public class AllHashResponse : BaseResponse
{
    public string art { get; set => field = value ?? ""; } = "";
    public string sound { get; set => field = value ?? ""; } = "";
    public string configs { get; set => field = value ?? ""; } = "";
}

public class HashResponse : BaseResponse
{
    /// <summary>
    /// Data is capitalised, as are the properties of its FileInfo elements, unlike the keys of the
    /// other replies; keep the spelling when editing.
    /// </summary>
    public FileInfo[] Data { get; set => field = value ?? []; } = [];
}

public class PlayerRankingResponse : BaseResponse
{
    public PlayerRanking[] data { get; set => field = value ?? []; } = [];
}

// Elements of the replies.

public class LocatInfo
{
    public int id { get; set; } = -1;
    public string name { get; set => field = value ?? ""; } = "";
    public string description { get; set => field = value ?? ""; } = "";
}

public class ContinentsResponse
{
    public int countryId { get; set; } = -1;
    public int continentId { get; set; } = -1;
}

public class TeamInfo
{
    public int id { get; set; } = -1;
    public string name { get; set => field = value ?? ""; } = "";
    public int ranking { get; set; } = -1;
    public string shortName { get; set => field = value ?? ""; } = "";
    public int difficulty { get; set; } = -1;
}

public class LanguagesResponse
{
    public int languagesId { get; set; } = -1;
    public string name { get; set => field = value ?? ""; } = "";
    public string description { get; set => field = value ?? ""; } = "";
}

public class LocalizationKeyResponse
{
    public int keyId { get; set; } = -1;
    public string key { get; set => field = value ?? ""; } = "";
    public string description { get; set => field = value ?? ""; } = "";
}

public class Localization
{
    /// <summary>
    /// The key's id is spelled keysId here but keyId in LocalizationKeyResponse; both are JSON
    /// keys, so the two spellings cannot be merged on this side alone.
    /// </summary>
    public string data { get; set => field = value ?? ""; } = "";
    public int keysId { get; set; } = -1;
}

public class LocalizationsResponse : Localization
{
    public int languagesId { get; set; } = -1;
}

public class TournamentInfo
{
    public int tournamentsId { get; set; } = -1;
    public string name { get; set => field = value ?? ""; } = "";
}

/// <summary>
/// One row links one tournament to one team, so a tournament with three teams takes three rows with
/// the same tournamentsId.
/// </summary>
public class TournamentList
{
    public int tournamentsId { get; set; } = -1;
    public int teamId { get; set; } = -1;
}

/// <summary>One country's entry of the country ranking.</summary>
public class PlayerRanking
{
    public string name { get; set => field = value ?? ""; } = "";
    public int ranking { get; set; } = -1;
    public int position { get; set; } = -1;
}

public class WorldRanking
{
    public int countryId { get; set; } = -1;
    public int position { get; set; } = -1;
    public string name { get; set => field = value ?? ""; } = "";
    public int ranking { get; set; } = -1;
}

public class SeasonFinalData
{
    public int seasonId { get; set; } = -1;
    public SeasonTeamsFinalistsData[] teams { get; set => field = value ?? []; } = [];
    public SeasonPlayersFinalistsData[] players { get; set => field = value ?? []; } = [];
}

public class SeasonFinalists
{
    public int position { get; set; } = -1;
    public int ranking { get; set; } = -1;
}

public class SeasonTeamsFinalistsData : SeasonFinalists
{
    /// <summary>
    /// Needed because the constructor below removes the implicit one; an object built this way
    /// keeps -1 wherever no value is set.
    /// </summary>
    public SeasonTeamsFinalistsData()
    {
    }

    public SeasonTeamsFinalistsData(int position, int ranking, int teamId)
    {
        this.position = position;
        this.ranking = ranking;
        this.teamId = teamId;
    }

    public int teamId { get; set; } = -1;
}

public class SeasonPlayersFinalistsData : SeasonFinalists
{
    public SeasonPlayersFinalistsData()
    {
    }

    public SeasonPlayersFinalistsData(int position, int ranking, string playerName, int countryId)
    {
        this.position = position;
        this.ranking = ranking;
        // Goes through the property's setter, so a null argument is stored as "".
        this.playerName = playerName;
        this.countryId = countryId;
    }

    public string playerName { get; set => field = value ?? ""; } = "";
    public int countryId { get; set; } = -1;
}

public class SeasonInfo
{
    public int seasonId { get; set; } = -1;
    public string name { get; set => field = value ?? ""; } = "";
    /// <summary>
    /// Both ends of the season stay as the server's text and are not parsed here; whoever parses
    /// them must expect "" when the key was missing or null.
    /// </summary>
    public string start { get; set => field = value ?? ""; } = "";
    public string end { get; set => field = value ?? ""; } = "";
}

/// <summary>
/// Shares its simple name with System.IO.FileInfo; code that imports both namespaces has to qualify
/// the one it means.
/// </summary>
public class FileInfo
{
    public string Name { get; set => field = value ?? ""; } = "";
    public string Path { get; set => field = value ?? ""; } = "";
    public string Hash { get; set => field = value ?? ""; } = "";
}

public class CountryRanking
{
    public int countryId { get; set; } = -1;
    public int ranking { get; set; } = -1;
}
