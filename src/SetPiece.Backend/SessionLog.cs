using System.Buffers.Binary;

namespace SetPiece.Backend;

/// <summary>
/// The sessions opened, used or ended since the state file last took them, beside that file ("-sessions"): one
/// append of a few dozen bytes per call, where a transaction of the state file costs several times the call. What
/// an append wrote is the kernel's, so it outlives a killed process as a committed transaction does. The store folds
/// the records into the file with its next transaction and then empties the log; each record carries a number in
/// sequence and the file the last one it took, so records a fold took are not applied twice.
/// </summary>
internal sealed class SessionLog : IDisposable
{
    public const int RecordBytes = 48;

    private const byte Used = 1;
    private const byte Ended = 2;

    private readonly FileStream _file;
    private long _length;

    private SessionLog(FileStream file, long length)
    {
        _file = file;
        _length = length;
    }

    public static string PathOf(string statePath) => statePath + "-sessions";

    /// <summary>The next record's number in sequence.</summary>
    public long Next { get; set; } = 1;

    /// <summary>Records appended since the log was last emptied.</summary>
    public long Records => _length / RecordBytes;

    /// <summary>Opens (or creates, its owner's alone) the log of the state at <paramref name="statePath"/>.</summary>
    public static SessionLog Open(string statePath)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.ReadWrite, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var file = new FileStream(PathOf(statePath), options);
        return new SessionLog(file, file.Length);
    }

    /// <summary>A session opened or used, or one ended (<paramref name="player"/> 0), as the log holds it.</summary>
    public readonly record struct Entry(long Sequence, UInt128 Hash, int Player, DateTime LastUsed)
    {
        public bool IsEnd => Player == 0;
    }

    /// <summary>The whole records in order, up to the first that does not read (a torn tail); and whether one did not.</summary>
    public (List<Entry> Entries, bool Torn) Read()
    {
        var entries = new List<Entry>();
        var bytes = new byte[_length];
        var read = 0;
        while (read < bytes.Length && RandomAccess.Read(_file.SafeFileHandle, bytes.AsSpan(read), read) is var n and > 0) read += n;
        for (var at = 0; at + RecordBytes <= read; at += RecordBytes)
        {
            var record = bytes.AsSpan(at, RecordBytes);
            if (Check(record) != BinaryPrimitives.ReadUInt64LittleEndian(record[40..])) return (entries, true);
            var kind = record[8];
            var player = BinaryPrimitives.ReadInt32LittleEndian(record[12..]);
            var ticks = BinaryPrimitives.ReadInt64LittleEndian(record[32..]);
            if (kind is not (Used or Ended) || kind == Used && (player == 0 || ticks is < 0 || ticks > DateTime.MaxValue.Ticks)) return (entries, true);
            entries.Add(new Entry(BinaryPrimitives.ReadInt64LittleEndian(record), BinaryPrimitives.ReadUInt128LittleEndian(record[16..]),
                kind == Ended ? 0 : player, new DateTime(kind == Ended ? 0 : ticks, DateTimeKind.Utc)));
        }
        return (entries, read % RecordBytes != 0);
    }

    /// <summary>Appends the sessions used and ended, in one write; the number of the last.</summary>
    public long Append(IReadOnlyCollection<Session> used, IReadOnlyCollection<UInt128> ended)
    {
        var count = used.Count + ended.Count;
        var bytes = count <= 8 ? stackalloc byte[count * RecordBytes] : new byte[count * RecordBytes];
        var at = 0;
        var next = Next;
        // Ends first: a session of the same call ended and one opened are never the same.
        foreach (var hash in ended) Write(bytes.Slice(at++ * RecordBytes, RecordBytes), next++, Ended, 0, hash, 0);
        foreach (var s in used) Write(bytes.Slice(at++ * RecordBytes, RecordBytes), next++, Used, s.Player.Number, s.Hash, s.LastUsed.Ticks);
        RandomAccess.Write(_file.SafeFileHandle, bytes, _length);
        _length += bytes.Length;
        Next = next;
        return next - 1;
    }

    /// <summary>Empties the log once the state file holds what it said.</summary>
    public void Clear()
    {
        if (_length == 0) return;
        RandomAccess.SetLength(_file.SafeFileHandle, 0);
        _length = 0;
    }

    private static void Write(Span<byte> record, long sequence, byte kind, int player, UInt128 hash, long ticks)
    {
        record.Clear();
        BinaryPrimitives.WriteInt64LittleEndian(record, sequence);
        record[8] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(record[12..], player);
        BinaryPrimitives.WriteUInt128LittleEndian(record[16..], hash);
        BinaryPrimitives.WriteInt64LittleEndian(record[32..], ticks);
        BinaryPrimitives.WriteUInt64LittleEndian(record[40..], Check(record));
    }

    // FNV-1a over the record's first 40 bytes: a torn or foreign tail does not read as a record.
    private static ulong Check(ReadOnlySpan<byte> record)
    {
        var h = 14695981039346656037UL;
        foreach (var b in record[..40]) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    public void Dispose() => _file.Dispose();
}
