namespace Assets.Content.Scripts.System.ServerProvider.ServerRequest;

// Wire records: every public property is one JSON key, spelled exactly as the property.

public enum CallType
{
    Version = 0,
    GetDictionaries = 1,
    Hash = 2,
    Authorization = 3,
    GetTeamRankings = 4,
    GetCountryRankings = 5,
    SetRankings = 6,
    AddId = 7,
    ChangeCountry = 8,
    Registration = 9,
    GetWorldRankings = 10,
    GetSeasonEndTime = 11,
    GetSeasonFinalData = 12,
    GetAllSeasonInfo = 13,
    Default = 14,
}

public enum AuthorizationType
{
    Login = 0,
    Mobile = 1,
    Facebook = 2,
    Default = 3,
}

public enum HeshType
{
    Sound = 0,
    Art = 1,
    Configs = 2,
    All = 3,
    Default = 4,
}

public class BaseRequest
{
    public BaseRequest()
    {
    }

    public BaseRequest(CallType callType) => call = callType.ToString();

    public string call { get; set; } = nameof(CallType.Default);
}

public class SessionRequest : BaseRequest
{
    public SessionRequest()
    {
    }

    public SessionRequest(CallType callType, string? sessionId) : base(callType) => this.sessionId = sessionId;

    /// <summary>Null until a session is known; it then travels as JSON null.</summary>
    public string? sessionId { get; set; } = "";
}

public class AuthorizationRequest : BaseRequest
{
    public AuthorizationRequest()
    {
    }

    public AuthorizationRequest(CallType callType) : base(callType)
    {
    }

    public List<Authorization> data { get; set; } = new();
    public bool check { get; set; }
}

public class AddIdRequest : SessionRequest
{
    public AddIdRequest()
    {
    }

    public AddIdRequest(CallType callType, string? sessionId) : base(callType, sessionId)
    {
    }

    public List<Authorization> data { get; set; } = new();
}

public class ChangeCountryRequest : SessionRequest
{
    public ChangeCountryRequest()
    {
    }

    public ChangeCountryRequest(CallType callType, string? sessionId, int countryId) : base(callType, sessionId) =>
        this.countryId = countryId;

    public int countryId { get; set; } = -1;
}

public class SetRangingRequest : SessionRequest
{
    public SetRangingRequest()
    {
    }

    public SetRangingRequest(CallType callType, string? sessionId, List<TeamRanking> data) : base(callType, sessionId) =>
        this.data = data;

    public List<TeamRanking> data { get; set; } = new();
}

/// <summary>A change of the rating the back-end takes once, by its key; a back-end that does not know the key takes it as any other.</summary>
public sealed class KeyedRankingRequest : SetRangingRequest
{
    public KeyedRankingRequest()
    {
    }

    public KeyedRankingRequest(CallType callType, string? sessionId, List<TeamRanking> data, string reportKey) : base(callType, sessionId, data) =>
        this.reportKey = reportKey;

    public string reportKey { get; set; } = "";

    /// <summary>The report may be answered "later" (the allowance of the minute spent): it waits and goes again then.</summary>
    public bool takesLater { get; set; } = true;
}

public class HashRequest : BaseRequest
{
    public HashRequest()
    {
    }

    public HashRequest(CallType callType, HeshType heshType) : base(callType) => type = heshType.ToString();

    public string type { get; set; } = "";
}

/// <summary>One identity of the player: its kind and the id itself.</summary>
public class Authorization
{
    public Authorization()
    {
    }

    public Authorization(AuthorizationType authorizationType, string name)
    {
        type = authorizationType.ToString();
        this.name = name;
    }

    public string type { get; set; } = "";
    public string name { get; set; } = "";
}

/// <summary>A team id and a signed number of rating points; the unit of every rating change.</summary>
public class TeamRanking
{
    public TeamRanking()
    {
    }

    public TeamRanking(int teamId, int ranking)
    {
        this.teamId = teamId;
        this.ranking = ranking;
    }

    public int teamId { get; set; } = -1;
    public int ranking { get; set; } = -1;
}
