namespace SetPiece.Backend;

/// <summary>
/// Everything the back-end knows, in memory (a <see cref="BackendStore"/> keeps it in SQLite). Handlers and tests
/// share it; every member takes the lock, and tests that change several things at once wrap them in <see cref="Edit"/>.
/// </summary>
public sealed class BackendState
{
    public const string DefaultDbVersion = "2025.1";
    public const string DefaultContentVersion = "2025.1";
    public const int DefaultBuild = 1;
    public const int DefaultCurrentSeason = 3;

    private readonly object _sync = new();
    private readonly Dictionary<UInt128, LinkedListNode<Session>> _sessions = new();
    private readonly LinkedList<Session> _sessionsByUse = new();
    private readonly Dictionary<string, Player> _byLogin = new(StringComparer.Ordinal);
    private readonly Dictionary<Identity, Player> _byIdentity = new();
    private readonly Dictionary<string, Player> _byName = new(StringComparer.Ordinal);
    private readonly SortedSet<Player> _byRank = new(RankOrder.Instance);
    private readonly Dictionary<int, (long Sum, int Count)> _countries = new();
    private int _nextNumber = FirstNumber;

    public BackendState() => Players = new PlayerList(this);

    /// <summary>
    /// Sessions one player holds at once, more than any honest player opens while a match of theirs is paused: a new
    /// one beyond ends the one they used longest ago. Time alone ends no session (the game asks nothing while a
    /// match is played, so a match paused for any time is still counted when it ends).
    /// </summary>
    public const int SessionsPerPlayer = 16;

    /// <summary>
    /// Sessions the world holds at once; a new one beyond ends the longest unused. Room for every player of a full
    /// world to hold all of theirs, so a paused match is not ended for room.
    /// </summary>
    public int MaxSessions { get; set; } = new BackendLimits().MaxPlayers * SessionsPerPlayer;

    /// <summary>Open sessions (for tests and measurements).</summary>
    public int SessionCount
    {
        get { lock (_sync) return _sessions.Count; }
    }

    public const int FirstNumber = 100001;

    /// <summary>The largest world a program may be started with: its sessions (16 a player) still count in an int.</summary>
    public const int MaxWorld = int.MaxValue / SessionsPerPlayer;

    public string DbVersion { get; set; } = DefaultDbVersion;
    public string ContentVersion { get; set; } = DefaultContentVersion;
    public int Build { get; set; } = DefaultBuild;
    public bool Critical { get; set; }

    /// <summary>The country a newly registered player starts in.</summary>
    public int DefaultCountryId { get; set; } = 1;

    public List<Country> Countries { get; } = new();
    public List<Team> Teams { get; } = new();
    public PlayerList Players { get; }

    /// <summary>A base rating per country id, added to the sum of its players' ratings.</summary>
    public Dictionary<int, int> CountryBaseRatings { get; } = new();

    public List<Season> Seasons { get; } = new();
    public int CurrentSeasonId { get; set; } = DefaultCurrentSeason;
    public int DaysLeft { get; set; } = 12;
    public int HoursLeft { get; set; } = 5;
    public int MinutesLeft { get; set; } = 30;

    /// <summary>Final results of the finished seasons, in the order they are sent.</summary>
    public List<SeasonResult> Results { get; } = new();

    /// <summary>
    /// The back-end's clock (UTC). Without one the time left in the season is the fixed
    /// <see cref="DaysLeft"/>, <see cref="HoursLeft"/> and <see cref="MinutesLeft"/>; with one the running season
    /// ends at its end date and the next one of <see cref="SeasonDays"/> days begins.
    /// </summary>
    public Func<DateTime>? Clock { get; set; }

    public int SeasonDays { get; set; } = DefaultSeasonDays;

    public const int DefaultSeasonDays = 7;

    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// Ends every season whose end has come by the clock, with its top three teams and players as finalists, and
    /// sets the time left in the running one; true when a season ended.
    /// </summary>
    public bool AdvanceSeasons()
    {
        lock (_sync)
        {
            if (Clock is null || SeasonDays <= 0) return false;
            var now = Clock();
            var ended = false;
            var current = Seasons.FirstOrDefault(s => s.SeasonId == CurrentSeasonId);
            if (current is null)
            {
                current = new Season(CurrentSeasonId, $"Season {CurrentSeasonId}", Format(now), Format(now.AddDays(SeasonDays)));
                Seasons.Add(current);
                ended = true;
            }
            for (var end = Parse(current.End); now >= end; end = Parse(current.End))
            {
                Results.Add(Finalists(current.SeasonId));
                Pending.Seasons = true;
                CurrentSeasonId = current.SeasonId + 1;
                current = new Season(CurrentSeasonId, $"Season {CurrentSeasonId}", current.End, Format(end.AddDays(SeasonDays)));
                Seasons.Add(current);
                ended = true;
            }
            if (ended) Pending.Seasons = Pending.Meta = true;
            var left = Parse(current.End) - now;
            (DaysLeft, HoursLeft, MinutesLeft) = (left.Days, left.Hours, left.Minutes);
            return ended;
        }
    }

    private SeasonResult Finalists(int seasonId) => new(seasonId,
        Teams.OrderByDescending(t => t.Ranking).ThenBy(t => t.Id).Take(3).Select((t, i) => new TeamFinalist(t.Id, i + 1, t.Ranking)).ToArray(),
        Top(3).Where(p => p.Ranking > 0).Select((p, i) => new PlayerFinalist(p.PublicName, p.CountryId, i + 1, p.Ranking)).ToArray());

    /// <summary>The best <paramref name="count"/> players, highest ranking first, then by number.</summary>
    internal IEnumerable<Player> Top(int count) => _byRank.Take(count);

    /// <summary>Each country's players: the sum of their ratings and how many there are.</summary>
    internal IReadOnlyDictionary<int, (long Sum, int Count)> CountryTotals => _countries;

    private sealed class RankOrder : IComparer<Player>
    {
        public static readonly RankOrder Instance = new();

        public int Compare(Player? a, Player? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            var byRank = b!.Ranking.CompareTo(a!.Ranking);
            if (byRank != 0) return byRank;
            var byNumber = a.Number.CompareTo(b.Number);
            return byNumber != 0 ? byNumber : string.CompareOrdinal(a.LoginId, b.LoginId);
        }
    }

    internal void Joined(Player p)
    {
        p.World = this;
        _byLogin[p.LoginId] = p;
        foreach (var i in p.Identities) _byIdentity[i] = p;
        if (p.Name is { } name) _byName[name] = p;
        _byRank.Add(p);
        Count(p.CountryId, p.Ranking, 1);
    }

    internal void Left(Player p)
    {
        if (_byLogin.TryGetValue(p.LoginId, out var q) && q == p) _byLogin.Remove(p.LoginId);
        foreach (var i in p.Identities) Unlinked(p, i);
        if (p.Name is { } name && _byName.TryGetValue(name, out var n) && n == p) _byName.Remove(name);
        _byRank.Remove(p);
        Count(p.CountryId, -(long)p.Ranking, -1);
        foreach (var s in p.Sessions.ToArray()) EndSession(s);
        p.World = null;
    }

    internal void Linked(Player p, Identity i) => _byIdentity[i] = p;

    internal void Unlinked(Player p, Identity i)
    {
        if (_byIdentity.TryGetValue(i, out var q) && q == p) _byIdentity.Remove(i);
    }

    internal void Renaming(Player p, string? old, string? name)
    {
        if (old is not null && _byName.TryGetValue(old, out var q) && q == p) _byName.Remove(old);
        if (name is not null) _byName[name] = p;
    }

    internal void Moving(Player p, int from, int to)
    {
        Count(from, -(long)p.Ranking, -1);
        Count(to, p.Ranking, 1);
    }

    internal void Reranking(Player p, int ranking)
    {
        _byRank.Remove(p);
        Count(p.CountryId, (long)ranking - p.Ranking, 0);
        p.SetRankingOnly(ranking);
        _byRank.Add(p);
    }

    private void Count(int country, long ranking, int players)
    {
        var (sum, count) = _countries.GetValueOrDefault(country);
        _countries[country] = (sum + ranking, count + players);
    }

    internal static string Format(DateTime t) => t.ToString(DateFormat, System.Globalization.CultureInfo.InvariantCulture);

    internal static DateTime Parse(string text) =>
        DateTime.TryParseExact(text, new[] { DateFormat, "yyyy-MM-dd" }, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var t)
            ? t
            : DateTime.MaxValue;

    /// <summary>The next public number to hand out (kept by the store so numbers are never reused).</summary>
    public int NextNumber
    {
        get => _nextNumber;
        set => _nextNumber = value;
    }

    /// <summary>What changed since the store last wrote: the store writes only these.</summary>
    internal Changes Pending { get; } = new();

    public void Edit(Action<BackendState> change)
    {
        lock (_sync) change(this);
    }

    public T Read<T>(Func<BackendState, T> read)
    {
        lock (_sync) return read(this);
    }

    /// <summary>Adds a player as if registered earlier; the login id is a fresh secret unless given.</summary>
    public Player AddPlayer(string? loginId = null, int countryId = 1, int ranking = 0, params Identity[] identities)
    {
        lock (_sync)
        {
            var player = new Player(loginId ?? NewLoginId(), _nextNumber++, countryId, ranking);
            player.Identities.AddRange(identities);
            Add(player);
            Pending.Numbered = true;
            return player;
        }
    }

    /// <summary>Adds a player read back from a store, keeping its number.</summary>
    internal void Add(Player player)
    {
        Players.Add(player);
        if (player.Number >= _nextNumber) _nextNumber = player.Number + 1;
        Pending.Players.Add(player);
        if (player.Identities.Count > 0) Pending.Identities.Add(player);
    }

    /// <summary>Takes a player out of the world and, with the next write, out of the file; their sessions end.</summary>
    internal void Remove(Player player)
    {
        if (player.World != this) return;
        Players.Remove(player);
        Pending.Players.Remove(player);
        Pending.Identities.Remove(player);
        Pending.PlayersRemoved.Add(player);
    }

    /// <summary>When the player was last seen: their latest session's use, else when their match credit was last worked out (their registration, for one who never reported).</summary>
    internal static DateTime LastSeen(Player player)
    {
        var seen = player.CreditAt;
        foreach (var node in player.Sessions)
            if (node.Value.LastUsed > seen) seen = node.Value.LastUsed;
        return seen;
    }

    public Player? FindPlayer(string loginId)
    {
        lock (_sync) return _byLogin.GetValueOrDefault(loginId);
    }

    /// <summary>The player the world itself gave this public name, if any.</summary>
    internal Player? Named(string name) => _byName.GetValueOrDefault(name);

    public Team? FindTeam(int teamId)
    {
        lock (_sync) return Teams.FirstOrDefault(t => t.Id == teamId);
    }

    /// <summary>Ends every session: the next session call answers 21.</summary>
    public void ExpireSessions()
    {
        lock (_sync)
        {
            foreach (var node in _sessions.Values.ToArray()) EndSession(node);
        }
    }

    internal object Sync => _sync;

    /// <summary>128 random bits as 32 hex digits: a login id or a session id no one can guess or count to.</summary>
    internal static string NewSecret()
    {
        Span<byte> bits = stackalloc byte[16];
        RandomBits(bits);
        return Convert.ToHexStringLower(bits);
    }

    // A call to the system's generator costs about a microsecond however little it draws: ids take their bytes
    // from a batch drawn at once, each byte handed out once and then wiped.
    [ThreadStatic] private static byte[]? _randomBatch;
    [ThreadStatic] private static int _randomTaken;

    private static void RandomBits(Span<byte> bits)
    {
        var batch = _randomBatch;
        if (batch is null || _randomTaken + bits.Length > batch.Length)
        {
            batch = _randomBatch ??= new byte[1024];
            System.Security.Cryptography.RandomNumberGenerator.Fill(batch);
            _randomTaken = 0;
        }
        var taken = batch.AsSpan(_randomTaken, bits.Length);
        taken.CopyTo(bits);
        taken.Clear();
        _randomTaken += bits.Length;
    }

    internal static string NewLoginId() => NewSecret();

    private DateTime Now => (Clock ?? (() => DateTime.UtcNow))();

    /// <summary>How far a session's last use may run ahead of the one the state file holds before it is written again.</summary>
    internal static readonly TimeSpan SessionUseStep = TimeSpan.FromHours(1);

    /// <summary>The hash a session is known by: the first 128 bits of the SHA-256 of its id.</summary>
    internal static UInt128 HashOfSession(string sessionId)
    {
        // A call's id is short: its bytes on the stack, not on the heap.
        var length = System.Text.Encoding.UTF8.GetMaxByteCount(sessionId.Length);
        Span<byte> text = length <= 256 ? stackalloc byte[length] : new byte[length];
        return HashOfSession(text[..System.Text.Encoding.UTF8.GetBytes(sessionId, text)]);
    }

    private static UInt128 HashOfSession(ReadOnlySpan<byte> sessionId)
    {
        Span<byte> hash = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(sessionId, hash);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(hash);
    }

    // The player's session used longest ago.
    private static LinkedListNode<Session> LongestUnused(Player player)
    {
        var sessions = player.Sessions;
        var oldest = sessions[0];
        for (var i = 1; i < sessions.Count; i++)
            if (sessions[i].Value.LastUsed < oldest.Value.LastUsed) oldest = sessions[i];
        return oldest;
    }

    internal string OpenSession(Player player)
    {
        var now = Now;
        while (player.Sessions.Count >= SessionsPerPlayer) EndSession(LongestUnused(player));
        while (_sessions.Count >= MaxSessions && _sessionsByUse.First is { } longestUnused) EndSession(longestUnused);
        // The id's text is ASCII hex: its UTF-8 bytes are hashed as made, as HashOfSession(string) would.
        Span<byte> bits = stackalloc byte[16];
        RandomBits(bits);
        Span<byte> text = stackalloc byte[32];
        Convert.TryToHexStringLower(bits, text, out _);
        var id = System.Text.Encoding.ASCII.GetString(text);
        var session = new Session(HashOfSession(text), player, now);
        AddSession(session);
        Pending.Sessions.Add(session);
        Pending.SessionsEnded.Remove(session.Hash);
        return id;
    }

    /// <summary>Adds a session read back from a store; sessions come in order of their last use.</summary>
    internal void RestoreSession(Player player, UInt128 hash, DateTime lastUsed)
    {
        if (_sessions.ContainsKey(hash) || player.World != this) return;
        AddSession(new Session(hash, player, lastUsed));
    }

    /// <summary>
    /// Applies a record of the session log over what the state file held: a session opened or used (by the player
    /// it names, if still in the world) or one ended, in the order they happened.
    /// </summary>
    internal void Replay(SessionLog.Entry entry, Player? player)
    {
        if (entry.IsEnd)
        {
            if (_sessions.TryGetValue(entry.Hash, out var ended)) EndSession(ended);
            return;
        }
        if (player is null || player.World != this) return;
        if (_sessions.TryGetValue(entry.Hash, out var node))
        {
            if (node.Value.Player != player) return;
            node.Value.LastUsed = entry.LastUsed;
            _sessionsByUse.Remove(node);
            _sessionsByUse.AddLast(node);
        }
        else
        {
            AddSession(new Session(entry.Hash, player, entry.LastUsed));
            node = _sessions[entry.Hash];
            while (player.Sessions.Count > SessionsPerPlayer) EndSession(LongestUnused(player));
            while (_sessions.Count > MaxSessions && _sessionsByUse.First is { } longestUnused) EndSession(longestUnused);
        }
        if (node.List is not null) Pending.Sessions.Add(node.Value);
    }

    private void AddSession(Session session)
    {
        var node = _sessionsByUse.AddLast(session);
        _sessions[session.Hash] = node;
        session.Player.Sessions.Add(node);
    }

    internal Player? PlayerOfSession(string? sessionId)
    {
        if (sessionId is null || !_sessions.TryGetValue(HashOfSession(sessionId), out var node)) return null;
        var now = Now;
        var session = node.Value;
        session.LastUsed = now;
        // Reads write nothing as a rule: the file learns of a use once the one it holds is an hour old.
        if (now - session.StoredUse >= SessionUseStep || now < session.StoredUse) Pending.Sessions.Add(session);
        _sessionsByUse.Remove(node);
        _sessionsByUse.AddLast(node);
        return session.Player;
    }

    private void EndSession(LinkedListNode<Session> node)
    {
        _sessions.Remove(node.Value.Hash);
        if (node.List is not null) _sessionsByUse.Remove(node);
        node.Value.Player.Sessions.Remove(node);
        Pending.Sessions.Remove(node.Value);
        Pending.SessionsEnded.Add(node.Value.Hash);
    }

    /// <summary>Every open session, for the store to write.</summary>
    internal IEnumerable<Session> OpenSessions => _sessionsByUse;

    internal Player? FindByIdentity(Identity identity) => identity.Type switch
    {
        "Login" => _byLogin.GetValueOrDefault(identity.Name),
        "Mobile" or "Facebook" => _byIdentity.GetValueOrDefault(identity),
        _ => null,
    };

    /// <summary>
    /// The default world: the game's own countries and teams, a few players, two finished seasons with their
    /// finalists and a running third.
    /// </summary>
    public static BackendState CreateDefault()
    {
        var s = new BackendState { NextNumber = 1 };
        var source = SetPiece.Content.TeamsAndCountries.Shipped;
        foreach (var c in source.Countries) s.Countries.Add(new Country(c.Id, c.Name, ""));
        foreach (var t in source.Teams) s.Teams.Add(new Team(t.Id, t.Name, t.Rating, t.ShortName, t.Difficulty));
        // Rivals carry public names and no identity anyone could sign in with.
        s.AddPlayer(countryId: 7, ranking: 910).Name = "striker77";
        s.AddPlayer(countryId: 24, ranking: 860).Name = "keeper";
        s.AddPlayer(countryId: 60, ranking: 700).Name = "900003";
        s.AddPlayer(countryId: 7, ranking: 640).Name = "fb-curler";
        s.NextNumber = FirstNumber;
        s.Seasons.Add(new Season(1, "Season 1", "2026-01-01", "2026-03-31"));
        s.Seasons.Add(new Season(2, "Season 2", "2026-04-01", "2026-06-30"));
        s.Seasons.Add(new Season(3, "Season 3", "2026-07-01", "2026-12-31"));
        s.Results.Add(new SeasonResult(1,
            new[] { new TeamFinalist(4, 1, 5400), new TeamFinalist(1, 2, 5100), new TeamFinalist(2, 3, 4800) },
            new[] { new PlayerFinalist("striker77", 7, 1, 910), new PlayerFinalist("keeper", 24, 2, 860), new PlayerFinalist("900003", 60, 3, 700) }));
        s.Results.Add(new SeasonResult(2,
            new[] { new TeamFinalist(5, 1, 6100), new TeamFinalist(3, 2, 5900), new TeamFinalist(4, 3, 5000) },
            new[] { new PlayerFinalist("keeper", 24, 1, 1010), new PlayerFinalist("striker77", 7, 2, 990), new PlayerFinalist("fb-curler", 7, 3, 640) }));
        return s;
    }

    /// <summary>
    /// The default world on a clock: as <see cref="CreateDefault()"/>, with the two finished seasons just behind
    /// <paramref name="now"/> and the running one ending <paramref name="seasonDays"/> days after it.
    /// </summary>
    public static BackendState CreateDefault(Func<DateTime> clock, int seasonDays)
    {
        var s = CreateDefault();
        var now = clock();
        var start = now.Date.AddDays(-2 * seasonDays);
        s.Seasons.Clear();
        for (var i = 0; i < 3; i++)
            s.Seasons.Add(new Season(i + 1, $"Season {i + 1}", Format(start.AddDays(i * seasonDays)), Format(start.AddDays((i + 1) * seasonDays))));
        s.Clock = clock;
        s.SeasonDays = seasonDays;
        s.AdvanceSeasons();
        return s;
    }
}
