namespace SetPiece.Platform.Storage.Records;

/// <summary>
/// Saved records: one object graph per file in the MS-NRBF format, written by our own encoder and read
/// through <c>System.Formats.Nrbf</c>, which loads no types; only registered record types are created.
/// <para>
/// Names written into files: every registered type lives in the library <see cref="LibraryName"/> (no
/// version, culture or key) under its full CLR name (<c>Ns.Outer+Inner</c>, <c>Ns.Match`1[[Ns.Team,
/// SetPiece.Records]]</c>), or under the explicit name it was registered with. System types (lists,
/// primitives, strings, DateTime) keep the reference formatter's names. Files are therefore stable across
/// builds and assembly versions, and readable by the reference formatter with a binder that maps these names.
/// </para>
/// <para>
/// Fields written: every instance field, private and read-only ones and auto-property backing fields
/// included, except those marked [NonSerialized]; base-class fields the type cannot see are written as
/// "Base+field", as the reference formatter names them. <see cref="List{T}"/> is written as the reference
/// formatter lays it out (_items, _size, _version); a bare <see cref="DateTime"/> may be a whole record.
/// </para>
/// <para>
/// Stored files are a contract: players' files and older programs hold the names written here. A field is renamed
/// only with a <see cref="StoredNameAttribute"/> that keeps its written name, and is not removed while files hold it;
/// the reader skips a member no field takes, so nothing here would tell. Samples of every file a release wrote, with
/// the values they hold, are read by the tests in tests/SetPiece.Game.Tests/StoredFiles, which fail on a value not
/// read back and on a member left unread. A field added later reads from older files as its type's default, not as
/// its initializer: objects are made without running their constructors.
/// </para>
/// </summary>
public static class Records
{
    /// <summary>The library name every registered record type is written under.</summary>
    public const string LibraryName = RecordTypes.LibraryName;

    /// <summary>Larger files and streams are refused rather than read.</summary>
    public const long MaxRecordBytes = 64L << 20;

    /// <summary>Runs between writing a save's temporary file and renaming it over the record (tests only).</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>Allows <typeparamref name="T"/> in record graphs, written under its full name.</summary>
    public static void Register<T>() => RecordTypes.Register(typeof(T), null);

    /// <summary>
    /// Allows <typeparamref name="T"/> in record graphs under an explicit dotted name (for a generic type,
    /// the name of its definition; "`N" is added).
    /// </summary>
    public static void Register<T>(string name) => RecordTypes.Register(typeof(T), name ?? throw new ArgumentNullException(nameof(name)));

    public static void Register(Type type, string? name = null) => RecordTypes.Register(type, name);

    public static bool IsRegistered(Type type) => RecordTypes.IsRegistered(type);

    /// <summary>The graph as MS-NRBF bytes; a type that is not allowed throws <see cref="ArgumentException"/>.</summary>
    public static byte[] Serialize<T>(T value) where T : notnull
    {
        var encoder = Encode(value);
        try { return encoder.Written.ToArray(); }
        finally { NrbfEncoder.Return(encoder); }
    }

    public static void Serialize<T>(Stream destination, T value) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(destination);
        var encoder = Encode(value);
        try { destination.Write(encoder.Written); }
        finally { NrbfEncoder.Return(encoder); }
    }

    /// <summary>Reads one graph whose root is a <typeparamref name="T"/>; any failure is a <see cref="RecordFormatException"/>.</summary>
    public static T Deserialize<T>(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.LongLength > MaxRecordBytes)
            throw new RecordFormatException($"The data is {data.LongLength} bytes; records are at most {MaxRecordBytes}.");
        using var stream = new MemoryStream(data, writable: false);
        return (T)NrbfRecordReader.Read(stream, data.Length, typeof(T));
    }

    public static T Deserialize<T>(Stream source)
    {
        ArgumentNullException.ThrowIfNull(source);
        byte[] data;
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = source.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + read > MaxRecordBytes)
                    throw new RecordFormatException($"The stream holds more than {MaxRecordBytes} bytes; records are at most that.");
                buffer.Write(chunk, 0, read);
            }
            data = buffer.ToArray();
        }
        catch (IOException e)
        {
            throw new RecordFormatException("The stream could not be read: " + e.Message, e);
        }
        return Deserialize<T>(data);
    }

    /// <summary>
    /// Writes the record to a temporary file beside <paramref name="path"/> ("name.tmp"), then renames it
    /// over the old record, so an interrupted save leaves the previous file whole. Creates the folder.
    /// A record that still holds exactly the bytes an earlier save of this run flushed to disk is left as it
    /// is: the temporary file is still written, so a save that could not go through fails as before, but it
    /// is neither flushed nor renamed. In a group of writes, a save with the bytes the group already made ready
    /// for the file writes nothing.
    /// </summary>
    public static void Save<T>(string path, T value) where T : notnull
    {
        var full = Path.GetFullPath(path);
        if (FileStore.Dead(full)) return;
        var temporary = full + ".tmp";
        var encoder = Encode(value);
        bool unchanged;
        byte[]? written = null;
        try
        {
            // A write of this file already made ready in an open group is what the file will hold, not the disk; made
            // ready with these very bytes, it needs nothing more.
            var staged = FileStore.Staging(full);
            if (staged && Remembers(full, encoder.Written)) return;
            unchanged = !staged && HoldsFlushed(full, encoder.Written);
            FileStore.CreatePrivateFolder(Path.GetDirectoryName(full)!);
            // Written in one piece from the encoder's buffer: the stream needs no buffer of its own.
            var options = FileStore.OwnerOnly(FileMode.Create, FileAccess.Write, FileShare.None);
            options.BufferSize = 0;
            using var file = new FileStream(temporary, options);
            file.Write(encoder.Written);
            if (!unchanged)
            {
                file.Flush(flushToDisk: true);
                written = encoder.Written.ToArray();
            }
        }
        finally
        {
            NrbfEncoder.Return(encoder);
        }
        try
        {
            BeforeReplace?.Invoke(full);
            if (unchanged) File.Delete(temporary);
            else if (!FileStore.TryStage(full, temporary, stamp: false)) File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            Forget(full);
            try { File.Delete(temporary); }
            catch (IOException) { }
            throw;
        }
        if (written is not null) Remember(full, written);
    }

    // The bytes each record of this run was last flushed with; a record whose file still holds them need not be
    // flushed again. Written elsewhere (by hand, another program) the file no longer matches and is saved whole.
    private static readonly Dictionary<string, byte[]> Flushed = new(StringComparer.Ordinal);

    private static bool HoldsFlushed(string full, ReadOnlySpan<byte> bytes)
    {
        if (!Remembers(full, bytes)) return false;
        try
        {
            using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length != bytes.Length) return false;
            var onDisk = new byte[bytes.Length];
            file.ReadExactly(onDisk);
            return bytes.SequenceEqual(onDisk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Remembers(string full, ReadOnlySpan<byte> bytes)
    {
        lock (Flushed) return Flushed.TryGetValue(full, out var flushed) && bytes.SequenceEqual(flushed);
    }

    private static void Remember(string full, byte[] bytes)
    {
        lock (Flushed) Flushed[full] = bytes;
    }

    private static void Forget(string full)
    {
        lock (Flushed) Flushed.Remove(full);
    }

    /// <summary>Loads the record at <paramref name="path"/>; a missing, unreadable or invalid file is a <see cref="RecordFormatException"/>.</summary>
    public static T Load<T>(string path) => Decode<T>(path, ReadFile<T>(path, null));

    /// <summary>
    /// As <see cref="Load{T}(string)"/>, but a file whose bytes are those <paramref name="kept"/> last decoded is not
    /// decoded again: the reader gets a fresh copy of that graph.
    /// </summary>
    public static T Load<T>(string path, KeptRecord<T> kept)
    {
        ArgumentNullException.ThrowIfNull(kept);
        var data = ReadFile(path, kept);
        return kept.TryCopy(data, out var copy) ? copy : kept.Keep(data, Decode<T>(path, data));
    }

    private static byte[] ReadFile<T>(string path, KeptRecord<T>? kept)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxRecordBytes)
                throw new RecordFormatException($"Cannot load the record \"{path}\": it is {file.Length} bytes; records are at most {MaxRecordBytes}.");
            var data = kept is null ? new byte[file.Length] : kept.BufferFor(file.Length);
            file.ReadExactly(data);
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var reason = e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message;
            throw new RecordFormatException($"Cannot load the record \"{path}\": {reason}", e);
        }
    }

    private static T Decode<T>(string path, byte[] data)
    {
        try
        {
            return Deserialize<T>(data);
        }
        catch (RecordFormatException e)
        {
            throw new RecordFormatException($"Cannot load the record \"{path}\": {e.Message}", e);
        }
    }

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>Deletes the record; a missing file is not an error.</summary>
    public static void Delete(string path)
    {
        var full = Path.GetFullPath(path);
        Forget(full);
        if (FileStore.Dead(full) || FileStore.TryStage(full, null, stamp: false)) return;
        if (File.Exists(path)) File.Delete(path);
    }

    private static NrbfEncoder Encode(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var encoder = NrbfEncoder.Rent();
        try
        {
            encoder.Encode(value);
            return encoder;
        }
        catch
        {
            NrbfEncoder.Return(encoder);
            throw;
        }
    }
}
