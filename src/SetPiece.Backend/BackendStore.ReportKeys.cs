using System.Globalization;
using Microsoft.Data.Sqlite;

namespace SetPiece.Backend;

// The players' report keys in chunks: their write, their read at the open, and the move of the keys an older layout held.
public sealed partial class BackendStore
{
    private void MoveOlderKeys()
    {
        if (_keysToMove.Count == 0) return;
        _keysWritten.Clear();
        using (var tx = _connection.BeginTransaction())
        {
            foreach (var p in _keysToMove)
            {
                WritePlayer(tx, p);
                WriteKeys(tx, p);
            }
            tx.Commit();
        }
        KeysKept();
        _keysToMove.Clear();
    }

    // The latest report keys' hashes as hexadecimal words, oldest first: as many as the program before kept, for it.
    private const int KeysForTheProgramBefore = 32;

    private static string KeysText(Player p)
    {
        if (p.ReportKeys is not { Count: > 0 } keys) return "";
        var from = Math.Max(0, keys.Count - KeysForTheProgramBefore);
        return string.Create((keys.Count - from) * 17 - 1, (keys, from), static (text, k) =>
        {
            for (var i = k.from; i < k.keys.Count; i++)
            {
                var at = (i - k.from) * 17;
                if (at > 0) text[at - 1] = ' ';
                k.keys[i].Key.TryFormat(text.Slice(at, 16), out _, "x16", CultureInfo.InvariantCulture);
            }
        });
    }

    private const int DatedKeyBytes = 12;

    private static void Put(Span<byte> at, (ulong Key, uint At) key)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(at, key.Key);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(at[8..], key.At);
    }

    private static (ulong Key, uint At) Get(ReadOnlySpan<byte> at) =>
        (System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(at), System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(at[8..]));

    /// <summary>
    /// The keys taken since the player was last written, in the chunks they fall in (the latest alone, as a rule),
    /// and the chunks whose keys have all gone, deleted; or every chunk anew where the file's do not follow.
    /// </summary>
    private void WriteKeys(SqliteTransaction tx, Player p)
    {
        if (p.ReportKeys is not { } keys) return;
        var rewrite = keys.Rewrite;
        var firstChunk = keys.Dropped / ReportKeys.ChunkKeys;
        if (rewrite || firstChunk > keys.StoredFromChunk)
            Run(ref _dropChunks, tx, "DELETE FROM report_key_chunks WHERE number = $0 AND chunk < $1", p.Number, rewrite ? long.MaxValue : firstChunk);
        if (keys.Count > 0)
        {
            var from = rewrite ? firstChunk : Math.Max(firstChunk, Math.Min(keys.Stored, keys.Next - 1) / ReportKeys.ChunkKeys);
            var bytes = new byte[ReportKeys.ChunkKeys * DatedKeyBytes];
            for (var chunk = from; chunk <= (keys.Next - 1) / ReportKeys.ChunkKeys; chunk++)
            {
                var start = Math.Max(keys.Dropped, chunk * ReportKeys.ChunkKeys);
                var end = Math.Min(keys.Next, (chunk + 1) * ReportKeys.ChunkKeys);
                for (var place = start; place < end; place++)
                    Put(bytes.AsSpan((int)(place - start) * DatedKeyBytes), keys[(int)(place - keys.Dropped)]);
                Run(ref _writeChunk, tx, "INSERT OR REPLACE INTO report_key_chunks (number, chunk, skip, keys) VALUES ($0, $1, $2, $3)",
                    p.Number, chunk, start - chunk * ReportKeys.ChunkKeys, bytes.AsSpan(0, (int)(end - start) * DatedKeyBytes).ToArray());
            }
        }
        _keysWritten.Add((keys, keys.Next, firstChunk));
    }

    // What the transaction wrote of each player's keys: the file holds it only once the transaction is kept, so a
    // commit that fails leaves the keys to be written again whole.
    private readonly List<(ReportKeys Keys, long Next, long FromChunk)> _keysWritten = new();

    private void KeysKept()
    {
        foreach (var (keys, next, fromChunk) in _keysWritten)
        {
            keys.Stored = next;
            keys.StoredFromChunk = fromChunk;
            keys.Rewrite = false;
        }
        _keysWritten.Clear();
    }

    // Each player's chunks in order, a chunk's keys from the place it names; then the keys the dated column or the
    // text alone holds (a file of a layout before, or one the program before wrote to since; the text's of unknown
    // age), and such a player's keys are written anew, in chunks, at the open.
    private void ReadKeys(BackendState state, Dictionary<Player, (byte[] Dated, string Text)> older)
    {
        var byNumber = new Dictionary<int, Player>();
        foreach (var p in state.Players) byNumber.TryAdd(p.Number, p);
        Read("SELECT number, chunk, skip, keys FROM report_key_chunks ORDER BY number, chunk", r =>
        {
            if (!byNumber.TryGetValue(r.GetInt32(0), out var p) || r.GetValue(3) is not byte[] bytes) return;
            var (chunk, skip) = (r.GetInt64(1), r.GetInt64(2));
            var place = chunk * ReportKeys.ChunkKeys + skip;
            if (p.ReportKeys is null)
            {
                p.ReportKeys = new ReportKeys();
                p.ReportKeys.StartAt(place);
                p.ReportKeys.StoredFromChunk = chunk;
            }
            var keys = p.ReportKeys;
            // Chunks that do not follow on from each other, or a part key, are read as they are and written anew.
            if (keys.Next != place || skip is < 0 or >= ReportKeys.ChunkKeys || bytes.Length % DatedKeyBytes != 0) keys.Rewrite = true;
            Remember(p, bytes);
        });
        foreach (var p in state.Players)
            if (p.ReportKeys is { } read) read.Stored = read.Next;
        foreach (var (p, (dated, text)) in older)
        {
            // The text as this program wrote it: the latest of the chunks' keys already.
            if (dated.Length == 0 && (text.Length == 0 || p.ReportKeys is not null && text.Length == (Math.Min(p.ReportKeys.Count, KeysForTheProgramBefore) * 17) - 1 && text == KeysText(p))) continue;
            var known = new HashSet<ulong>();
            for (var i = 0; p.ReportKeys is { } k && i < k.Count; i++) known.Add(k[i].Key);
            var added = dated.Length > 0;
            for (var i = 0; i + DatedKeyBytes <= dated.Length; i += DatedKeyBytes)
            {
                var (key, at) = Get(dated.AsSpan(i));
                if (known.Add(key)) p.RememberReport(key, at);
            }
            foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (ulong.TryParse(word, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var key) && known.Add(key))
                {
                    p.RememberReport(key, 0);
                    added = true;
                }
            if (!added) continue;
            p.ReportKeys!.Rewrite = true;
            _keysToMove.Add(p);
        }
    }

    // Every key of a world is read at its open, once: compiled at its best from the first, not as code run once is.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Remember(Player p, byte[] bytes)
    {
        for (var i = 0; i + DatedKeyBytes <= bytes.Length; i += DatedKeyBytes)
        {
            var (key, at) = Get(bytes.AsSpan(i));
            p.RememberReport(key, at);
        }
    }

    // Players whose keys a layout before held: written in chunks once the file is open.
    private readonly List<Player> _keysToMove = new();
}
