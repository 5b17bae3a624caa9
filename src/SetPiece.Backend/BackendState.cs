namespace SetPiece.Backend;

public sealed record Country(int Id, string Name, string Description);

public sealed class Team
{
    public Team(int id, string name, int ranking, string shortName, int difficulty)
    {
        Id = id;
        Name = name;
        Ranking = ranking;
        ShortName = shortName;
        Difficulty = difficulty;
    }

    public int Id { get; }
    public string Name { get; set; }
    public int Ranking { get; set; }
    public string ShortName { get; set; }
    public int Difficulty { get; set; }
}

/// <summary>An identity a player signs in with: "Login", "Mobile" or "Facebook" and the id itself.</summary>
public sealed record Identity(string Type, string Name);

public sealed class Player
{
    public Player(string loginId, int number, int countryId, int ranking)
    {
        LoginId = loginId;
        Number = number;
        CountryId = countryId;
        Ranking = ranking;
    }

    /// <summary>The bearer secret the player signs in with: shown to no one else.</summary>
    public string LoginId { get; }

    /// <summary>The player's public number, handed out in order; names the player to others.</summary>
    public int Number { get; }

    /// <summary>A public name given by the world itself (its seeded rivals); others are named by their number.</summary>
    public string? Name { get; set; }

    public int CountryId { get; set; }
    public int Ranking { get; set; }
    public List<Identity> Identities { get; } = new();

    /// <summary>What other players see in rankings and among finalists.</summary>
    public string PublicName => Name ?? PublicNameOf(Number);

    /// <summary>
    /// The name the player's own game knows them by (the linked games-service id, else the login id): shown only
    /// in replies to the player's own session.
    /// </summary>
    public string OwnName => Identities.FirstOrDefault(i => i.Type == "Mobile")?.Name ?? LoginId;

    public static string PublicNameOf(int number) => "player" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed record Season(int SeasonId, string Name, string Start, string End);

public sealed record TeamFinalist(int TeamId, int Position, int Ranking);

public sealed record PlayerFinalist(string PlayerName, int CountryId, int Position, int Ranking);

/// <summary>What a change touched since the last write.</summary>
internal sealed class Changes
{
    public HashSet<Player> Players { get; } = new(ReferenceEqualityComparer.Instance);
    public HashSet<Team> Teams { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Players whose identities changed (a new player's are written with it).</summary>
    public HashSet<Player> Identities { get; } = new(ReferenceEqualityComparer.Instance);

    public bool Meta { get; set; }
    public bool Seasons { get; set; }
    public bool Any => Meta || Seasons || Players.Count > 0 || Teams.Count > 0 || Identities.Count > 0;

    public void Clear()
    {
        Players.Clear();
        Teams.Clear();
        Identities.Clear();
        Meta = Seasons = false;
    }
}

public sealed record SeasonResult(int SeasonId, IReadOnlyList<TeamFinalist> Teams, IReadOnlyList<PlayerFinalist> Players);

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
    private readonly Dictionary<string, Player> _sessions = new(StringComparer.Ordinal);
    private int _nextNumber = FirstNumber;

    public const int FirstNumber = 100001;

    public string DbVersion { get; set; } = DefaultDbVersion;
    public string ContentVersion { get; set; } = DefaultContentVersion;
    public int Build { get; set; } = DefaultBuild;
    public bool Critical { get; set; }

    /// <summary>The country a newly registered player starts in.</summary>
    public int DefaultCountryId { get; set; } = 1;

    public List<Country> Countries { get; } = new();
    public List<Team> Teams { get; } = new();
    public List<Player> Players { get; } = new();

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
        Players.Where(p => p.Ranking > 0).OrderByDescending(p => p.Ranking).ThenBy(p => p.Number).Take(3)
            .Select((p, i) => new PlayerFinalist(p.PublicName, p.CountryId, i + 1, p.Ranking)).ToArray());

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

    public Player? FindPlayer(string loginId)
    {
        lock (_sync) return Players.FirstOrDefault(p => p.LoginId == loginId);
    }

    public Team? FindTeam(int teamId)
    {
        lock (_sync) return Teams.FirstOrDefault(t => t.Id == teamId);
    }

    /// <summary>Ends every session, as a server restart would: the next session call answers 21.</summary>
    public void ExpireSessions()
    {
        lock (_sync) _sessions.Clear();
    }

    internal object Sync => _sync;

    /// <summary>128 random bits as 32 hex digits: a login id or a session id no one can guess or count to.</summary>
    internal static string NewSecret() =>
        Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    internal static string NewLoginId() => NewSecret();

    internal string OpenSession(Player player)
    {
        var id = NewSecret();
        _sessions[id] = player;
        return id;
    }

    internal Player? PlayerOfSession(string? sessionId) =>
        sessionId is not null && _sessions.TryGetValue(sessionId, out var p) ? p : null;

    internal Player? FindByIdentity(Identity identity) => identity.Type switch
    {
        "Login" => Players.FirstOrDefault(p => p.LoginId == identity.Name),
        "Mobile" or "Facebook" => Players.FirstOrDefault(p => p.Identities.Contains(identity)),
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
