/*
 * Turns an object graph into a byte stream in a growing buffer. A caller rents an encoder, calls
 * Encode, reads Written and then returns the encoder, in that order, because the returned instance
 * is wiped and reused on the same thread. Encode writes the stream header, queues the root and
 * drains the queue through WriteTop; while one object's members or elements are being written,
 * WriteValue gives newly met objects an id and queues them, leaving a reference in their place.
 * Ids, type layouts and the library record are tracked in fields shared by the write methods, so
 * one instance serves one graph at a time.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace SetPiece.Platform.Storage.Records;

/// <summary>
/// Writes one object graph as MS-NRBF, in the reference formatter's order: objects are written
/// breadth-first from the root, each reference type once (later uses are member references), structs and
/// enums in place, strings in place at their first use.
/// </summary>
internal sealed class NrbfEncoder
{
    /// <summary>
    /// These bytes open the records of the stream and tell a decoder how to read what follows.
    /// Their values belong to the format, so changing one makes the output unreadable.
    /// </summary>
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberPrimitiveTyped = 8;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleObject = 16;
    private const byte ArraySingleString = 17;
    /// <summary>
    /// The largest buffer, 1 MiB, that Reset leaves in place. One big graph therefore does not pin
    /// its buffer to the thread for good.
    /// </summary>
    private const int KeptBufferBytes = 1 << 20;

    /// <summary>
    /// One idle encoder per thread, so renting needs no lock.
    /// </summary>
    [ThreadStatic] private static NrbfEncoder? _spare;

    /// <summary>
    /// Maps an object to its id by identity, not equality: two separate strings with the same text
    /// are written twice, while one string used twice is written once and then referenced.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Maps a type to the id of the first record that spelled out its layout. Later records of that
    /// type name this id instead of repeating the members.
    /// </summary>
    private readonly Dictionary<Type, int> _metadata = new();
    /// <summary>
    /// Objects that have an id but no record yet. ListItems marks an entry that stands for a list's
    /// inner array: Value is then the list itself, and Id is the array's id.
    /// </summary>
    private readonly Queue<(object Value, int Id, bool ListItems)> _pending = new();
    private byte[] _buffer = new byte[4096];
    private int _length;
    /// <summary>
    /// The last id handed out. Objects, inline structs, list arrays and the library draw from this
    /// one counter, so no two share a number.
    /// </summary>
    private int _lastId;
    /// <summary>
    /// Zero until the library record has been written for the current graph.
    /// </summary>
    private int _libraryId;

    public static NrbfEncoder Rent()
    {
        // The slot is emptied while the encoder is out, so a nested Rent on the same thread gets a
        // fresh instance rather than one in the middle of a graph.
        var encoder = _spare ?? new NrbfEncoder();
        _spare = null;
        return encoder;
    }

    public static void Return(NrbfEncoder encoder)
    {
        // Clearing here, and not just at the next Encode, lets go of the graph's objects, which
        // the idle encoder would otherwise keep alive.
        encoder.Reset();
        _spare = encoder;
    }

    /// <summary>
    /// A view of the live buffer, not a copy. It must be used before the next Encode or Return,
    /// either of which resets the buffer for other data.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Encode(object root)
    {
        // An earlier Encode may have thrown halfway, so leftovers are cleared before the first
        // byte.
        Reset();
        WriteByte(SerializedStreamHeader);
        // The header holds the root's id 1, the header id -1 and the format version 1.0. The root
        // must therefore get id 1 in each branch below, and the next id handed out is 2.
        WriteInt32(1);
        WriteInt32(-1);
        WriteInt32(1);
        WriteInt32(0);
        _lastId = 1;
        switch (root)
        {
            case DateTime time:
                WriteDateTimeRoot(time);
                break;
            case string or Array:
                _ids[root] = 1;
                // The root is registered before it is queued, so a member that points back to it
                // becomes a reference to id 1.
                _pending.Enqueue((root, 1, false));
                break;
            default:
                if (Primitives.IsPrimitive(root.GetType()))
                    throw new ArgumentException($"A record root cannot be a bare {root.GetType()}; only DateTime is written bare.");
                RecordTypes.Model(root.GetType());
                _ids[root] = 1;
                _pending.Enqueue((root, 1, false));
                break;
        }
        while (_pending.TryDequeue(out var next)) WriteTop(next.Value, next.Id, next.ListItems);
        // Reached once the queue is empty, so by then each reference written has its record in the
        // stream.
        WriteByte(MessageEnd);
    }

    private void Reset()
    {
        _length = 0;
        _lastId = 0;
        _libraryId = 0;
        _ids.Clear();
        _metadata.Clear();
        _pending.Clear();
        // Array.Resize can grow the buffer without limit. One above the kept size is replaced by a
        // small one, while smaller ones are reused as they are.
        if (_buffer.Length > KeptBufferBytes) _buffer = new byte[4096];
    }

    private void WriteTop(object value, int id, bool listItems)
    {
        // The second half of a list: its record went out earlier with a reference to this id, and
        // here the items follow as an ordinary array. The header takes its length from the list,
        // so the list must not change during Encode.
        if (listItems)
        {
            var list = RecordTypes.Model(value.GetType());
            var element = RecordTypes.SlotOf(list.Items!.ElementType);
            WriteArrayHeader(id, list.Items.ElementType, list.Items.Count(value), element);
            list.Items.WriteList(this, value, element);
            return;
        }
        switch (value)
        {
            // A string gets here just as the root; WriteValue writes other strings in place and
            // does not queue them.
            case string text:
                WriteByte(BinaryObjectString);
                WriteInt32(id);
                WriteString(text);
                return;
            case Array array:
                WriteArray(array, id);
                return;
        }
        var model = RecordTypes.Model(value.GetType());
        WriteRecordHeader(model, id);
        switch (model.Kind)
        {
            case ModelKind.List:
                // A list is written with three members: a reference to its items array, its size
                // and a zero. The array gets its own id and is queued with the list as its source.
                // It needs no entry in _ids, since no other object is looked up under it.
                var itemsId = ++_lastId;
                _pending.Enqueue((value, itemsId, true));
                WriteByte(MemberReference);
                WriteInt32(itemsId);
                WriteInt32(model.Items!.Count(value));
                WriteInt32(0);
                break;
            case ModelKind.Enum:
                // A boxed enum that was queued from an object slot, or is the root: its one member
                // is the underlying number.
                WriteBoxedPrimitive(model.Members[0].Slot.Code, value);
                break;
            default:
                WriteMembers(model, value);
                break;
        }
    }

    private void WriteRecordHeader(TypeModel model, int id)
    {
        // The first record of a type carries names and member types; later ones carry their own id
        // and the id of that first record. If the first Point has id 3 and the next has id 7, the
        // second header is ClassWithId, 7, 3.
        if (_metadata.TryGetValue(model.Type, out var metadataId))
        {
            WriteByte(ClassWithId);
            WriteInt32(id);
            WriteInt32(metadataId);
            return;
        }
        // The library record must stand before the class record that names its id. Written any
        // later, it would land in the middle of this header.
        if (model.UsesLibrary) EnsureLibrary();
        _metadata[model.Type] = id;
        WriteByte(model.IsSystem ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
        WriteInt32(id);
        WriteString(model.Name);
        var members = model.Members;
        WriteInt32(members.Length);
        // The format wants the names together, then the type bytes, then the extra type details,
        // hence three passes over the same members. The values that follow must keep this member
        // order too.
        foreach (var member in members) WriteString(member.Name);
        foreach (var member in members) WriteByte((byte)member.Slot.BinaryType);
        foreach (var member in members) WriteTypeInfo(member.Slot);
        if (!model.IsSystem) WriteInt32(_libraryId);
    }

    private void WriteTypeInfo(Slot slot)
    {
        // Four kinds need more than their type byte: primitives and primitive arrays add the
        // element code, system classes a name, and other classes a name and the library id. The
        // rest add nothing, so they fall through.
        switch (slot.BinaryType)
        {
            case BinType.Primitive:
            case BinType.PrimitiveArray:
                WriteByte((byte)slot.Code);
                break;
            case BinType.SystemClass:
                WriteString(slot.InfoName!);
                break;
            case BinType.Class:
                WriteString(slot.InfoName!);
                // This relies on EnsureLibrary having run, which WriteRecordHeader and
                // WriteArrayHeader see to before they open their record.
                WriteInt32(_libraryId);
                break;
        }
    }

    private void EnsureLibrary()
    {
        if (_libraryId != 0) return;
        _libraryId = ++_lastId;
        WriteByte(BinaryLibrary);
        WriteInt32(_libraryId);
        WriteString(RecordTypes.LibraryName);
    }

    private void WriteMembers(TypeModel model, object target)
    {
        // No member names or tags go out here. A decoder matches values to members by position, so
        // the order must be that of WriteRecordHeader.
        foreach (var member in model.Members)
        {
            var slot = member.Slot;
            switch (slot.Kind)
            {
                case SlotKind.Primitive:
                    WritePrimitive(slot.Code, member.Getter!, target);
                    break;
                case SlotKind.Inline when slot.Type.IsEnum:
                    // An enum field is read through a getter typed to its underlying primitive,
                    // which avoids the boxing that WriteInline would need.
                    WriteRecordHeader(RecordTypes.Model(slot.Type), -++_lastId);
                    WritePrimitive(slot.Code, member.Getter!, target);
                    break;
                case SlotKind.Inline:
                    WriteInline(((Func<object, object>)member.Getter!)(target));
                    break;
                default:
                    WriteValue(((Func<object, object?>)member.Getter!)(target), slot);
                    break;
            }
        }
    }

    /// <summary>A struct or enum value written in place, with an id of its own as the reference formatter gives one.</summary>
    private void WriteInline(object boxed)
    {
        var model = RecordTypes.Model(boxed.GetType());
        // Inline values take the next number negated: with the last id at 4, this one is -5 and
        // the next object gets 6. It is not put in _ids, since a value has no identity to refer
        // to, but its layout can still be reused through _metadata.
        WriteRecordHeader(model, -++_lastId);
        if (model.Kind == ModelKind.Enum) WriteBoxedPrimitive(model.Members[0].Slot.Code, boxed);
        else WriteMembers(model, boxed);
    }

    /// <summary>A value in a string, object or reference slot.</summary>
    private void WriteValue(object? value, Slot slot)
    {
        if (value is null)
        {
            WriteByte(ObjectNull);
            return;
        }
        // This test comes before the rest so that shared objects and cycles end in a reference
        // instead of a second record.
        if (_ids.TryGetValue(value, out var id))
        {
            WriteByte(MemberReference);
            WriteInt32(id);
            return;
        }
        if (value is string text)
        {
            // Strings are written where they first occur and not queued, so the id is taken and
            // recorded at once.
            _ids[text] = id = ++_lastId;
            WriteByte(BinaryObjectString);
            WriteInt32(id);
            WriteString(text);
            return;
        }
        var type = value.GetType();
        if (slot.Kind == SlotKind.Object)
        {
            // A primitive boxed in an object slot carries its own type code and gets no id, so one
            // box used in two places is written twice. Boxed structs and enums go on to the queue
            // below.
            var code = Primitives.CodeOf(type);
            if (code != Prim.None)
            {
                WriteByte(MemberPrimitiveTyped);
                WriteByte((byte)code);
                WriteBoxedPrimitive(code, value);
                return;
            }
        }
        if (!RecordTypes.IsAllowed(type))
            throw new ArgumentException($"{RecordTypes.Describe(type)} is not a registered record type; call Records.Register first.");
        // The id must be recorded before the object's record exists: further uses met while it
        // waits in the queue then find it and do not queue it again. The reference written here
        // points forward in the stream.
        _ids[value] = id = ++_lastId;
        _pending.Enqueue((value, id, false));
        WriteByte(MemberReference);
        WriteInt32(id);
    }

    private void WriteArray(Array array, int id)
    {
        var type = array.GetType();
        if (!type.IsSZArray)
            throw new ArgumentException($"Records do not write multi-dimensional or non-zero-based arrays ({type}).");
        var elementType = type.GetElementType()!;
        var element = RecordTypes.SlotOf(elementType);
        WriteArrayHeader(id, elementType, array.Length, element);
        // The shape for the element type gets this encoder and writes the elements, which must
        // match the length just put in the header.
        RecordTypes.ShapeOf(elementType).WriteArray(this, array, element);
    }

    private void WriteArrayHeader(int id, Type elementType, int length, Slot element)
    {
        // Three header forms: primitive elements have a compact one with a type code, string and
        // object arrays have one with no type details, and the rest use the general form, which
        // spells out the element type.
        if (element.Kind == SlotKind.Primitive)
        {
            WriteByte(ArraySinglePrimitive);
            WriteInt32(id);
            WriteInt32(length);
            WriteByte((byte)element.Code);
            return;
        }
        if (elementType == typeof(string) || elementType == typeof(object))
        {
            WriteByte(elementType == typeof(string) ? ArraySingleString : ArraySingleObject);
            WriteInt32(id);
            WriteInt32(length);
            return;
        }
        // As with class records, the library has to be written before the array record opens, as
        // its type details may name the library id.
        if (element.BinaryType == BinType.Class) EnsureLibrary();
        WriteByte(BinaryArray);
        WriteInt32(id);
        // The array's form is 1 for an array of arrays and 0 for a plain one; the number after it
        // is the rank, which is 1 for both.
        WriteByte(elementType.IsArray ? (byte)1 : (byte)0);
        WriteInt32(1);
        WriteInt32(length);
        WriteByte((byte)element.BinaryType);
        WriteTypeInfo(element);
    }

    /// <summary>The elements of an array or of a list's items.</summary>
    internal void WriteElements<T>(ReadOnlySpan<T> items, Slot element)
    {
        switch (element.Kind)
        {
            case SlotKind.Primitive:
                WritePrimitives(items, element.Code);
                return;
            case SlotKind.Inline:
                foreach (var item in items) WriteInline(item!);
                return;
        }
        // Runs of nulls are written as one record, except in jagged arrays, where the reference
        // formatter writes each null and the decoder accepts nothing else.
        var single = typeof(T).IsArray;
        // Counts nulls met since the last value. For a, null, null, null, b the run of three is
        // written just before b; the call after the loop writes a run that ends the array. In
        // jagged arrays the count stays zero, so those calls do nothing.
        var nulls = 0;
        foreach (var item in items)
        {
            object? value = item;
            if (value is null)
            {
                if (single) WriteByte(ObjectNull);
                else nulls++;
                continue;
            }
            WriteNulls(ref nulls);
            WriteValue(value, element);
        }
        WriteNulls(ref nulls);
    }

    private void WriteNulls(ref int count)
    {
        // The shortest form that fits is chosen: one null takes a single byte, 2 to 255 take two,
        // and a longer run, such as 300, takes five with a 32-bit count. Resetting the count
        // through the reference starts the next run at zero.
        if (count == 0) return;
        if (count == 1)
        {
            WriteByte(ObjectNull);
        }
        else if (count < 256)
        {
            WriteByte(ObjectNullMultiple256);
            WriteByte((byte)count);
        }
        else
        {
            WriteByte(ObjectNullMultiple);
            WriteInt32(count);
        }
        count = 0;
    }

    private void WritePrimitives<T>(ReadOnlySpan<T> items, Prim code)
    {
        // The span is reinterpreted through Unsafe.As, with no check, so T must be the type that
        // code names; a mismatch would read wrong memory instead of throwing.
        ref var first = ref MemoryMarshal.GetReference(items);
        switch (code)
        {
            case Prim.Char:
                // The chars are encoded as one run, so a surrogate pair in neighbouring elements
                // becomes one UTF-8 sequence. Room for the worst case is reserved first, and the
                // length then grows by the bytes really used.
                var chars = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, char>(ref first), items.Length);
                Ensure(Encoding.UTF8.GetMaxByteCount(chars.Length));
                _length += Encoding.UTF8.GetBytes(chars, _buffer.AsSpan(_length));
                return;
            case Prim.Boolean:
                foreach (var item in items) WriteByte(Unsafe.As<T, bool>(ref Unsafe.AsRef(in item)) ? (byte)1 : (byte)0);
                return;
            case Prim.Decimal:
                foreach (var item in items) WriteDecimal(Unsafe.As<T, decimal>(ref Unsafe.AsRef(in item)));
                return;
            case Prim.DateTime:
                foreach (var item in items) WriteInt64(DateTimeData(Unsafe.As<T, DateTime>(ref Unsafe.AsRef(in item))));
                return;
        }
        // The remaining primitives are stored little-endian, as the format has them.
        var bytes = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref first), checked(items.Length * Unsafe.SizeOf<T>()));
        // Just this block copy depends on the machine's byte order; the single-value writers state
        // theirs. Three ints are copied as 12 bytes, and a TimeSpan as its 8 bytes of ticks.
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("Records need a little-endian machine.");
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    private void WritePrimitive(Prim code, Delegate getter, object target)
    {
        // The getter is cast to the exact delegate type for the code, so a field is read without
        // boxing. Unsigned values are cast to the signed type of the same width, which keeps the
        // bits: ushort 65535 becomes -1 and is written as FF FF.
        switch (code)
        {
            case Prim.Boolean: WriteByte(((Func<object, bool>)getter)(target) ? (byte)1 : (byte)0); break;
            case Prim.Byte: WriteByte(((Func<object, byte>)getter)(target)); break;
            case Prim.SByte: WriteByte((byte)((Func<object, sbyte>)getter)(target)); break;
            case Prim.Char: WriteChar(((Func<object, char>)getter)(target)); break;
            case Prim.Int16: WriteInt16(((Func<object, short>)getter)(target)); break;
            case Prim.UInt16: WriteInt16((short)((Func<object, ushort>)getter)(target)); break;
            case Prim.Int32: WriteInt32(((Func<object, int>)getter)(target)); break;
            case Prim.UInt32: WriteInt32((int)((Func<object, uint>)getter)(target)); break;
            case Prim.Int64: WriteInt64(((Func<object, long>)getter)(target)); break;
            case Prim.UInt64: WriteInt64((long)((Func<object, ulong>)getter)(target)); break;
            case Prim.Single: WriteSingle(((Func<object, float>)getter)(target)); break;
            case Prim.Double: WriteDouble(((Func<object, double>)getter)(target)); break;
            case Prim.Decimal: WriteDecimal(((Func<object, decimal>)getter)(target)); break;
            case Prim.TimeSpan: WriteInt64(((Func<object, TimeSpan>)getter)(target).Ticks); break;
            case Prim.DateTime: WriteInt64(DateTimeData(((Func<object, DateTime>)getter)(target))); break;
            default: throw new InvalidOperationException("No primitive code " + code);
        }
    }

    /// <summary>A boxed primitive, or a boxed enum as its underlying primitive.</summary>
    private void WriteBoxedPrimitive(Prim code, object value)
    {
        // Unboxing needs the exact type, hence double casts such as (short)(ushort). A boxed enum
        // may be unboxed as its underlying type, which is what lets enums through here.
        switch (code)
        {
            case Prim.Boolean: WriteByte((bool)value ? (byte)1 : (byte)0); break;
            case Prim.Byte: WriteByte((byte)value); break;
            case Prim.SByte: WriteByte((byte)(sbyte)value); break;
            case Prim.Char: WriteChar((char)value); break;
            case Prim.Int16: WriteInt16((short)value); break;
            case Prim.UInt16: WriteInt16((short)(ushort)value); break;
            case Prim.Int32: WriteInt32((int)value); break;
            case Prim.UInt32: WriteInt32((int)(uint)value); break;
            case Prim.Int64: WriteInt64((long)value); break;
            case Prim.UInt64: WriteInt64((long)(ulong)value); break;
            case Prim.Single: WriteSingle((float)value); break;
            case Prim.Double: WriteDouble((double)value); break;
            case Prim.Decimal: WriteDecimal((decimal)value); break;
            case Prim.TimeSpan: WriteInt64(((TimeSpan)value).Ticks); break;
            case Prim.DateTime: WriteInt64(DateTimeData((DateTime)value)); break;
            default: throw new InvalidOperationException("No primitive code " + code);
        }
    }

    /// <summary>A bare DateTime is the system class the reference formatter writes for it.</summary>
    private void WriteDateTimeRoot(DateTime time)
    {
        WriteByte(SystemClassWithMembersAndTypes);
        WriteInt32(1);
        WriteString("System.DateTime");
        WriteInt32(2);
        WriteString("ticks");
        WriteString("dateData");
        WriteByte((byte)BinType.Primitive);
        WriteByte((byte)BinType.Primitive);
        WriteByte((byte)Prim.Int64);
        WriteByte((byte)Prim.UInt64);
        // The same ticks go out twice, the second time with the kind in the top bits: for a UTC
        // time, kind 1, the second number is the ticks plus 2 to the power 62.
        WriteInt64(time.Ticks);
        WriteInt64(DateTimeData(time));
    }

    /// <summary>Ticks in the low 62 bits, the kind in the top two.</summary>
    private static long DateTimeData(DateTime time) => (long)((ulong)time.Ticks | ((ulong)time.Kind << 62));

    private void WriteChar(char value)
    {
        // Half of a surrogate pair has no UTF-8 form. Any other char takes one to three bytes,
        // hence the three reserved below.
        if (char.IsSurrogate(value))
            throw new ArgumentException("A single surrogate char cannot be written.");
        Ensure(3);
        _length += new Rune(value).EncodeToUtf8(_buffer.AsSpan(_length));
    }

    /// <summary>
    /// Decimals travel as text. The invariant culture keeps the point a point on any machine, and
    /// trailing zeros survive: 1.50 is written as "1.50".
    /// </summary>
    private void WriteDecimal(decimal value) => WriteString(value.ToString(CultureInfo.InvariantCulture));

    private void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        var length = (uint)count;
        // Five bytes are the most that a 32-bit length needs at seven bits a byte, so prefix and
        // text fit without another check.
        Ensure(5 + count);
        // The length goes out seven bits at a time, lowest first, with the high bit set while more
        // follow: 300 becomes AC 02. It counts UTF-8 bytes, not chars.
        while (length >= 0x80)
        {
            _buffer[_length++] = (byte)(length | 0x80);
            length >>= 7;
        }
        _buffer[_length++] = (byte)length;
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
    }

    private void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    private void WriteInt16(short value)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(_length), value);
        _length += 2;
    }

    private void WriteInt32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    private void WriteInt64(long value)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    private void WriteSingle(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    private void WriteDouble(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    private void Ensure(int count)
    {
        // Doubling keeps repeated small writes cheap, and a single larger need is met exactly:
        // with 4000 of 4096 bytes used, a request for 10000 gives 14000. Resizing swaps the array,
        // so a span over the buffer must be taken after this call.
        if (_length + count <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
    }
}
