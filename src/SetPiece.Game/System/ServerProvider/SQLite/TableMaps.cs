/*
 * Turns rows of the local SQLite tables into record objects by column position. The static
 * constructor of TableMaps builds one TableMap for a record type and leaves it in that type's own
 * static Instance, where Of<T>() finds it. A caller such as StoredPlayer.TryRead first moves its
 * data reader onto a row, wraps it in a RowReader and passes that to the map's Read, which pulls
 * the columns out and calls the record's constructor. Values that do not convert surface as
 * exceptions, which the caller has to handle.
 */
using Microsoft.Data.Sqlite;

namespace Assets.Content.Scripts.System.ServerProvider.SQLite;

/// <summary>Reads the columns of one row by position, with the conversions the stored data allows.</summary>
internal readonly struct RowReader
{
    /// <summary>
    /// Borrowed from the caller, who disposes it. Reads go to whichever row it stands on now, so
    /// Read() must have returned true first.
    /// </summary>
    private readonly SqliteDataReader _reader;

    public RowReader(SqliteDataReader reader) => _reader = reader;

    /// <summary>An integer column; a text of digits is read as its number, anything else fails.</summary>
    public int Int(int position)
    {
        // SQLite types each value rather than the whole column, so the type is asked per row. A
        // stored integer outside the int range, such as 3000000000, throws OverflowException
        // through the checked cast.
        var type = _reader.GetFieldType(position);
        if (type == typeof(long)) return checked((int)_reader.GetInt64(position));
        if (type == typeof(string)
            && int.TryParse(_reader.GetString(position), global::System.Globalization.NumberStyles.Integer,
                global::System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        // Text gets here when it does not parse: " -7 " gives -7, but "4.5" and "3000000000" fail.
        // The invariant culture keeps the result independent of the device's language.
        throw new FormatException($"column {position} does not hold an integer");
    }

    /// <summary>
    /// A NULL becomes an empty string, so records built through here hold no null text.
    /// </summary>
    public string Text(int position) => _reader.IsDBNull(position) ? "" : _reader.GetString(position);

    /// <summary>An enumeration column: the value's name, or a text of its number.</summary>
    public TEnum Enum<TEnum>(int position) where TEnum : struct, global::System.Enum
    {
        var text = Text(position);
        // Parsing is case-sensitive and also accepts numbers that no member has, hence the
        // IsDefined test. For DataPoolType, "Art" and "1" both give Art, while "art", "7" and a
        // NULL (read as "") fail.
        if (global::System.Enum.TryParse<TEnum>(text, false, out var value) && global::System.Enum.IsDefined(value)) return value;
        throw new FormatException($"column {position} does not hold a {typeof(TEnum).Name}: '{text}'");
    }
}

/// <summary>
/// How one record type is read: its table, its column count and the delegates that build and
/// identify a record.
/// </summary>
internal sealed class TableMap<T> where T : class
{
    /// <summary>
    /// A static field of a generic class exists once per T, which makes this the lookup by record
    /// type. It stays null until the static constructor of TableMaps has run, so go through
    /// TableMaps.Of.
    /// </summary>
    public static TableMap<T>? Instance;

    public TableMap(string table, int columns, Func<RowReader, T>? read, Func<T> empty, Func<T, int> id)
    {
        Table = table;
        Columns = columns;
        Read = read;
        Empty = empty;
        Id = id;
    }

    public string Table { get; }
    /// <summary>How many columns the record maps; a table with fewer can never be read, even while empty.</summary>
    public int Columns { get; }
    /// <summary>Null for the tables whose rows are selected but never mapped.</summary>
    public Func<RowReader, T>? Read { get; }
    /// <summary>
    /// Makes a fresh record holding its default field values; a new object on each call.
    /// </summary>
    public Func<T> Empty { get; }
    /// <summary>
    /// A delegate because the records spell the key differently, some id and others Id.
    /// </summary>
    public Func<T, int> Id { get; }
}

/// <summary>Which table each record reads, and how its columns map by position onto the record's fields.</summary>
internal static class TableMaps
{
    /// <summary>
    /// Runs once, before the first Of call completes. In each Map call the count equals the highest
    /// position read plus one: RankingsPool reads 0 to 2 and passes 3. Change both together with
    /// the record's constructor.
    /// </summary>
    static TableMaps()
    {
        Map(TableName.RankingsPool, 3, r => new RankingsPool(r.Int(0), r.Int(1), r.Int(2)), () => new RankingsPool(), x => x.id);
        Map(TableName.DataPool, 5, r => new DataPool(r.Int(0), r.Text(1), r.Enum<DataPoolType>(2), r.Text(3), r.Int(4)),
            () => new DataPool(), x => x.id);
        Map(TableName.DataInfo, 3, r => new DataInfo(r.Int(0), r.Text(1), r.Text(2)), () => new DataInfo(), x => x.id);
        Map(TableName.DataType, 2, r => new DataType(r.Int(0), r.Enum<DataPoolType>(1)), () => new DataType(), x => x.id);
        Map(TableName.CountrysList, 4, r => new CountrysList(r.Int(0), r.Text(1), r.Text(2), r.Int(3)), () => new CountrysList(), x => x.id);
        Unmapped(TableName.ContinentsList, () => new ContinentsList(), x => x.id);
        Unmapped(TableName.Continents, () => new Continents(), x => x.Id);
        Map(TableName.PlayerStatistic, 5, r => new PlayerStatistic(r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4)),
            () => new PlayerStatistic(), x => x.Id);
        // The name column alone passes through SQLiteManager.FromUTF8 before it reaches the
        // record.
        Map(TableName.CountryRankings, 4, r => new CountryRankings(r.Int(0), SQLiteManager.FromUTF8(r.Text(1)), r.Int(2), r.Int(3)),
            () => new CountryRankings(), x => x.Id);
        // Position decides, not the column name: StoredPlayer writes a column spelled counrtyId,
        // and it still arrives as countryId when it stands third in the table.
        Map(TableName.PlayerInfo, 5, r => new PlayerInfo(r.Int(0), r.Text(1), r.Int(2), r.Int(3), r.Text(4)), () => new PlayerInfo(), x => x.id);
        Map(TableName.TeamsRankings, 6, r => new TeamsRankings(r.Int(0), r.Text(1), r.Int(2), r.Int(3), r.Text(4), r.Int(5)),
            () => new TeamsRankings(), x => x.Id);
        Map(TableName.RequestPool, 2, r => new RequestPool(r.Int(0), r.Enum<ServerProviderCurrentReques>(1)), () => new RequestPool(), x => x.id);
        Unmapped(TableName.Languages, () => new Languages(), x => x.id);
        Unmapped(TableName.LocalizationKey, () => new LocalizationKey(), x => x.id);
        Map(TableName.WorldRankings, 5, r => new WorldRankings(r.Int(0), r.Int(1), r.Int(2), r.Text(3), r.Int(4)),
            () => new WorldRankings(), x => x.Id);
        Map(TableName.SeasonEndTime, 5, r => new SeasonEndTime(r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4)),
            () => new SeasonEndTime(), x => x.Id);
        Map(TableName.SeasonTeamsFinalists, 5, r => new SeasonTeamsFinalists(r.Int(0), r.Int(1), r.Int(2), r.Int(3), r.Int(4)),
            () => new SeasonTeamsFinalists(), x => x.id);
        Map(TableName.AllSeasonsInfo, 5, r => new AllSeasonsInfo(r.Int(0), r.Int(1), r.Text(2), r.Text(3), r.Text(4)),
            () => new AllSeasonsInfo(), x => x.Id);
        Unmapped(TableName.Tournaments, () => new Tournaments(), x => x.Id);
        Unmapped(TableName.TournamentsList, () => new TournamentsList(), x => x.Id);
        Map(TableName.LastEntrySeason, 2, r => new LastEntrySeason(r.Int(0), r.Int(1)), () => new LastEntrySeason(), x => x.id);
        // Registered directly because TableName has no member for it. The table name follows the
        // class name, so renaming the class changes the table looked for.
        TableMap<AllHashData>.Instance = new TableMap<AllHashData>(nameof(AllHashData), 4,
            r => new AllHashData(r.Int(0), r.Text(1), r.Text(2), r.Text(3)), () => new AllHashData(), x => x.id);
    }

    /// <exception cref="ArgumentOutOfRangeException">T is not the record of a table.</exception>
    public static TableMap<T> Of<T>() where T : class =>
        TableMap<T>.Instance ?? throw new ArgumentOutOfRangeException(nameof(T), typeof(T).Name, "not the record of a local table");

    private static void Map<T>(TableName table, int columns, Func<RowReader, T> read, Func<T> empty, Func<T, int> id) where T : class =>
        TableMap<T>.Instance = new TableMap<T>(table.ToString(), columns, read, empty, id);

    /// <summary>
    /// Leaves Read null, so callers must check it before invoking, and gives 0 columns, a minimum
    /// that no table falls below.
    /// </summary>
    private static void Unmapped<T>(TableName table, Func<T> empty, Func<T, int> id) where T : class =>
        TableMap<T>.Instance = new TableMap<T>(table.ToString(), 0, null, empty, id);
}
