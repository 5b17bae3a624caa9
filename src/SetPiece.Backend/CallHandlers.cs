using System.Text.Json.Nodes;

namespace SetPiece.Backend;

/// <summary>The fourteen calls of the protocol: a request object in, a reply object out ("error" 0 on success).</summary>
internal sealed class CallHandlers
{
    public const int GenericError = 1;
    public const int UnknownAccount = 2;
    public const int BadSession = 21;

    public static readonly string[] Names =
    {
        "Version", "GetDictionaries", "Hash", "Authorization", "GetTeamRankings", "GetCountryRankings", "SetRankings",
        "AddId", "ChangeCountry", "Registration", "GetWorldRankings", "GetSeasonEndTime", "GetSeasonFinalData", "GetAllSeasonInfo",
    };

    /// <summary>The most points one request may add to or take from a ranking: no client can overflow one.</summary>
    public const int MaxPoints = 100_000;

    /// <summary>The longest identity a player may link.</summary>
    public const int MaxNameLength = 64;

    private readonly BackendState _state;

    public CallHandlers(BackendState state) => _state = state;

    public JsonObject Answer(string call, JsonObject request)
    {
        lock (_state.Sync)
        {
            return call switch
            {
                "Version" => Ok(new JsonObject
                {
                    ["db"] = _state.DbVersion,
                    ["cont"] = _state.ContentVersion,
                    ["build"] = _state.Build,
                    ["critical"] = _state.Critical,
                }),
                "GetDictionaries" => Dictionaries(),
                "Hash" => Hash(request),
                "Registration" => Registration(),
                "Authorization" => Authorization(request),
                "GetTeamRankings" => WithSession(request, _ => Ok(new JsonObject
                {
                    ["data"] = Array(_state.Teams.Select(t => new JsonObject { ["teamId"] = t.Id, ["ranking"] = t.Ranking })),
                })),
                "GetCountryRankings" => WithSession(request, _ => CountryRankings()),
                "GetWorldRankings" => WithSession(request, _ => WorldRankings()),
                "SetRankings" => WithSession(request, p => SetRankings(p, request)),
                "AddId" => WithSession(request, p => AddId(p, request)),
                "ChangeCountry" => WithSession(request, p => ChangeCountry(p, request)),
                "GetSeasonEndTime" => WithSession(request, _ => Ok(new JsonObject
                {
                    ["seasonId"] = _state.CurrentSeasonId,
                    ["days"] = _state.DaysLeft,
                    ["hours"] = _state.HoursLeft,
                    ["minutes"] = _state.MinutesLeft,
                })),
                "GetSeasonFinalData" => WithSession(request, _ => SeasonFinalData()),
                "GetAllSeasonInfo" => WithSession(request, _ => Ok(new JsonObject
                {
                    ["data"] = Array(_state.Seasons.Select(s => new JsonObject
                    {
                        ["seasonId"] = s.SeasonId, ["name"] = s.Name, ["start"] = s.Start, ["end"] = s.End,
                    })),
                })),
                _ => Fail(GenericError, $"unknown call '{call}'"),
            };
        }
    }

    internal static JsonObject Fail(int error, string message) => new() { ["error"] = error, ["message"] = message };

    private static JsonObject Ok(JsonObject reply)
    {
        var answer = new JsonObject { ["error"] = 0 };
        foreach (var (key, value) in reply.ToList())
        {
            reply.Remove(key);
            answer[key] = value;
        }
        return answer;
    }

    private static JsonArray Array(IEnumerable<JsonNode> items) => new(items.ToArray());

    private JsonObject WithSession(JsonObject request, Func<Player, JsonObject> answer)
    {
        if (!request.TryGetPropertyValue("sessionId", out var node))
            return Fail(GenericError, "the request has no \"sessionId\"");
        var player = _state.PlayerOfSession(node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null);
        return player is null ? Fail(BadSession, "unknown or expired session") : answer(player);
    }

    private JsonObject Dictionaries() => Ok(new JsonObject
    {
        ["continentsList"] = new JsonArray(),
        ["countrysList"] = Array(_state.Countries.Select(c => new JsonObject
        {
            ["id"] = c.Id, ["name"] = c.Name, ["description"] = c.Description,
        })),
        ["continents"] = new JsonArray(),
        ["teamsList"] = Array(_state.Teams.Select(t => new JsonObject
        {
            ["id"] = t.Id, ["name"] = t.Name, ["ranking"] = t.Ranking, ["shortName"] = t.ShortName, ["difficulty"] = t.Difficulty,
        })),
        ["languagesList"] = new JsonArray(),
        ["localizationKeyList"] = new JsonArray(),
        ["localizationsList"] = new JsonArray(),
        ["tournaments"] = new JsonArray(),
        ["tournamentsList"] = new JsonArray(),
    });

    private static JsonObject Hash(JsonObject request)
    {
        var type = Text(request, "type");
        return type switch
        {
            "All" => Ok(new JsonObject { ["art"] = "art-1", ["sound"] = "sound-1", ["configs"] = "configs-1" }),
            "Art" or "Sound" or "Configs" => Ok(new JsonObject { ["Data"] = new JsonArray() }),
            _ => Fail(GenericError, $"unknown hash type '{type}'"),
        };
    }

    private JsonObject Registration()
    {
        var player = new Player(_state.NextLoginId(), _state.DefaultCountryId, 0);
        _state.Players.Add(player);
        return Ok(new JsonObject
        {
            ["loginId"] = player.LoginId,
            ["sessionId"] = _state.OpenSession(player),
            ["countryId"] = player.CountryId,
        });
    }

    private JsonObject Authorization(JsonObject request)
    {
        var identities = Identities(request, allowEmptyName: true);
        if (identities is null || identities.Count != 1)
            return Fail(GenericError, "authorisation takes exactly one identity");
        if (!request.TryGetPropertyValue("check", out var check) || check is not JsonValue cv
            || !cv.TryGetValue<bool>(out var checkValue) || checkValue)
            return Fail(GenericError, "\"check\" must be false");
        var player = _state.FindByIdentity(identities[0]);
        return player is null
            ? Fail(UnknownAccount, "no account has this identity")
            : Ok(new JsonObject { ["sessionId"] = _state.OpenSession(player) });
    }

    private JsonObject SetRankings(Player player, JsonObject request)
    {
        if (request["data"] is not JsonArray data || data.Count == 0 || data.Count > _state.Teams.Count)
            return Fail(GenericError, "\"data\" must list at least one team");
        var entries = new List<(Team Team, int Points)>();
        foreach (var item in data)
        {
            if (item is not JsonObject o || !TryInt(o, "teamId", out var teamId) || !TryInt(o, "ranking", out var points))
                return Fail(GenericError, "each entry needs \"teamId\" and \"ranking\"");
            var team = _state.Teams.FirstOrDefault(t => t.Id == teamId);
            if (team is null) return Fail(GenericError, $"unknown team {teamId}");
            if (points is < -MaxPoints or > MaxPoints) return Fail(GenericError, $"a ranking change of {points} is out of range");
            entries.Add((team, points));
        }
        foreach (var (team, points) in entries)
        {
            player.Ranking = Clamp((long)player.Ranking + points);
            team.Ranking = Clamp((long)team.Ranking + points);
        }
        return Ok(new JsonObject { ["playerRanking"] = player.Ranking, ["teamRanking"] = entries[^1].Team.Ranking });
    }

    private JsonObject AddId(Player player, JsonObject request)
    {
        var identities = Identities(request);
        if (identities is null || identities.Count is < 1 or > 2 || identities.Any(i => i.Type is not ("Mobile" or "Facebook")))
            return Fail(GenericError, "add-id takes one or two \"Facebook\" or \"Mobile\" identities");
        foreach (var identity in identities)
        {
            var owner = _state.FindByIdentity(identity);
            if (owner is not null && owner != player) return Fail(GenericError, "the identity belongs to another account");
            if (owner is null)
            {
                player.Identities.RemoveAll(i => i.Type == identity.Type);
                player.Identities.Add(identity);
            }
        }
        return Ok(new JsonObject());
    }

    private JsonObject ChangeCountry(Player player, JsonObject request)
    {
        if (!TryInt(request, "countryId", out var countryId)) return Fail(GenericError, "\"countryId\" missing");
        if (_state.Countries.All(c => c.Id != countryId)) return Fail(GenericError, $"unknown country {countryId}");
        player.CountryId = countryId;
        return Ok(new JsonObject());
    }

    private JsonObject CountryRankings()
    {
        var rows = _state.Countries
            .Select(c => (c.Id, c.Name, Ranking: _state.CountryBaseRatings.GetValueOrDefault(c.Id)
                + _state.Players.Where(p => p.CountryId == c.Id).Sum(p => p.Ranking)))
            .Where(r => r.Ranking > 0 || _state.Players.Any(p => p.CountryId == r.Id))
            .OrderByDescending(r => r.Ranking).ThenBy(r => r.Id)
            .Select((r, i) => (JsonNode)new JsonObject { ["name"] = r.Name, ["ranking"] = r.Ranking, ["position"] = i + 1 });
        return Ok(new JsonObject { ["data"] = Array(rows) });
    }

    private JsonObject WorldRankings()
    {
        var rows = _state.Players
            .OrderByDescending(p => p.Ranking).ThenBy(p => p.LoginId, StringComparer.Ordinal)
            .Take(100)
            .Select((p, i) => (JsonNode)new JsonObject
            {
                ["countryId"] = p.CountryId, ["position"] = i + 1, ["name"] = p.DisplayName, ["ranking"] = p.Ranking,
            });
        return Ok(new JsonObject { ["data"] = Array(rows) });
    }

    private JsonObject SeasonFinalData() => Ok(new JsonObject
    {
        ["data"] = Array(_state.Results.Select(r => new JsonObject
        {
            ["seasonId"] = r.SeasonId,
            ["teams"] = Array(r.Teams.Select(t => new JsonObject
            {
                ["position"] = t.Position, ["ranking"] = t.Ranking, ["teamId"] = t.TeamId,
            })),
            ["players"] = Array(r.Players.Select(p => new JsonObject
            {
                ["position"] = p.Position, ["ranking"] = p.Ranking, ["playerName"] = p.PlayerName, ["countryId"] = p.CountryId,
            })),
        })),
    });

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static List<Identity>? Identities(JsonObject request, bool allowEmptyName = false)
    {
        if (request["data"] is not JsonArray data) return null;
        var list = new List<Identity>();
        foreach (var item in data)
        {
            if (item is not JsonObject o) return null;
            var type = Text(o, "type");
            var name = Text(o, "name");
            if (type is null || name is null || (name.Length == 0 && !allowEmptyName) || name.Length > MaxNameLength) return null;
            list.Add(new Identity(type, name));
        }
        return list;
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static bool TryInt(JsonObject o, string key, out int value)
    {
        value = 0;
        return o[key] is JsonValue v && v.TryGetValue(out value);
    }
}
