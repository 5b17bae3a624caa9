using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace SetPiece.Backend;

/// <summary>
/// The sessions opened, used or ended since the state file last took them, beside that file ("-sessions"): a few
/// dozen bytes stored into the file mapped in memory per call, where a transaction of the state file costs several
/// times the call. The mapped pages are the kernel's, so what a call stored outlives a killed process as a committed
/// transaction does (and, as the state file's last transactions, may not outlive a power loss). The file is made
/// its full size at once, so a store never needs room on the disk. The store folds the records into the state file
/// with its next transaction and then clears the log; each record carries a number in sequence and the state file
/// the last one it took, so records a fold took are not applied twice. Records end at the first one all zeros.
/// </summary>
internal sealed class SessionLog : IDisposable
{
    public const int RecordBytes = 48;

    // A record's layout, little-endian, for the reader and the writer alike: the check covers the bytes before it.
    private const int SequenceAt = 0;  // long
    private const int KindAt = 8;      // byte: Used or Ended
    private const int PlayerAt = 12;   // int, 0 in an end
    private const int HashAt = 16;     // UInt128
    private const int TicksAt = 32;    // long, the session's last use, 0 in an end
    private const int CheckAt = 40;    // ulong

    private const byte Used = 1;
    private const byte Ended = 2;

    /// <summary>The records the log holds at most: its size, made at once.</summary>
    public const int Capacity = BackendStore.FoldAt + BackendState.SessionsPerPlayer + 1;

    private readonly FileStream _file;
    private readonly MemoryMappedFile _map;
    private readonly MemoryMappedViewAccessor _view;
    private readonly long _size;
    private long _length;
    private readonly byte[] _records = new byte[4 * RecordBytes];

    // What an open found after the last record, up to the first zeros: cleared with the log.
    private long _dirty;

    private SessionLog(FileStream file)
    {
        _file = file;
        _size = file.Length;
        _map = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.ReadWrite, HandleInheritability.None, leaveOpen: true);
        _view = _map.CreateViewAccessor(0, _size);
    }

    public static string PathOf(string statePath) => statePath + "-sessions";

    /// <summary>The next record's number in sequence.</summary>
    public long Next { get; set; } = 1;

    /// <summary>Records appended since the log was last emptied.</summary>
    public long Records => _length / RecordBytes;

    /// <summary>Whether <paramref name="records"/> more fit.</summary>
    public bool HasRoom(int records) => _length + (long)records * RecordBytes <= _size;

    /// <summary>Opens (or creates, its owner's alone) the log of the state at <paramref name="statePath"/>.</summary>
    public static SessionLog Open(string statePath)
    {
        var path = PathOf(statePath);
        var size = (long)Capacity * RecordBytes;
        if (!File.Exists(path))
        {
            // Its blocks are taken now: a store into the mapped file never finds the disk full.
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, PreallocationSize = size };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var _ = new FileStream(path, create);
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
        var file = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.ReadWrite, Share = FileShare.ReadWrite, BufferSize = 0 });
        try
        {
            if (file.Length < size) file.SetLength(size);
            return new SessionLog(file);
        }
        catch
        {
            file.Dispose();
            throw;
        }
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
        var record = new byte[RecordBytes];
        for (long at = 0; at + RecordBytes <= _size; at += RecordBytes)
        {
            _view.ReadArray(at, record, 0, RecordBytes);
            if (record.AsSpan().IndexOfAnyExcept((byte)0) < 0) return (entries, false);
            _length = at;
            _dirty = at + RecordBytes;
            if (Check(record) != BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(CheckAt))) return (entries, true);
            var kind = record[KindAt];
            var player = BinaryPrimitives.ReadInt32LittleEndian(record[PlayerAt..]);
            var ticks = BinaryPrimitives.ReadInt64LittleEndian(record[TicksAt..]);
            if (kind is not (Used or Ended) || kind == Used && (player == 0 || ticks is < 0 || ticks > DateTime.MaxValue.Ticks)) return (entries, true);
            entries.Add(new Entry(BinaryPrimitives.ReadInt64LittleEndian(record.AsSpan(SequenceAt)), BinaryPrimitives.ReadUInt128LittleEndian(record.AsSpan(HashAt)),
                kind == Ended ? 0 : player, new DateTime(kind == Ended ? 0 : ticks, DateTimeKind.Utc)));
            _length = at + RecordBytes;
        }
        return (entries, false);
    }

    /// <summary>Appends the sessions used and ended, in one write; the number of the last.</summary>
    public long Append(HashSet<Session> used, HashSet<UInt128> ended)
    {
        var count = used.Count + ended.Count;
        if (!HasRoom(count)) throw new IOException("the session log is full");
        // A sign-in's few records go through one kept buffer (the view takes arrays only); a rare large append its own.
        var bytes = count * RecordBytes <= _records.Length ? _records : new byte[count * RecordBytes];
        var at = 0;
        var next = Next;
        // Ends first: an open that pushed its player past SessionsPerPlayer ended his oldest session, and replayed
        // before that end it would find him one over and end a second one.
        foreach (var hash in ended) Write(bytes.AsSpan(at++ * RecordBytes, RecordBytes), next++, Ended, 0, hash, 0);
        foreach (var s in used) Write(bytes.AsSpan(at++ * RecordBytes, RecordBytes), next++, Used, s.Player.Number, s.Hash, s.LastUsed.Ticks);
        _view.WriteArray(_length, bytes, 0, count * RecordBytes);
        _length += count * RecordBytes;
        _dirty = Math.Max(_dirty, _length);
        Next = next;
        return next - 1;
    }

    /// <summary>Empties the log once the state file holds what it said.</summary>
    public void Clear()
    {
        if (_dirty == 0) return;
        var zeros = new byte[Math.Min(_dirty, 64 * 1024)];
        // Cut short, what is left reads as records the state file took: passed over by their numbers.
        for (var end = _dirty; end > 0; end -= zeros.Length)
        {
            var from = Math.Max(0, end - zeros.Length);
            _view.WriteArray(from, zeros, 0, (int)(end - from));
        }
        _length = _dirty = 0;
    }

    private static void Write(Span<byte> record, long sequence, byte kind, int player, UInt128 hash, long ticks)
    {
        record.Clear();
        BinaryPrimitives.WriteInt64LittleEndian(record[SequenceAt..], sequence);
        record[KindAt] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(record[PlayerAt..], player);
        BinaryPrimitives.WriteUInt128LittleEndian(record[HashAt..], hash);
        BinaryPrimitives.WriteInt64LittleEndian(record[TicksAt..], ticks);
        BinaryPrimitives.WriteUInt64LittleEndian(record[CheckAt..], Check(record));
    }

    // FNV-1a over the bytes before the check: a torn or foreign tail does not read as a record.
    private static ulong Check(ReadOnlySpan<byte> record)
    {
        var h = 14695981039346656037UL;
        foreach (var b in record[..CheckAt]) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    public void Dispose()
    {
        _view.Dispose();
        _map.Dispose();
        _file.Dispose();
    }
}
