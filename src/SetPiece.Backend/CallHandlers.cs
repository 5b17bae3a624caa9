using System.Text.Json.Nodes;
using SetPiece.Platform.Logging;

namespace SetPiece.Backend;

/// <summary>The fourteen calls of the protocol: a request object in, a reply object out ("error" 0 on success).</summary>
public sealed class CallHandlers
{
    public const int GenericError = 1;
    public const int UnknownAccount = 2;
    public const int BadSession = 21;

    public static readonly string[] Names =
    {
        "Version", "GetDictionaries", "Hash", "Authorization", "GetTeamRankings", "GetCountryRankings", "SetRankings",
        "AddId", "ChangeCountry", "Registration", "GetWorldRankings", "GetSeasonEndTime", "GetSeasonFinalData", "GetAllSeasonInfo",
    };

    /// <summary>
    /// The most points one ranking entry may add or take. The game's largest award for one match is an online-cup
    /// final: 100 points per cup level, up to seven times over with the advert (a level-14 cup comes to 9,800); a
    /// career task pays at most 57 (seven times 399), an online match 40 or a bet of 30 raised sevenfold, an
    /// offline-cup match 3 per goal times its stage; the dearest price is 500.
    /// </summary>
    public const int MaxPoints = 10_000;

    /// <summary>Every call of the game sends one entry: a match reports one team's points.</summary>
    public const int MaxEntries = 1;

    /// <summary>The longest identity a player may link.</summary>
    public const int MaxNameLength = 64;

    private const int MaxAddressesTracked = 10_000;

    private readonly BackendState _state;
    private readonly BackendLimits _limits;
    private readonly Dictionary<string, Queue<DateTime>> _registrations = new(StringComparer.Ordinal);

    public CallHandlers(BackendState state, BackendLimits? limits = null)
    {
        _state = state;
        _limits = limits ?? new BackendLimits();
    }

    public JsonObject Answer(string call, JsonObject request, string? address = null)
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
                "Registration" => Registration(address ?? "local"),
                "Authorization" => Authorization(request),
                "GetTeamRankings" => WithSession(request, _ => Ok(new JsonObject
                {
                    ["data"] = Array(_state.Teams.Select(t => new JsonObject { ["teamId"] = t.Id, ["ranking"] = t.Ranking })),
                })),
                "GetCountryRankings" => WithSession(request, _ => CountryRankings()),
                "GetWorldRankings" => WithSession(request, WorldRankings),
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
        if (!request.TryGetPropertyValue("sessionId", out _))
            return Fail(GenericError, "the request has no \"sessionId\"");
        var player = _state.PlayerOfSession(Text(request, "sessionId"));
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

    private JsonObject Registration(string address)
    {
        if (_state.Players.Count >= _limits.MaxPlayers)
        {
            Log.Warning($"[Backend][Registration]refused from {address}: the world holds its {_limits.MaxPlayers} players");
            return Fail(GenericError, "the world is full: no new player can register");
        }
        if (_limits.RegistrationsPerAddress < int.MaxValue)
        {
            var now = (_limits.Clock ?? _state.Clock ?? (() => DateTime.UtcNow))();
            // Addresses whose window has passed are forgotten, so many addresses cannot fill the memory.
            if (_registrations.Count >= MaxAddressesTracked)
                foreach (var (key, old) in _registrations.ToArray())
                    if (old.Count == 0 || now - old.Last() >= _limits.RegistrationWindow) _registrations.Remove(key);
            if (!_registrations.TryGetValue(address, out var times)) _registrations[address] = times = new Queue<DateTime>();
            while (times.Count > 0 && now - times.Peek() >= _limits.RegistrationWindow) times.Dequeue();
            if (times.Count >= _limits.RegistrationsPerAddress)
            {
                Log.Warning($"[Backend][Registration]refused from {address}: {times.Count} registrations within {_limits.RegistrationWindow}");
                return Fail(GenericError, "too many registrations from this address: try again later");
            }
            times.Enqueue(now);
        }
        var player = _state.AddPlayer(countryId: _state.DefaultCountryId);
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
            return Refused("Authorization", null, "authorisation takes exactly one identity of a bounded, printable name");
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
        if (request["data"] is not JsonArray data || data.Count == 0)
            return Fail(GenericError, "\"data\" must list at least one team");
        if (data.Count > MaxEntries)
            return Refused("SetRankings", player, $"{data.Count} entries where a match reports {MaxEntries}");
        var entries = new List<(Team Team, int Points)>();
        foreach (var item in data)
        {
            if (item is not JsonObject o || !TryInt(o, "teamId", out var teamId) || !TryInt(o, "ranking", out var points))
                return Fail(GenericError, "each entry needs \"teamId\" and \"ranking\"");
            var team = _state.Teams.FirstOrDefault(t => t.Id == teamId);
            if (team is null) return Fail(GenericError, $"unknown team {teamId}");
            if (points is < -MaxPoints or > MaxPoints)
                return Refused("SetRankings", player, $"a ranking change of {points} is more than one match can award ({MaxPoints})");
            entries.Add((team, points));
        }
        foreach (var (team, points) in entries)
        {
            player.Ranking = Clamp((long)player.Ranking + points);
            team.Ranking = Clamp((long)team.Ranking + points);
            _state.Pending.Teams.Add(team);
        }
        _state.Pending.Players.Add(player);
        return Ok(new JsonObject { ["playerRanking"] = player.Ranking, ["teamRanking"] = entries[^1].Team.Ranking });
    }

    private JsonObject AddId(Player player, JsonObject request)
    {
        var identities = Identities(request);
        if (identities is null || identities.Count is < 1 or > 2 || identities.Any(i => i.Type is not ("Mobile" or "Facebook")))
            return Refused("AddId", player, "add-id takes one or two \"Facebook\" or \"Mobile\" identities of bounded, printable names");
        foreach (var identity in identities)
        {
            var owner = _state.FindByIdentity(identity);
            if (owner is not null && owner != player) return Refused("AddId", player, "the identity belongs to another account");
            // A games-service name becomes the player's own name in their game: it may not pass for another player's.
            if (identity.Type == "Mobile" && TakesAPublicName(player, identity.Name))
                return Refused("AddId", player, "the name is another player's");
        }
        foreach (var identity in identities)
        {
            player.Identities.RemoveAll(i => i.Type == identity.Type);
            player.Identities.Add(identity);
        }
        _state.Pending.Identities.Add(player);
        return Ok(new JsonObject());
    }

    private bool TakesAPublicName(Player player, string name)
    {
        if (name.StartsWith("player", StringComparison.Ordinal) && name.Length > 6 && name.AsSpan(6).IndexOfAnyExceptInRange('0', '9') < 0)
            return name != player.PublicName;
        return _state.Players.Any(p => p != player && p.Name == name);
    }

    /// <summary>A refusal the operator should see: logged by the player's public name, never their login id.</summary>
    private static JsonObject Refused(string call, Player? player, string reason)
    {
        Log.Warning($"[Backend][{call}]refused{(player is null ? "" : " for " + player.PublicName)}: {reason}");
        return Fail(GenericError, reason);
    }

    private JsonObject ChangeCountry(Player player, JsonObject request)
    {
        if (!TryInt(request, "countryId", out var countryId)) return Fail(GenericError, "\"countryId\" missing");
        if (_state.Countries.All(c => c.Id != countryId)) return Fail(GenericError, $"unknown country {countryId}");
        player.CountryId = countryId;
        _state.Pending.Players.Add(player);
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

    // The asking player's own row carries the name their game knows them by, so it can pick the row out; every
    // other row carries only a public name.
    private JsonObject WorldRankings(Player me)
    {
        var rows = _state.Players
            .OrderByDescending(p => p.Ranking).ThenBy(p => p.Number)
            .Take(100)
            .Select((p, i) => (JsonNode)new JsonObject
            {
                ["countryId"] = p.CountryId, ["position"] = i + 1, ["name"] = p == me ? p.OwnName : p.PublicName, ["ranking"] = p.Ranking,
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
            if (type is null || name is null || (name.Length == 0 && !allowEmptyName) || !Printable(name)) return null;
            list.Add(new Identity(type, name));
        }
        return list;
    }

    /// <summary>
    /// Whether a name is short and shows as itself: no control characters, no bidirectional overrides or marks
    /// that would reorder what is printed around it, no broken surrogate pairs.
    /// </summary>
    internal static bool Printable(string name)
    {
        if (name.Length > MaxNameLength) return false;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsControl(c) || c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                return false;
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    internal static string? Text(JsonObject o, string key)
    {
        try
        {
            return o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (InvalidOperationException)
        {
            return null; // escapes that make no text (a broken surrogate pair)
        }
    }

    private static bool TryInt(JsonObject o, string key, out int value)
    {
        value = 0;
        return o[key] is JsonValue v && v.TryGetValue(out value);
    }
}
