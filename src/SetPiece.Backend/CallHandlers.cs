using System.Text.Json.Nodes;
using SetPiece.Platform.Logging;
using LogLevel = SetPiece.Platform.Logging.LogLevel;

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

    /// <summary>The longest identity a player may link.</summary>
    public const int MaxNameLength = 64;

    private const int MaxAddressesTracked = 10_000;

    private readonly BackendState _state;
    private readonly BackendLimits _limits;
    private readonly Dictionary<string, Queue<DateTime>> _registrations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTime> _noted = new(StringComparer.Ordinal);
    private DateTime _registrationsSwept = DateTime.MinValue, _notedSwept = DateTime.MinValue, _fullNoted = DateTime.MinValue;
    private int _fullRefused;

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
                "Authorization" => Authorization(request, address),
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
                        ["seasonId"] = s.SeasonId,
                        ["name"] = s.Name,
                        ["start"] = s.Start,
                        ["end"] = s.End,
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
            ["id"] = c.Id,
            ["name"] = c.Name,
            ["description"] = c.Description,
        })),
        ["continents"] = new JsonArray(),
        ["teamsList"] = Array(_state.Teams.Select(t => new JsonObject
        {
            ["id"] = t.Id,
            ["name"] = t.Name,
            ["ranking"] = t.Ranking,
            ["shortName"] = t.ShortName,
            ["difficulty"] = t.Difficulty,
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
        var source = SourceOf(address);
        var site = SiteOf(address);
        var now = Now;
        Player? room = null;
        if (_state.Players.Count >= _limits.MaxPlayers && (room = IdleAccount(now)) is null)
        {
            // One line a minute for the whole world: a full world is refused from every source alike.
            _fullRefused++;
            if (Due(ref _fullNoted, now, NoteEvery))
            {
                Log.Warning($"[Backend][Registration]the world holds its {_limits.MaxPlayers} players: {_fullRefused} registration{(_fullRefused == 1 ? "" : "s")} "
                    + $"refused since the last such line, the latest from {source} (--max-players raises the size)");
                _fullRefused = 0;
            }
            return Fail(GenericError, "the world is full: no new player can register");
        }
        if (_limits.RegistrationsPerAddress < int.MaxValue || site is not null && _limits.RegistrationsPerSite < int.MaxValue)
        {
            // Sources whose window has passed are forgotten, so many sources cannot fill the memory.
            // At most once a window, so a full table costs one walk a window rather than one a request.
            if (_registrations.Count >= MaxAddressesTracked && Due(ref _registrationsSwept, now, _limits.RegistrationWindow))
                foreach (var (key, old) in _registrations.ToArray())
                    if (old.Count == 0 || now - old.Last() >= _limits.RegistrationWindow) _registrations.Remove(key);
            var times = Registered(source, now);
            var siteTimes = site is null ? null : Registered(site, now);
            if (times.Count >= _limits.RegistrationsPerAddress || siteTimes is not null && siteTimes.Count >= _limits.RegistrationsPerSite)
            {
                var (where, count) = times.Count >= _limits.RegistrationsPerAddress ? (source, times.Count) : (site!, siteTimes!.Count);
                Note(where, now, $"[Backend][Registration]refused from {where}: {count} registrations within {_limits.RegistrationWindow}", LogLevel.Warning);
                return Fail(GenericError, "too many registrations from this address: try again later");
            }
            times.Enqueue(now);
            siteTimes?.Enqueue(now);
        }
        // Only a registration that goes through takes an idle account's place.
        if (room is not null)
        {
            _state.Remove(room);
            Log.Info($"[Backend][Registration]the world is full: {room.PublicName}, who never reported a match and was last seen {BackendState.Format(BackendState.LastSeen(room))}, makes room");
        }
        var player = _state.AddPlayer(countryId: _state.DefaultCountryId);
        // The server saw every match of this account: it starts at level 1, with no match to its credit yet.
        player.CupLevel = player.LevelHeld = 1;
        player.CupLevelMatches = 0;
        player.CreditAt = now;
        return Ok(new JsonObject
        {
            ["loginId"] = player.LoginId,
            ["sessionId"] = _state.OpenSession(player),
            ["countryId"] = player.CountryId,
            ["name"] = player.PublicName,
        });
    }

    // The registrations of a source within the window, the older forgotten.
    private Queue<DateTime> Registered(string source, DateTime now)
    {
        if (!_registrations.TryGetValue(source, out var times)) _registrations[source] = times = new Queue<DateTime>();
        while (times.Count > 0 && now - times.Peek() >= _limits.RegistrationWindow) times.Dequeue();
        return times;
    }

    /// <summary>
    /// Whether an account holds nothing the world keeps: no match reported (no rating, no match counted, no report
    /// key), no linked id, no name of the world's own, and it has not been seen for <see cref="BackendLimits.IdleAccountAge"/>.
    /// </summary>
    private bool Idle(Player p, DateTime now) =>
        p.World == _state && p.Name is null && p.Matches == 0 && p.LastMatch is null && p.Ranking == 0 && p.ReportKeys is null
        && p.Identities.Count == 0 && now - BackendState.LastSeen(p) >= _limits.IdleAccountAge;

    private readonly Queue<Player> _idle = new();
    private DateTime _idleSought = DateTime.MinValue;
    private bool _idleExhausted;

    private const int IdleSoughtAtOnce = 1024;

    /// <summary>
    /// The idle account seen longest ago, to make room in a full world; null when there is none. The world is walked
    /// for the next <see cref="IdleSoughtAtOnce"/> at once, and, once a walk found fewer, at most once a minute.
    /// </summary>
    private Player? IdleAccount(DateTime now)
    {
        while (true)
        {
            while (_idle.TryDequeue(out var p))
                if (Idle(p, now)) return p;
            if (_idleExhausted && !Due(ref _idleSought, now, NoteEvery)) return null;
            _idleSought = now;
            var found = _state.Players.Where(p => Idle(p, now)).OrderBy(BackendState.LastSeen).Take(IdleSoughtAtOnce).ToList();
            _idleExhausted = found.Count < IdleSoughtAtOnce;
            foreach (var p in found) _idle.Enqueue(p);
            if (found.Count == 0) return null;
        }
    }

    /// <summary>The IPv6 /48 an address is in, where registrations are counted too; null for any other address.</summary>
    internal static string? SiteOf(string? address)
    {
        if (address is null || !System.Net.IPAddress.TryParse(address, out var ip) || ip.IsIPv4MappedToIPv6
            || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || System.Net.IPAddress.IsLoopback(ip)) return null;
        var bytes = ip.GetAddressBytes();
        System.Array.Clear(bytes, 6, 10);
        return new System.Net.IPAddress(bytes) + "/48";
    }

    /// <summary>
    /// Where registrations are counted: an IPv4 address by itself, an IPv6 one by its /64 (one host's share), and the
    /// loopback (every 127.x address and ::1) as one.
    /// </summary>
    internal static string SourceOf(string? address)
    {
        if (address is null || !System.Net.IPAddress.TryParse(address, out var ip)) return address ?? "local";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (System.Net.IPAddress.IsLoopback(ip)) return "loopback";
        if (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        System.Array.Clear(bytes, 8, 8);
        return new System.Net.IPAddress(bytes) + "/64";
    }

    private DateTime Now => (_limits.Clock ?? _state.Clock ?? (() => DateTime.UtcNow))();

    /// <summary>A refusal's log line, at most one per source (or player) a minute, so a flood cannot fill the log.</summary>
    private void Note(string source, DateTime now, string line, LogLevel level)
    {
        if (_noted.TryGetValue(source, out var last) && now - last < NoteEvery && now >= last) return;
        if (_noted.Count >= MaxAddressesTracked && Due(ref _notedSwept, now, NoteEvery))
            foreach (var (key, at) in _noted.ToArray())
                if (now - at >= NoteEvery) _noted.Remove(key);
        if (_noted.Count >= MaxAddressesTracked) return;
        _noted[source] = now;
        Log.Write(level, line, null);
    }

    private static readonly TimeSpan NoteEvery = TimeSpan.FromMinutes(1);

    private static bool Due(ref DateTime last, DateTime now, TimeSpan every)
    {
        if (now - last < every && now >= last) return false;
        last = now;
        return true;
    }

    private JsonObject Authorization(JsonObject request, string? address)
    {
        var identities = Identities(request, allowEmptyName: true);
        if (identities is null || identities.Count != 1)
            return Refused("Authorization", null, address, "authorisation takes exactly one identity of a bounded, printable name");
        if (!request.TryGetPropertyValue("check", out var check) || check is not JsonValue cv
            || !cv.TryGetValue<bool>(out var checkValue) || checkValue)
            return Fail(GenericError, "\"check\" must be false");
        var player = _state.FindByIdentity(identities[0]);
        return player is null
            ? Fail(UnknownAccount, "no account has this identity")
            : Ok(new JsonObject { ["sessionId"] = _state.OpenSession(player), ["name"] = player.PublicName });
    }

    /// <summary>
    /// The highest online-cup level the player may be at now: the one held for them, raised by one for every six
    /// matches counted since, and <see cref="BackendLimits.SlackLevels"/> above. A player known from before levels
    /// were held has none yet, and a level another program held (an older release, at the upgrade or during a
    /// roll-back) is no evidence: the level their kept total could have been earned at stands for it.
    /// </summary>
    public static int LevelOf(Player player)
    {
        var (held, since) = HeldHere(player)
            ? (player.CupLevel, Math.Max(0L, (long)player.Matches - player.CupLevelMatches))
            : (BackendLimits.LevelReachedWith(player.Ranking), 0L);
        return (int)Math.Min(BackendLimits.MaxLevel, held + BackendLimits.SlackLevels + since / BackendLimits.MatchesPerLevel);
    }

    /// <summary>Whether the player's level is one this program held: the older releases write the level, never the mark beside it.</summary>
    private static bool HeldHere(Player player) => player.CupLevel > 0 && player.CupLevel == player.LevelHeld;

    /// <summary>
    /// Holds a player whose level this program did not hold at the level their kept total could have been earned at;
    /// from then on their counted matches raise it, as any account's.
    /// </summary>
    private static void HoldLevel(Player player)
    {
        if (HeldHere(player)) return;
        player.CupLevel = player.LevelHeld = BackendLimits.LevelReachedWith(player.Ranking);
        player.CupLevelMatches = player.Matches;
    }

    private JsonObject SetRankings(Player player, JsonObject request)
    {
        if (request["data"] is not JsonArray data || data.Count == 0)
            return Fail(GenericError, "\"data\" must list at least one team");
        if (data.Count > BackendLimits.MaxEntries)
            return Refused("SetRankings", player, null, $"{data.Count} entries where a match reports {BackendLimits.MaxEntries}");
        if (data[0] is not JsonObject o || !TryInt(o, "teamId", out var teamId) || !TryInt(o, "ranking", out var points))
            return Fail(GenericError, "each entry needs \"teamId\" and \"ranking\"");
        var team = _state.FindTeam(teamId);
        if (team is null) return Fail(GenericError, $"unknown team {teamId}");

        var now = Now;
        var key = ReportKey(player, request, now);
        // A report sent again (its answer lost, or its session ended) was counted the first time: the totals go back.
        if (key is { } sent && player.Reported(sent))
            return Acknowledged(Ok(new JsonObject { ["playerRanking"] = player.Ranking, ["teamRanking"] = team.Ranking }), request, key);
        // Only a keyed report can wait: sent again, it is the same report, not one more.
        var mayWait = key is not null && request["takesLater"] is JsonValue w && w.TryGetValue<bool>(out var takes) && takes;
        // Taken before the level is held and the match counted, so a "later" answer undoes both.
        var counted = (player.MatchCredit, player.CreditAt, player.Matches, player.LastMatch, player.CupLevel, player.CupLevelMatches, player.LevelHeld);
        // Held before this report counts or pays: the evidence is the total paid before it.
        HoldLevel(player);
        CountMatch(player, keyed: key is not null, now);

        string? refused = null;
        var paid = points;
        if (points > 0)
        {
            (paid, refused, var later) = Reward(player, points, now, mayWait);
            if (later > 0)
            {
                // Nothing of a report answered "later" is kept: it counts and is paid when it comes again.
                (player.MatchCredit, player.CreditAt, player.Matches, player.LastMatch, player.CupLevel, player.CupLevelMatches, player.LevelHeld) = counted;
                var wait = Ok(new JsonObject { ["playerRanking"] = player.Ranking, ["teamRanking"] = team.Ranking });
                wait["later"] = later;
                return Acknowledged(wait, request, key);
            }
        }
        else if (points < -BackendLimits.MaxPrice)
            refused = $"a price of {-points} points is dearer than any ({BackendLimits.MaxPrice})";
        else if (points < 0 && player.Ranking + (long)points < 0)
            refused = $"a price of {-points} points is more than the player's {player.Ranking}";
        if (key is { } fresh) player.RememberReport(fresh, Player.KeyTime(now));
        if (points <= 0 && refused is not null) paid = 0;
        // A report without a key that pays nothing and counts no match (a flood's, refused whole) leaves nothing an
        // answer reads: its credit, worked out to now, comes to what it was, so it is put back and nothing is written.
        if (key is null && paid == 0 && (player.Matches, player.LastMatch, player.CupLevel, player.CupLevelMatches, player.LevelHeld)
            == (counted.Matches, counted.LastMatch, counted.CupLevel, counted.CupLevelMatches, counted.LevelHeld))
            (player.MatchCredit, player.CreditAt) = (counted.MatchCredit, counted.CreditAt);
        else _state.Pending.Players.Add(player);
        if (refused is not null)
            Note("player:" + player.Number, now, $"[Backend][SetRankings]refused for {player.PublicName}: {refused}", LogLevel.Info);
        if (paid != 0)
        {
            player.Ranking = Clamp((long)player.Ranking + paid);
            team.Ranking = Math.Max(0, Clamp((long)team.Ranking + paid));
            _state.Pending.Teams.Add(team);
        }
        // The totals go back, so the player's game shows what is kept.
        var reply = new JsonObject { ["playerRanking"] = player.Ranking, ["teamRanking"] = team.Ranking };
        if (refused is not null) reply["refused"] = refused;
        return Acknowledged(Ok(reply), request, key);
    }

    /// <summary>The answer to a keyed report names its key: the client then knows this back-end takes a report sent again once.</summary>
    private static JsonObject Acknowledged(JsonObject reply, JsonObject request, ulong? key)
    {
        if (key is not null) reply["reportKey"] = Text(request, "reportKey");
        return reply;
    }

    /// <summary>
    /// Counts the report as a match's end when one could have ended since the last: a report without a key when the
    /// shortest match has passed since the last one counted (it may be the same report sent twice), a keyed one (each
    /// key is a report of its own) whenever a match is to the player's credit. Credit is earned one match every
    /// shortest match, up to <see cref="BackendLimits.MatchCredits"/>, and spent by every match counted.
    /// </summary>
    private static void CountMatch(Player player, bool keyed, DateTime now)
    {
        if (player.CreditAt == DateTime.MinValue || now < player.CreditAt) player.MatchCredit = BackendLimits.MatchCredits;
        else player.MatchCredit = Math.Min(BackendLimits.MatchCredits, player.MatchCredit + (now - player.CreditAt).TotalSeconds / BackendLimits.ShortestMatchSeconds);
        player.CreditAt = now;
        if (player.MatchCredit < 1) return;
        if (!keyed && player.LastMatch is { } last && now - last < TimeSpan.FromSeconds(BackendLimits.ShortestMatchSeconds) && now >= last) return;
        player.MatchCredit--;
        player.Matches = player.Matches == int.MaxValue ? int.MaxValue : player.Matches + 1;
        player.LastMatch = now;
    }

    /// <summary>The longest report key taken.</summary>
    public const int MaxReportKeyLength = 64;

    /// <summary>
    /// The hash of a report's "reportKey" (up to 64 letters, digits, '_' or '-'), which the client makes unique per
    /// report; null when there is none. A key of any other form is ignored, as if absent, and said in a log line.
    /// </summary>
    private ulong? ReportKey(Player player, JsonObject request, DateTime now)
    {
        if (!request.TryGetPropertyValue("reportKey", out var node) || node is null) return null;
        var key = Text(request, "reportKey");
        if (key is null || key.Length is 0 or > MaxReportKeyLength || key.AsSpan().IndexOfAnyExcept(KeyCharacters) >= 0)
        {
            Note("key:" + player.Number, now, $"[Backend][SetRankings]the report key of {player.PublicName} is ignored: it is not 1 to {MaxReportKeyLength} letters, digits, '_' or '-'", LogLevel.Warning);
            return null;
        }
        return HashOfKey(key);
    }

    private static readonly System.Buffers.SearchValues<char> KeyCharacters =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-");

    internal static ulong HashOfKey(string key) =>
        System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(key)));

    /// <summary>
    /// Pays a reward within what the rules could pay the player now, and says what it could not pay. A reward above
    /// <see cref="BackendLimits.OtherRewards"/> can only be the online cup's: it is bounded by the level allowed
    /// (<see cref="LevelOf"/>). Online-cup rewards come out of one final's reward with its advert at that level; the
    /// others out of their own allowance first, then the cup's (a cup of level 10 and below pays rewards no larger
    /// than the others). Both fill again in <see cref="BackendLimits.AllowanceRefill"/>.
    /// </summary>
    /// <remarks>
    /// A reward the client can send again (<paramref name="mayWait"/>) that does not fit only because the allowances
    /// are spent is not paid now: the answer's "later" is the seconds until they will have filled enough, and
    /// nothing changes. The part above what one reward at the level can be is refused as ever.
    /// </remarks>
    private static (int Paid, string? Refused, int Later) Reward(Player player, int points, DateTime now, bool mayWait = false)
    {
        var cup = points > BackendLimits.OtherRewards;
        var level = LevelOf(player);

        var cupFull = BackendLimits.CupAllowance(level);
        if (now > player.SpentAt)
        {
            var refilled = (now - player.SpentAt) / BackendLimits.AllowanceRefill;
            player.CupSpent = Math.Max(0, player.CupSpent - cupFull * refilled);
            player.OtherSpent = Math.Max(0, player.OtherSpent - BackendLimits.OtherRewards * refilled);
        }
        player.SpentAt = now;
        var cupRoom = Math.Max(0, cupFull - player.CupSpent);
        var otherRoom = cup ? 0 : Math.Max(0, BackendLimits.OtherRewards - player.OtherSpent);
        if (mayWait)
        {
            var otherFull = cup ? 0 : BackendLimits.OtherRewards;
            var payable = Math.Min(cup ? Math.Min(points, BackendLimits.MostPerEntry(level)) : points, Math.Floor(cupFull + otherFull + 1e-6));
            if (cupRoom + otherRoom + 1e-6 < payable)
                return (0, null, SecondsUntil(payable, cupRoom, cupFull, otherRoom, otherFull));
        }
        // The allowances refill by fractions: a hair below a whole point refuses none.
        var paid = (int)Math.Min(points, Math.Floor(cupRoom + otherRoom + 1e-6));
        string? refused = null;
        if (cup && paid > BackendLimits.MostPerEntry(level))
        {
            paid = BackendLimits.MostPerEntry(level);
            refused = $"{points - paid} of {points} points: more than one reward at online-cup level {level} can be ({paid})";
        }
        else if (paid < points)
        {
            refused = $"{points - paid} of {points} points: more than the rewards of the last matches can come to ({paid} now)";
        }

        var fromOther = Math.Min(paid, otherRoom);
        player.OtherSpent += fromOther;
        player.CupSpent += paid - fromOther;
        return (paid, refused, 0);
    }

    /// <summary>The whole seconds until the allowances, filling from their rooms now, hold <paramref name="needed"/>: 1 to a refill's.</summary>
    private static int SecondsUntil(double needed, double cupRoom, double cupFull, double otherRoom, double otherFull)
    {
        var refill = (int)BackendLimits.AllowanceRefill.TotalSeconds;
        for (var t = 1; t < refill; t++)
        {
            var share = t / (double)refill;
            if (Math.Min(cupFull, cupRoom + cupFull * share) + Math.Min(otherFull, otherRoom + otherFull * share) + 1e-6 >= needed) return t;
        }
        return refill;
    }

    private JsonObject AddId(Player player, JsonObject request)
    {
        var identities = Identities(request);
        if (identities is null || identities.Count is < 1 or > 2 || identities.Any(i => i.Type is not ("Mobile" or "Facebook")))
            return Refused("AddId", player, null, "add-id takes one or two \"Facebook\" or \"Mobile\" identities of bounded, printable names");
        foreach (var identity in identities)
        {
            var owner = _state.FindByIdentity(identity);
            if (owner is not null && owner != player) return Refused("AddId", player, null, "the identity belongs to another account");
            // A public name is for all to read: it may never sign anyone in.
            if (IsAPublicName(identity.Name)) return Refused("AddId", player, null, "the name is a public name");
        }
        foreach (var identity in identities)
        {
            player.Identities.RemoveAll(i => i.Type == identity.Type);
            player.Identities.Add(identity);
        }
        _state.Pending.Identities.Add(player);
        return Ok(new JsonObject());
    }

    private bool IsAPublicName(string name) =>
        (name.StartsWith("player", StringComparison.Ordinal) && name.Length > 6 && name.AsSpan(6).IndexOfAnyExceptInRange('0', '9') < 0)
        || _state.Named(name) is not null;

    /// <summary>A refusal the operator should see: logged by the player's public name, never their login id.</summary>
    private JsonObject Refused(string call, Player? player, string? address, string reason)
    {
        Note(player is null ? SourceOf(address) : "player:" + player.Number, Now,
            $"[Backend][{call}]refused{(player is null ? "" : " for " + player.PublicName)}: {reason}", LogLevel.Warning);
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
        var totals = _state.CountryTotals;
        var rows = _state.Countries
            .Select(c =>
            {
                var (sum, count) = totals.GetValueOrDefault(c.Id);
                return (c.Id, c.Name, Ranking: Clamp(_state.CountryBaseRatings.GetValueOrDefault(c.Id) + sum), Players: count);
            })
            .Where(r => r.Ranking > 0 || r.Players > 0)
            .OrderByDescending(r => r.Ranking).ThenBy(r => r.Id)
            .Select((r, i) => (JsonNode)new JsonObject { ["name"] = r.Name, ["ranking"] = r.Ranking, ["position"] = i + 1 });
        return Ok(new JsonObject { ["data"] = Array(rows) });
    }

    // Every row carries the player's public name, the asking player's own too: their game shows that name.
    private JsonObject WorldRankings()
    {
        var rows = _state.Top(100).Select((p, i) => (JsonNode)new JsonObject
        {
            ["countryId"] = p.CountryId,
            ["position"] = i + 1,
            ["name"] = p.PublicName,
            ["ranking"] = p.Ranking,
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
                ["position"] = t.Position,
                ["ranking"] = t.Ranking,
                ["teamId"] = t.TeamId,
            })),
            ["players"] = Array(r.Players.Select(p => new JsonObject
            {
                ["position"] = p.Position,
                ["ranking"] = p.Ranking,
                ["playerName"] = p.PlayerName,
                ["countryId"] = p.CountryId,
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
