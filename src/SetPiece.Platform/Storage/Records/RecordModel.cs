using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.InteropServices;

namespace SetPiece.Platform.Storage.Records;

/// <summary>The format's primitive type codes.</summary>
internal enum Prim : byte
{
    None = 0,
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
}

/// <summary>The format's member type codes.</summary>
internal enum BinType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

internal enum SlotKind
{
    /// <summary>A primitive of the format, written in place.</summary>
    Primitive,
    String,
    /// <summary>Declared as object or an interface: may hold a boxed primitive, a string or any record.</summary>
    Object,
    /// <summary>A struct or an enum, written in place as its own record.</summary>
    Inline,
    /// <summary>A class, an array or a list, written once and referenced.</summary>
    Reference,
}

/// <summary>How a declared type (a field's or an array element's) is written and read.</summary>
internal sealed class Slot
{
    public required Type Type { get; init; }
    public required SlotKind Kind { get; init; }
    public Prim Code { get; init; }
    public required BinType BinaryType { get; init; }

    /// <summary>The type name given with a SystemClass or Class member type.</summary>
    public string? InfoName { get; init; }
}

internal enum ModelKind { Class, Struct, Enum, List }

internal sealed class Member
{
    public required string Name { get; init; }
    public required Slot Slot { get; init; }
    public Delegate? Getter { get; init; }
    public Action<object, object?>? Setter { get; init; }
}

/// <summary>What the encoder writes for one type and what the reader fills.</summary>
internal sealed class TypeModel
{
    public required Type Type { get; init; }
    public required ModelKind Kind { get; init; }
    public required string Name { get; init; }
    public required bool IsSystem { get; init; }
    public required Member[] Members { get; init; }

    /// <summary>For a list: the element shape.</summary>
    public Shape? Items { get; init; }

    /// <summary>True when a member's type names the records library, so the library must precede the record.</summary>
    public bool UsesLibrary => _usesLibrary ??= !IsSystem || Members.Any(m => m.Slot.BinaryType == BinType.Class);

    private bool? _usesLibrary;
}

/// <summary>Generic helpers for arrays and lists of one element type, so hot loops avoid reflection.</summary>
internal abstract class Shape
{
    public abstract Type ElementType { get; }
    public abstract Array NewArray(int length);
    public abstract void Set(Array array, int index, object? value);
    public abstract object NewList();
    public abstract int Count(object list);
    public abstract void FillList(object list, Array items, int count);
    public abstract Array? PrimitiveArray(ArrayRecord record);
    public abstract void WriteArray(NrbfEncoder encoder, Array array, Slot element);
    public abstract void WriteList(NrbfEncoder encoder, object list, Slot element);

    public static Shape Create(Type element) =>
        (Shape)Activator.CreateInstance(typeof(Shape<>).MakeGenericType(element))!;
}

internal sealed class Shape<T> : Shape
{
    public override Type ElementType => typeof(T);
    public override Array NewArray(int length) => new T[length];
    public override void Set(Array array, int index, object? value) => ((T[])array)[index] = (T)value!;
    public override object NewList() => new List<T>();
    public override int Count(object list) => ((List<T>)list).Count;

    public override void FillList(object list, Array items, int count) =>
        ((List<T>)list).AddRange(new ReadOnlySpan<T>((T[])items, 0, count));

    public override Array? PrimitiveArray(ArrayRecord record) =>
        record is SZArrayRecord<T> typed ? typed.GetArray() : null;

    public override void WriteArray(NrbfEncoder encoder, Array array, Slot element) =>
        encoder.WriteElements<T>((T[])array, element);

    public override void WriteList(NrbfEncoder encoder, object list, Slot element) =>
        encoder.WriteElements<T>(CollectionsMarshal.AsSpan((List<T>)list), element);
}

internal static class Primitives
{
    private static readonly Dictionary<Type, Prim> Codes = new()
    {
        [typeof(bool)] = Prim.Boolean,
        [typeof(byte)] = Prim.Byte,
        [typeof(char)] = Prim.Char,
        [typeof(decimal)] = Prim.Decimal,
        [typeof(double)] = Prim.Double,
        [typeof(short)] = Prim.Int16,
        [typeof(int)] = Prim.Int32,
        [typeof(long)] = Prim.Int64,
        [typeof(sbyte)] = Prim.SByte,
        [typeof(float)] = Prim.Single,
        [typeof(TimeSpan)] = Prim.TimeSpan,
        [typeof(DateTime)] = Prim.DateTime,
        [typeof(ushort)] = Prim.UInt16,
        [typeof(uint)] = Prim.UInt32,
        [typeof(ulong)] = Prim.UInt64,
    };

    /// <summary>The names the format's system types go by, for resolving payload names.</summary>
    public static readonly Dictionary<string, Type> SystemNames =
        Codes.Keys.Concat([typeof(string), typeof(object)]).ToDictionary(t => t.FullName!, t => t);

    public static Prim CodeOf(Type type) => Codes.GetValueOrDefault(type);

    public static bool IsPrimitive(Type type) => Codes.ContainsKey(type);

    public static BindingFlags InstanceFields => BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
}
