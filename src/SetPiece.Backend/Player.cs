namespace SetPiece.Backend;

public sealed class Player
{
    private int _ranking;
    private int _countryId;
    private string? _name;

    public Player(string loginId, int number, int countryId, int ranking)
    {
        LoginId = loginId;
        Number = number;
        _countryId = countryId;
        _ranking = ranking;
        Identities = new IdentityList { Owner = this };
    }

    /// <summary>The bearer secret the player signs in with: shown to no one else.</summary>
    public string LoginId { get; }

    /// <summary>The player's public number, handed out in order; names the player to others.</summary>
    public int Number { get; }

    /// <summary>A public name given by the world itself (its seeded rivals); others are named by their number.</summary>
    public string? Name
    {
        get => _name;
        set
        {
            World?.Renaming(this, _name, value);
            _name = value;
        }
    }

    public int CountryId
    {
        get => _countryId;
        set
        {
            World?.Moving(this, _countryId, value);
            _countryId = value;
        }
    }

    public int Ranking
    {
        get => _ranking;
        set
        {
            if (World is { } world) world.Reranking(this, value);
            else _ranking = value;
        }
    }

    internal void SetRankingOnly(int value) => _ranking = value;

    public IdentityList Identities { get; }

    /// <summary>Matches the back-end has counted for the player (their ranking reports, one per shortest match at most).</summary>
    public int Matches { get; set; }

    /// <summary>When the last counted match ended; null before the first.</summary>
    internal DateTime? LastMatch { get; set; }

    /// <summary>Matches earned but not yet counted, and when last worked out (never: a full stock at first use).</summary>
    internal double MatchCredit { get; set; }

    internal DateTime CreditAt { get; set; } = DateTime.MinValue;

    /// <summary>
    /// The online-cup level the back-end holds the player at (0: none yet, a player it knew before it held levels,
    /// held at their next report at the level their kept total could have been earned at), and <see cref="Matches"/>
    /// then: the level allowed rises by one every six matches counted since. An account registered here is held at
    /// level 1 from its registration.
    /// </summary>
    public int CupLevel { get; set; }

    public int CupLevelMatches { get; set; }

    /// <summary>
    /// The level this program last held the player at, kept beside <see cref="CupLevel"/>, which the older releases
    /// write too: a <see cref="CupLevel"/> that differs from it is one another program held.
    /// </summary>
    public int LevelHeld { get; set; }

    /// <summary>Points given lately, online-cup rewards and the others apart, as time refills them; and when last worked out.</summary>
    internal double CupSpent { get; set; }

    internal double OtherSpent { get; set; }

    internal DateTime SpentAt { get; set; } = DateTime.MinValue;

    /// <summary>How long a report key is kept after it was taken: longer than an honest client leaves a report waiting between its sends.</summary>
    public static readonly TimeSpan ReportKeyAge = TimeSpan.FromDays(30);

    /// <summary>How many of a player's latest report keys are kept whatever their age: those of a game left killed mid-send for any time.</summary>
    public const int ReportKeysLatest = 256;

    /// <summary>The most report keys a player keeps: far more than an honest player's reports in <see cref="ReportKeyAge"/> are sent over.</summary>
    public const int ReportKeysMost = 4096;

    /// <summary>
    /// The hashes of the keys of the player's keyed ranking reports, each with when it was taken (seconds since 1970,
    /// 0: not known), oldest first (null before the first): a report sent again under a key kept here was taken already.
    /// </summary>
    internal ReportKeys? ReportKeys { get; set; }

    internal bool Reported(ulong key) => ReportKeys is { } keys && keys.Contains(key);

    /// <summary>Keeps a key taken at <paramref name="at"/>; keys past their age go, but for the latest, and the oldest past the most.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void RememberReport(ulong key, uint at)
    {
        var keys = ReportKeys ??= new ReportKeys();
        keys.Add(key, at);
        var oldest = at - Math.Min(at, (uint)ReportKeyAge.TotalSeconds);
        while (keys.Count > ReportKeysMost || keys.Count > ReportKeysLatest && keys[0].At < oldest) keys.DropOldest();
    }

    /// <summary>A time as the report keys keep it: whole seconds since 1970.</summary>
    internal static uint KeyTime(DateTime t) =>
        (uint)Math.Clamp((t - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond, 1, uint.MaxValue);

    /// <summary>The player's open sessions.</summary>
    internal List<LinkedListNode<Session>> Sessions { get; } = new();

    internal BackendState? World { get; set; }

    /// <summary>
    /// The one name the player goes by, to others and on their own screens: a world's own name, else "player" and
    /// their number. Never a credential.
    /// </summary>
    public string PublicName => Name ?? PublicNameOf(Number);

    public static string PublicNameOf(int number) => "player" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
