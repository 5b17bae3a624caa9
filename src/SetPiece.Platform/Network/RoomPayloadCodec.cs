/*
 * Turns one value into a tagged byte array and back: a tag byte names the type, and its payload
 * follows. Encode starts the recursive Write over a memory stream, Decode starts the matching
 * recursive Read, and Copy runs both to get a detached value. Write and Read must stay mirror
 * images in tags, field order and widths, because the tag is the only guide to what comes next.
 * RoomService encodes when an event is sent, and RoomClient decodes the bytes again for each
 * receiver at delivery.
 */
using System.Numerics;
using System.Text;

namespace SetPiece.Platform.Network;

/// <summary>
/// The room service's wire encoding of event contents and property values: null, bool, byte, int, long, float,
/// double, string, Vector2, Vector3, Quaternion, arrays of byte, int, float, string or object, and maps from
/// byte keys to any of these. Each receiver decodes its own copy, so no object is shared between players.
/// </summary>
internal static class RoomPayloadCodec
{
    /// <summary>
    /// The outermost value is at depth 0 and only object arrays and maps add a level. An int inside
    /// 16 nested object arrays sits at depth 16 and passes; inside 17 it throws. An array that
    /// contains itself therefore ends in an exception instead of endless recursion.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>
    /// A member's position is its byte on the wire (Null is 0, Map is 17), so reordering or
    /// inserting members changes the format. A bool is carried by the tag alone, with no payload.
    /// </summary>
    private enum Tag : byte
    {
        Null, False, True, Byte, Int, Long, Float, Double, String, Vector2, Vector3, Quaternion,
        Bytes, Ints, Floats, Strings, Objects, Map,
    }

    /// <summary>Encodes a value; throws <see cref="NotSupportedException"/> naming a type the service cannot carry.</summary>
    public static byte[] Encode(object? value)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken. The int 5 gives five bytes:
        // 4 for the tag, then 5, 0, 0, 0.
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true)) Write(writer, value, 0);
        return stream.ToArray();
    }

    /// <summary>
    /// An unknown tag raises InvalidDataException, and a number cut short raises
    /// EndOfStreamException; the client's ApplyEvent catches both and drops the event.
    /// </summary>
    public static object? Decode(byte[] data)
    {
        using var reader = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
        return Read(reader);
    }

    /// <summary>A copy made the way a receiver sees it.</summary>
    public static object? Copy(object? value) => Decode(Encode(value));

    private static void Write(BinaryWriter w, object? value, int depth)
    {
        if (depth > MaxDepth) throw new NotSupportedException("room payload nested too deeply");
        // The exact runtime type picks the tag, so a byte 1, an int 1 and a long 1 are encoded
        // differently and each comes back as the type it went in as.
        switch (value)
        {
            case null: w.Write((byte)Tag.Null); break;
            case bool b: w.Write((byte)(b ? Tag.True : Tag.False)); break;
            case byte b: w.Write((byte)Tag.Byte); w.Write(b); break;
            case int i: w.Write((byte)Tag.Int); w.Write(i); break;
            case long l: w.Write((byte)Tag.Long); w.Write(l); break;
            case float f: w.Write((byte)Tag.Float); w.Write(f); break;
            case double d: w.Write((byte)Tag.Double); w.Write(d); break;
            case string s: w.Write((byte)Tag.String); w.Write(s); break;
            case Vector2 v: w.Write((byte)Tag.Vector2); w.Write(v.X); w.Write(v.Y); break;
            case Vector3 v: w.Write((byte)Tag.Vector3); w.Write(v.X); w.Write(v.Y); w.Write(v.Z); break;
            case Quaternion q: w.Write((byte)Tag.Quaternion); w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); break;
            case byte[] a: w.Write((byte)Tag.Bytes); w.Write(a.Length); w.Write(a); break;
            case int[] a:
                w.Write((byte)Tag.Ints); w.Write(a.Length);
                foreach (var x in a) w.Write(x);
                break;
            case float[] a:
                w.Write((byte)Tag.Floats); w.Write(a.Length);
                foreach (var x in a) w.Write(x);
                break;
            case string[] a:
                w.Write((byte)Tag.Strings); w.Write(a.Length);
                foreach (var x in a)
                {
                    // Elements here carry no tag, so null has no encoding. Throwing this type
                    // matters, because the service's callers catch NotSupportedException only.
                    if (x is null) throw new NotSupportedException("a string array in a room payload holds null");
                    w.Write(x);
                }
                break;
            // Array covariance brings arrays of other reference types here too, and they decode as
            // object[]; string[] must be matched earlier to keep its type. A Vector3[] holds value
            // types, so it does not match and is refused below.
            case object[] a:
                w.Write((byte)Tag.Objects); w.Write(a.Length);
                foreach (var x in a) Write(w, x, depth + 1);
                break;
            // Keys are written as bare bytes and only the items are tagged. A Dictionary<byte,
            // int> does not implement this interface and is refused.
            case IDictionary<byte, object?> map:
                w.Write((byte)Tag.Map); w.Write(map.Count);
                foreach (var (key, item) in map)
                {
                    w.Write(key);
                    Write(w, item, depth + 1);
                }
                break;
            default:
                throw new NotSupportedException($"the room service cannot carry a {value.GetType().Name}");
        }
    }

    private static object? Read(BinaryReader r)
    {
        var tag = (Tag)r.ReadByte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.False: return false;
            case Tag.True: return true;
            case Tag.Byte: return r.ReadByte();
            case Tag.Int: return r.ReadInt32();
            case Tag.Long: return r.ReadInt64();
            case Tag.Float: return r.ReadSingle();
            case Tag.Double: return r.ReadDouble();
            case Tag.String: return r.ReadString();
            // Arguments are evaluated left to right, so the components are read in the order Write
            // put them: X, Y, then Z and W.
            case Tag.Vector2: return new Vector2(r.ReadSingle(), r.ReadSingle());
            case Tag.Vector3: return new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            case Tag.Quaternion: return new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            case Tag.Bytes: return r.ReadBytes(r.ReadInt32());
            case Tag.Ints:
            {
                var a = new int[r.ReadInt32()];
                for (var i = 0; i < a.Length; i++) a[i] = r.ReadInt32();
                return a;
            }
            case Tag.Floats:
            {
                var a = new float[r.ReadInt32()];
                for (var i = 0; i < a.Length; i++) a[i] = r.ReadSingle();
                return a;
            }
            case Tag.Strings:
            {
                var a = new string[r.ReadInt32()];
                for (var i = 0; i < a.Length; i++) a[i] = r.ReadString();
                return a;
            }
            case Tag.Objects:
            {
                var a = new object?[r.ReadInt32()];
                for (var i = 0; i < a.Length; i++) a[i] = Read(r);
                return a;
            }
            case Tag.Map:
            {
                var count = r.ReadInt32();
                var map = new Dictionary<byte, object?>(count);
                for (var i = 0; i < count; i++)
                {
                    var key = r.ReadByte();
                    map[key] = Read(r);
                }
                return map;
            }
            default:
                throw new InvalidDataException($"unknown room payload tag {(byte)tag}");
        }
    }
}
