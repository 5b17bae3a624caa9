/*
 * Decodes a stream into records and builds objects of registered types from them. Read creates one
 * reader per graph and calls MapRoot, which has Reference create the root and then drains a work
 * queue. FillMembers, FillArray and FillList pass raw values through Value, which checks them
 * against their slot and calls Reference for further objects, and that may queue more work. Lists
 * get their items last, once the queue is empty. Objects, layouts, pending lists and the element
 * budget are shared by these steps for the length of one Read.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace SetPiece.Platform.Storage.Records;

/// <summary>
/// Maps the records <see cref="NrbfDecoder"/> decodes onto registered types only. Objects are created
/// before they are filled and filled from a queue, so cycles resolve and no graph, however deep, recurses;
/// structs fill in place, which nests only as deep as the struct types themselves. Array sizes are charged
/// to a budget tied to the payload's length before anything is allocated for them.
/// </summary>
internal sealed class NrbfRecordReader
{
    /// <summary>The most array elements one graph may hold, whatever its size.</summary>
    internal const long MaxElements = 1 << 24;

    /// <summary>
    /// Objects by record id, so two references to one record yield the same object.
    /// </summary>
    private readonly Dictionary<SerializationRecordId, object> _objects = new();
    // Records that share metadata share one TypeName, so these are asked once per record layout.
    private readonly Dictionary<TypeName, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<Work> _work = new();
    /// <summary>
    /// Lists whose items array is known but perhaps not filled yet; MapRoot completes them at the
    /// end.
    /// </summary>
    private readonly List<(object List, Shape Shape, Array Items, int Count)> _lists = new();
    private long _budget;

    private NrbfRecordReader(long payloadLength)
    {
        // A run of nulls takes few bytes for many elements, so the allowance is wider than the
        // payload: 100 bytes allow 2624 elements. The fixed cap takes over at about 1 MiB of
        // payload.
        _budget = Math.Min(MaxElements, 16 * payloadLength + 1024);
    }

    /// <summary>
    /// What is known of one record layout: the type it resolves to and, filled in at first need,
    /// that type's model and which of its members the data has.
    /// </summary>
    private sealed class Layout(Type type)
    {
        public Type Type { get; } = type;
        public TypeModel? Model;
        public bool[]? Present;
    }

    /// <summary>
    /// An object still to be filled. Class records come with a Layout, arrays with a Shape and
    /// Element, and MapRoot picks the fill method by which is set.
    /// </summary>
    private readonly record struct Work(SerializationRecord Record, object Target, Layout? Layout, Shape? Shape, Slot? Element);

    /// <summary>Decodes and maps one graph; every failure is a <see cref="RecordFormatException"/>.</summary>
    public static object Read(Stream payload, long length, Type expected)
    {
        SerializationRecord root;
        try
        {
            // The caller's stream stays open, whether or not decoding succeeds.
            root = NrbfDecoder.Decode(payload, leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new RecordFormatException("The data is not a valid record graph: " + e.Message, e);
        }
        try
        {
            // Failures while mapping, a bad cast for example, are wrapped too. A
            // RecordFormatException passes unchanged so that its more exact message is kept.
            return new NrbfRecordReader(length).MapRoot(root, expected);
        }
        catch (Exception e) when (e is not RecordFormatException and not OutOfMemoryException)
        {
            throw new RecordFormatException("The record graph does not fit its types: " + e.Message, e);
        }
    }

    private object MapRoot(SerializationRecord root, Type expected)
    {
        // A string root arrives as a primitive record; it needs no queue and just has to fit the
        // expected type.
        if (root is PrimitiveTypeRecord primitive)
        {
            if (expected.IsInstanceOfType(primitive.Value)) return primitive.Value;
            throw Mismatch("the root", expected, primitive.Value.GetType().ToString());
        }
        // Checked before any object is created. When object is expected, the type named in the
        // data decides, and Resolve still demands that it is registered.
        if (!expected.IsValueType && !RecordTypes.IsAllowed(expected) && expected != typeof(object))
        {
            var allowed = expected.IsArray || RecordTypes.IsList(expected) ? "holds a type that is not registered" : "is not a registered record type";
            throw new RecordFormatException($"{RecordTypes.Describe(expected)} {allowed}.");
        }
        var value = Reference(root, expected, "the root", null) ?? throw new RecordFormatException("The root is null.");
        // Filling one object may queue others, so this runs until nothing is left. Layout.Model is
        // set by then, because Reference fills it in before queueing.
        while (_work.TryDequeue(out var work))
        {
            if (work.Layout is { Model.Kind: ModelKind.List } list) FillList((ClassRecord)work.Record, work.Target, list.Model!);
            else if (work.Layout is not null) FillMembers((ClassRecord)work.Record, work.Target, work.Layout);
            else FillArray((ArrayRecord)work.Record, (Array)work.Target, work.Shape!, work.Element!);
        }
        // A list's items array is created empty and queued while the list is handled. Copying from
        // it then would take nulls, so this waits until the arrays are filled.
        foreach (var (list, shape, items, count) in _lists) shape.FillList(list, items, count);
        return value;
    }

    private object? Value(object? raw, Slot slot, string owner, string? member)
    {
        if (raw is PrimitiveTypeRecord boxed) raw = boxed.Value;
        switch (slot.Kind)
        {
            case SlotKind.Primitive:
                // The type must match exactly and nothing is widened: an int in the data does not
                // fit a long field.
                if (raw is not null && raw.GetType() == slot.Type) return raw;
                throw Mismatch(Where(owner, member), slot.Type, Describe(raw));
            case SlotKind.String:
                if (raw is null or string) return raw;
                throw Mismatch(Where(owner, member), slot.Type, Describe(raw));
            case SlotKind.Inline:
                if (raw is ClassRecord inline) return Inline(inline, slot.Type, owner, member);
                throw Mismatch(Where(owner, member), slot.Type, Describe(raw));
        }
        // What is left is an object or reference slot: null is accepted, a record is followed, and
        // an unwrapped primitive or string must suit the declared type.
        switch (raw)
        {
            case null:
                return null;
            case SerializationRecord record:
                return Reference(record, slot.Type, owner, member);
            default:
                if (slot.Type.IsInstanceOfType(raw)) return raw;
                throw Mismatch(Where(owner, member), slot.Type, Describe(raw));
        }
    }

    private object Inline(ClassRecord record, Type type, string owner, string? member)
    {
        var layout = Resolve(record.TypeName, owner, member);
        // A struct slot has no room for another type, so equality is required where Reference
        // accepts a derived type.
        if (layout.Type != type) throw Mismatch(Where(owner, member), type, layout.Type.ToString());
        var model = layout.Model ??= RecordTypes.Model(type);
        // The result is the boxed underlying number, not a boxed enum; unboxing to the enum type,
        // as a field setter does, accepts it.
        if (model.Kind == ModelKind.Enum) return EnumValue(record, model);
        var box = RuntimeHelpers.GetUninitializedObject(type);
        // A struct is filled at once instead of being queued, because storing it copies the value
        // out of the box and later changes to the box would be lost.
        FillMembers(record, box, layout);
        return box;
    }

    private object? Reference(SerializationRecord record, Type declared, string owner, string? member)
    {
        if (_objects.TryGetValue(record.Id, out var existing))
        {
            // The object may first have been reached through a slot of another type, so it is
            // checked again for this one.
            if (declared.IsInstanceOfType(existing)) return existing;
            throw Mismatch(Where(owner, member), declared, existing.GetType().ToString());
        }
        switch (record)
        {
            case ClassRecord classRecord:
            {
                var layout = Resolve(classRecord.TypeName, owner, member);
                var type = layout.Type;
                if (!declared.IsAssignableFrom(type)) throw Mismatch(Where(owner, member), declared, type.ToString());
                var model = layout.Model ??= RecordTypes.Model(type);
                object created;
                switch (model.Kind)
                {
                    case ModelKind.List:
                        created = model.Items!.NewList();
                        break;
                    case ModelKind.Enum:
                        // An enum is complete as soon as it is made, so it is recorded and
                        // returned without being queued. It is turned into a real enum here, since
                        // an object slot would otherwise hold a bare number.
                        created = Enum.ToObject(type, EnumValue(classRecord, model));
                        _objects[record.Id] = created;
                        return created;
                    default:
                        if (type.IsAbstract)
                            throw new RecordFormatException($"{Where(owner, member)} names the abstract {RecordTypes.Describe(type)}.");
                        // No constructor runs; fields start as zero or null and keep that value if
                        // the data lacks them.
                        created = RuntimeHelpers.GetUninitializedObject(type);
                        break;
                }
                // Recorded before any member is read, so an object that refers to itself finds
                // this instance.
                _objects[record.Id] = created;
                _work.Enqueue(new Work(record, created, layout, null, null));
                return created;
            }
            case ArrayRecord arrayRecord:
            {
                // A declared array type takes precedence over the name in the data. When the slot
                // is wider, object for example, the name has to resolve to a registered type.
                var type = declared.IsArray ? declared : Resolve(arrayRecord.TypeName, owner, member).Type;
                if (!type.IsSZArray || !declared.IsAssignableFrom(type) || arrayRecord.Rank != 1)
                    throw Mismatch(Where(owner, member), declared, arrayRecord.TypeName.FullName);
                var length = arrayRecord.Lengths[0];
                // Charged before allocation and summed over the graph's arrays: with a 100-byte
                // payload, an array that claims a million nulls is refused here.
                _budget -= length;
                if (length < 0 || _budget < 0)
                    throw new RecordFormatException($"{Where(owner, member)} holds more array elements than the data's size allows.");
                var elementType = type.GetElementType()!;
                var element = RecordTypes.SlotOf(elementType);
                var shape = RecordTypes.ShapeOf(elementType);
                Array array;
                // Primitive and string arrays hold no references to other objects, so they are
                // read whole here; other arrays are created empty and queued.
                if (element.Kind == SlotKind.Primitive)
                {
                    array = shape.PrimitiveArray(arrayRecord) ?? throw Mismatch(Where(owner, member), type, arrayRecord.TypeName.FullName);
                }
                else if (elementType == typeof(string))
                {
                    array = (arrayRecord as SZArrayRecord<string?>)?.GetArray() ?? throw Mismatch(Where(owner, member), type, arrayRecord.TypeName.FullName);
                }
                else
                {
                    array = shape.NewArray(length);
                    _work.Enqueue(new Work(record, array, null, shape, element));
                }
                if (array.Length != length) throw Mismatch(Where(owner, member), type, "an array of another length");
                _objects[record.Id] = array;
                return array;
            }
            case PrimitiveTypeRecord primitive:
                if (declared.IsInstanceOfType(primitive.Value)) return primitive.Value;
                throw Mismatch(Where(owner, member), declared, primitive.Value.GetType().ToString());
            default:
                throw new RecordFormatException($"{Where(owner, member)} holds a {record.RecordType} record where a value belongs.");
        }
    }

    private void FillMembers(ClassRecord record, object target, Layout layout)
    {
        var model = layout.Model!;
        // Members the type lacks are skipped and members the data lacks keep their default, as the
        // reference formatter's default binder does.
        var members = model.Members;
        // Worked out from the first record of a layout and reused for the others, which have the
        // same members.
        var present = layout.Present ??= Present(record, members);
        for (var i = 0; i < members.Length; i++)
        {
            if (!present[i]) continue;
            var member = members[i];
            // Values are looked up by name, so the order of members in the data need not match the
            // type's.
            var value = Value(record.GetRawValue(member.Name), member.Slot, model.Name, member.Name);
            member.Setter!(target, value);
        }
    }

    private static bool[] Present(ClassRecord record, Member[] members)
    {
        var present = new bool[members.Length];
        for (var i = 0; i < members.Length; i++) present[i] = record.HasMember(members[i].Name);
        return present;
    }

    private void FillArray(ArrayRecord record, Array target, Shape shape, Slot element)
    {
        var raw = record switch
        {
            SZArrayRecord<SerializationRecord> records => records.GetArray(),
            _ => (object?[])record.GetArray(JaggedType(record, target.GetType())),
        };
        // The target was sized from the length the record claimed, so the decoded elements must
        // agree before they are copied by index.
        if (raw.Length != target.Length) throw Mismatch("an array", target.GetType(), "an array of another length");
        for (var i = 0; i < raw.Length; i++) shape.Set(target, i, Value(raw[i], element, "an array element", null));
    }

    private static Type JaggedType(ArrayRecord record, Type expected)
    {
        if (record.TypeNameMatches(expected)) return expected;
        if (!RecordTypes.TryResolve(record.TypeName, out var named) || named != expected)
            throw Mismatch("an array", expected, record.TypeName.FullName);
        return NameShadows.For(record.TypeName);
    }

    private void FillList(ClassRecord record, object list, TypeModel model)
    {
        if (!record.HasMember("_items") || !record.HasMember("_size"))
            throw new RecordFormatException($"The list {model.Name} lacks its _items or _size.");
        // The first two members of a list's model are the slots for _items and _size, in that
        // order. Reading _items here creates the array and may queue it.
        var items = Value(record.GetRawValue("_items"), model.Members[0].Slot, model.Name, "_items") as Array
            ?? throw new RecordFormatException($"The list {model.Name} has no items array.");
        var size = Value(record.GetRawValue("_size"), model.Members[1].Slot, model.Name, "_size") as int? ?? -1;
        // The array may be longer than the list, as spare capacity is written too: 3 items in an
        // array of 4 is fine, 5 is not.
        if (size < 0 || size > items.Length)
            throw new RecordFormatException($"The list {model.Name} claims {size} items in an array of {items.Length}.");
        _lists.Add((list, model.Items!, items, size));
    }

    private static object EnumValue(ClassRecord record, TypeModel model)
    {
        var slot = model.Members[0].Slot;
        var raw = record.HasMember("value__") ? record.GetRawValue("value__") : null;
        // The number must have the enum's own underlying type, so a byte does not fit an enum
        // based on int.
        if (raw is null || raw.GetType() != slot.Type) throw Mismatch(model.Name + ".value__", slot.Type, Describe(raw));
        return raw;
    }

    private Layout Resolve(TypeName name, string owner, string? member)
    {
        // Found by the identity of the TypeName, so the lookup by name runs once for each
        // instance. A name that fails is not stored, as the error ends the whole read.
        if (_layouts.TryGetValue(name, out var layout)) return layout;
        if (!RecordTypes.TryResolve(name, out var type))
            throw new RecordFormatException($"{Where(owner, member)} names \"{name.FullName}\", which is not a registered record type.");
        _layouts[name] = layout = new Layout(type);
        return layout;
    }

    private static string Where(string owner, string? member) => member is null ? owner : owner + "." + member;

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        SerializationRecord record => record.RecordType + " " + record.TypeName.FullName,
        _ => raw.GetType().ToString(),
    };

    /// <summary>
    /// Builds the exception but leaves the throwing to the caller, so that it can stand after ??
    /// and the compiler sees where the flow ends.
    /// </summary>
    private static RecordFormatException Mismatch(string where, Type expected, string found) =>
        new($"{where} should hold {expected} but holds {found}.");
}
