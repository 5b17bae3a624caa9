/*
 * Decides which types a record graph may hold and works out how each one is named and laid out.
 * Register validates a type and stores its name under Gate; the other methods read concurrent
 * dictionaries without taking that lock. Model builds and caches a TypeModel, whose members take
 * their slots from SlotOf and whose names come from Name, while ShapeOf supplies the typed helpers
 * for lists. TryResolve goes the opposite way, from a parsed payload name back to a Type. Model
 * and TryResolve both refuse a record type that is not registered yet, so registration has to come
 * before encoding or reading.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.Serialization;

namespace SetPiece.Platform.Storage.Records;

/// <summary>
/// The allow-list of record types and the names written for them.
/// <para>
/// Naming: every registered type is written in one library, <see cref="LibraryName"/>, with no version,
/// culture or key, so files do not change when assemblies are rebuilt or re-versioned. A type is named by
/// its full CLR name (namespace, '+' between nested types, "`N" on generic definitions) unless it was
/// registered with an explicit name. A closed generic adds its arguments as the format spells them, each
/// qualified with its library: <c>Ns.Match`1[[Ns.Team, SetPiece.Records]]</c>. Arrays add "[]" to their
/// element's name. System types keep the names the reference formatter gives them
/// (<c>System.Collections.Generic.List`1[[…]]</c>, <c>System.Int32</c>, library <see cref="SystemLibrary"/>).
/// </para>
/// <para>
/// Registrations are program-wide and survive <c>Runtime.Reset()</c>: they describe types, not world state.
/// </para>
/// </summary>
internal static class RecordTypes
{
    public const string LibraryName = "SetPiece.Records";
    /// <summary>
    /// Goes into the names of generic arguments as well, through Qualified, so a change here alters
    /// the written name of a type such as Match&lt;int&gt;.
    /// </summary>
    public const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string ListName = "System.Collections.Generic.List`1";

    /// <summary>
    /// Makes the conflict checks and the writes of Register one step; without it two threads could
    /// both pass the checks and claim one name for different types.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Keyed by the generic definition for generic types, so the closed types of one definition
    /// share a single base name. ByBaseName is the inverse, and Register keeps the two in step.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, string> BaseNames = new();
    private static readonly ConcurrentDictionary<string, Type> ByBaseName = new();
    /// <summary>
    /// Used as a set; the byte value means nothing. It holds the exact closed types registered,
    /// because BaseNames knows only their definition.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, byte> ClosedGenerics = new();

    // Names and models depend on every registration, so they are dropped when one is added.
    private static readonly ConcurrentDictionary<Type, string> NameCache = new();
    private static readonly ConcurrentDictionary<Type, TypeModel> Models = new();
    private static readonly ConcurrentDictionary<Type, Slot> Slots = new();
    /// <summary>
    /// Not cleared by Register: a shape depends on the element type alone, never on a registered
    /// name.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Shape> Shapes = new();

    /// <summary>
    /// Registering the same type again under the same name changes nothing. A different name
    /// throws, and that covers the closed types of one generic: after Match&lt;Team&gt; is
    /// registered as "Game", Match&lt;Player&gt; must be given "Game" too, since leaving the name
    /// out would mean the full CLR name.
    /// </summary>
    public static void Register(Type type, string? name)
    {
        ArgumentNullException.ThrowIfNull(type);
        Validate(type);
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        var baseName = name is null ? definition.FullName! : ExplicitName(type, name);
        lock (Gate)
        {
            // Both conflict checks come before the first write, so a refused registration leaves
            // the tables as they were.
            if (BaseNames.TryGetValue(definition, out var existing) && existing != baseName)
                throw new ArgumentException($"{Describe(type)} is already registered as \"{existing}\".", nameof(name));
            if (ByBaseName.TryGetValue(baseName, out var other) && other != definition)
                throw new ArgumentException($"The record name \"{baseName}\" is already used by {Describe(other)}.", nameof(name));
            var added = BaseNames.TryAdd(definition, baseName);
            ByBaseName[baseName] = definition;
            // The |= operator does not short-circuit, so the closed type is added even when its
            // definition is new. For a second closed type of a known definition, TryAdd above gave
            // false and this line alone makes added true.
            if (type.IsGenericType) added |= ClosedGenerics.TryAdd(type, 0);
            if (added)
            {
                // Cached text can be out of date here. A slot built for a field of type Team
                // before Team was registered carries "Ns.Team" as its InfoName; if Team is then
                // registered as "Club", that slot has to be rebuilt.
                NameCache.Clear();
                Models.Clear();
                Slots.Clear();
            }
        }
    }

    /// <summary>
    /// A generic type is looked up in its closed form, so registering Match&lt;Team&gt; does not
    /// make Match&lt;Player&gt; registered.
    /// </summary>
    public static bool IsRegistered(Type type) =>
        type.IsGenericType ? ClosedGenerics.ContainsKey(type) : BaseNames.ContainsKey(type);

    /// <summary>Types a graph may hold: registered types, the format's primitives, strings, and arrays and lists of those.</summary>
    public static bool IsAllowed(Type type)
    {
        if (Allowed.ContainsKey(type)) return true;
        if (!Allows(type)) return false;
        Allowed.TryAdd(type, 0);
        return true;
    }

    // Registrations are only ever added, so a type once allowed stays allowed; a refusal is asked again.
    private static readonly ConcurrentDictionary<Type, byte> Allowed = new();

    /// <summary>
    /// Takes arrays and lists apart until it reaches a type that can be decided: List&lt;Team[]&gt;
    /// asks for Team[], which asks for Team, which must be registered. Arrays with more than one
    /// dimension or a non-zero lower bound are refused.
    /// </summary>
    private static bool Allows(Type type)
    {
        if (Primitives.IsPrimitive(type) || type == typeof(string) || type == typeof(object)) return true;
        if (type.IsArray) return type.IsSZArray && IsAllowed(type.GetElementType()!);
        if (IsList(type)) return IsAllowed(type.GetGenericArguments()[0]);
        return IsRegistered(type);
    }

    public static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>The model of a class, struct, enum or list the graph holds; refuses types that are not allowed.</summary>
    public static TypeModel Model(Type type)
    {
        // A hit needs no check: only types that passed the test below are stored, and
        // registrations are never withdrawn.
        if (Models.TryGetValue(type, out var model)) return model;
        // Arrays, primitives, strings and object have no model, so they are refused here even
        // though IsAllowed accepts them.
        if (IsList(type) ? !IsAllowed(type) : !IsRegistered(type))
            throw new ArgumentException($"{Describe(type)} is not a registered record type (or holds one that is not); call Records.Register first.");
        return Models.GetOrAdd(type, Build);
    }

    /// <summary>
    /// Does not ask whether the type is registered, and does not build its model. A class with a
    /// field of its own type therefore gets a model without endless recursion.
    /// </summary>
    public static Slot SlotOf(Type declared) => Slots.GetOrAdd(declared, BuildSlot);

    public static Shape ShapeOf(Type element) => Shapes.GetOrAdd(element, Shape.Create);

    /// <summary>The name written for a type, without its library.</summary>
    public static string Name(Type type) => NameCache.GetOrAdd(type, BuildName);

    /// <summary>
    /// The library follows the outer type only: List&lt;Team&gt; is qualified with SystemLibrary,
    /// while the Team inside its name carries LibraryName.
    /// </summary>
    public static string Qualified(Type type) => Name(type) + ", " + (IsSystem(type) ? SystemLibrary : LibraryName);

    /// <summary>System types are written as system classes, with no library record.</summary>
    public static bool IsSystem(Type type)
    {
        while (type.IsArray) type = type.GetElementType()!;
        // Array brackets are stripped first, so int[][] counts as a system type and Team[] does
        // not. A list counts as one whatever its elements are.
        return Primitives.IsPrimitive(type) || type == typeof(string) || type == typeof(object) || IsList(type);
    }

    /// <summary>Maps a name from a payload onto an allowed type; library names are not consulted.</summary>
    public static bool TryResolve(TypeName name, out Type type)
    {
        // Placeholder for the out parameter; it means something only when the method returns true.
        type = typeof(object);
        if (name.IsArray)
        {
            if (!name.IsSZArray || !TryResolve(name.GetElementType(), out var element)) return false;
            type = element.MakeArrayType();
            return true;
        }
        if (name.IsConstructedGenericType)
        {
            var arguments = name.GetGenericArguments();
            var resolved = new Type[arguments.Length];
            // Arguments are resolved first and each must be allowed by itself, so
            // Match`1[[Ns.Team, …]] needs Ns.Team registered as well as Match<Team>.
            for (var i = 0; i < resolved.Length; i++)
                if (!TryResolve(arguments[i], out resolved[i])) return false;
            var definitionName = name.GetGenericTypeDefinition().FullName;
            if (definitionName == ListName && resolved.Length == 1)
            {
                type = typeof(List<>).MakeGenericType(resolved);
                return true;
            }
            // The name may belong to a plain type, or the payload may give the wrong number of
            // arguments; both are refused before MakeGenericType is called.
            if (!ByBaseName.TryGetValue(definitionName, out var definition) || !definition.IsGenericTypeDefinition
                || definition.GetGenericArguments().Length != resolved.Length)
                return false;
            Type closed;
            // MakeGenericType throws ArgumentException when an argument breaks a constraint of the
            // definition. For a payload name that is one more unresolvable name, not an error of
            // the caller.
            try { closed = definition.MakeGenericType(resolved); }
            catch (ArgumentException) { return false; }
            // A known definition with allowed arguments is still not enough: this exact
            // combination must have been registered.
            if (!ClosedGenerics.ContainsKey(closed)) return false;
            type = closed;
            return true;
        }
        if (name.IsPointer || name.IsByRef) return false;
        if (Primitives.SystemNames.TryGetValue(name.FullName, out var system))
        {
            type = system;
            return true;
        }
        // ByBaseName also holds generic definitions. A bare "Ns.Match`1" without arguments would
        // find an open type, of which no object can be made, so it is refused.
        if (ByBaseName.TryGetValue(name.FullName, out var plain) && !plain.IsGenericTypeDefinition)
        {
            type = plain;
            return true;
        }
        return false;
    }

    public static string Describe(Type type) => "type " + type;

    private static void Validate(Type type)
    {
        if (type.ContainsGenericParameters)
            throw new ArgumentException($"{Describe(type)} is an open generic; register each closed type, e.g. Match<Team>.");
        // Comes before the system-type check below, which would also catch these types but with a
        // message that does not say they are already allowed.
        if (type.IsArray || IsList(type) || Primitives.IsPrimitive(type) || type == typeof(string) || type == typeof(object))
            throw new ArgumentException($"{Describe(type)} needs no registration: arrays, lists, primitives and strings are allowed when their elements are.");
        if (type.IsInterface || type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type))
            throw new ArgumentException($"{Describe(type)} cannot be a record type.");
        if (type.Assembly == typeof(object).Assembly)
            throw new ArgumentException($"{Describe(type)} is a system type that records do not support.");
        // An enum needs none of the checks on marks and fields that follow, as its model has a
        // single member, value__, of the underlying type.
        if (type.IsEnum) return;
        if (!IsMarkedSerializable(type))
            throw new ArgumentException($"{Describe(type)} is not marked [Serializable].");
        if (typeof(ISerializable).IsAssignableFrom(type))
            throw new ArgumentException($"{Describe(type)} implements ISerializable; records write fields only.");
        // Fields of base classes are written too, so each ancestor needs the mark. For a struct
        // the walk ends at once, at ValueType.
        for (var parent = type.BaseType; parent is not null && parent != typeof(object) && parent != typeof(ValueType); parent = parent.BaseType)
            if (!IsMarkedSerializable(parent))
                throw new ArgumentException($"{Describe(type)} derives from {parent}, which is not marked [Serializable].");
        // A written name must stand for one field. A clash can come from StoredNameAttribute, for
        // example when it names one field "score" beside another that is called score.
        var seen = new HashSet<string>();
        foreach (var (memberName, field) in SerializableFields(type))
        {
            if (!seen.Add(memberName))
                throw new ArgumentException($"{Describe(type)} has two fields written as \"{memberName}\".");
            if (!IsSupportedDeclared(field.FieldType))
                throw new ArgumentException($"Field {field.DeclaringType!.Name}.{field.Name} of {Describe(type)} has type {field.FieldType}, which records do not support.");
        }
    }

    // Asked through the attributes: the Type/FieldInfo shortcuts for these flags are marked obsolete.
    private static bool IsMarkedSerializable(Type type) => type.IsDefined(typeof(SerializableAttribute), inherit: false);

    private static bool IsNotSerialized(FieldInfo field) => field.IsDefined(typeof(NonSerializedAttribute), inherit: false);

    /// <summary>
    /// Judges a field's declared type by its kind only. A class that is not registered yet passes,
    /// so types that refer to each other can be registered in either order. Core library types
    /// other than those handled first fail on the last line, so int? and Dictionary&lt;,&gt; fields
    /// are refused, while any interface passes and is treated like object.
    /// </summary>
    private static bool IsSupportedDeclared(Type type)
    {
        if (Primitives.IsPrimitive(type) || type == typeof(string) || type == typeof(object)) return true;
        if (type.IsPointer || type.IsByRef || type.IsFunctionPointer || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type.IsArray) return type.IsSZArray && IsSupportedDeclared(type.GetElementType()!);
        if (IsList(type)) return IsSupportedDeclared(type.GetGenericArguments()[0]);
        if (type.IsInterface) return true;
        return type.Assembly != typeof(object).Assembly;
    }

    private static string ExplicitName(Type type, string name)
    {
        // The arity is added as CLR names have it: "Game" for a type with one argument becomes
        // "Game`1", the form TryResolve later looks up.
        var written = type.IsGenericType ? name + "`" + type.GetGenericArguments().Length : name;
        // The name must come back from the parser unchanged, or a payload that carries it could
        // not be resolved. "Game, Other" parses, but its FullName is only "Game", so the
        // comparison refuses it. The ban on "System." keeps explicit names apart from those in
        // Primitives.SystemNames.
        if (name.Length == 0 || name.Contains('`') || name.StartsWith("System.", StringComparison.Ordinal)
            || !TypeName.TryParse(written, out var parsed) || !parsed.IsSimple || parsed.IsNested || parsed.FullName != written)
            throw new ArgumentException($"\"{name}\" is not a valid record name: use a plain dotted type name (no brackets, '+', '`' or commas; not in System.).", nameof(name));
        return written;
    }

    /// <summary>The fields the reference formatter writes, in its order and under its names (or their <see cref="StoredNameAttribute"/>).</summary>
    internal static List<(string Name, FieldInfo Field)> SerializableFields(Type type)
    {
        var fields = new List<(string, FieldInfo)>();
        foreach (var field in type.GetFields(Primitives.InstanceFields))
            if (!IsNotSerialized(field)) fields.Add((StoredName(field), field));
        if (type.IsValueType) return fields;

        // Fields of base classes that the type itself cannot see are written as "Base+field".
        var parents = new List<Type>();
        // Nearest base class first, which also fixes the order in which the inherited fields are
        // written.
        for (var parent = type.BaseType; parent is not null && parent != typeof(object); parent = parent.BaseType)
            parents.Add(parent);
        // Two ancestors may share a short name in different namespaces. The prefix is then the
        // full name for all of them: "A.Base+id" and "B.Base+id" instead of "Base+id" twice.
        var unique = parents.Select(p => p.Name).Distinct().Count() == parents.Count;
        foreach (var parent in parents)
        {
            var prefix = (unique ? parent.Name : parent.FullName) + "+";
            // Public fields of a base class are left out because GetFields on the type itself has
            // already returned them.
            foreach (var field in parent.GetFields(BindingFlags.NonPublic | BindingFlags.Instance))
                if (!IsNotSerialized(field)) fields.Add((prefix + StoredName(field), field));
        }
        return fields;
    }

    /// <summary>
    /// An attribute with a null or empty name counts as none. For an auto-property the field name
    /// is that of the backing field, such as &lt;Score&gt;k__BackingField, so renaming the property
    /// changes the written name too.
    /// </summary>
    private static string StoredName(FieldInfo field) =>
        field.GetCustomAttribute<StoredNameAttribute>(inherit: false)?.Name is { Length: > 0 } name ? name : field.Name;

    private static TypeModel Build(Type type)
    {
        if (IsList(type))
        {
            var element = type.GetGenericArguments()[0];
            // The three members have no getter or setter; the list's contents are reached through
            // Items instead.
            return new TypeModel
            {
                Type = type,
                Kind = ModelKind.List,
                Name = Name(type),
                IsSystem = true,
                Items = ShapeOf(element),
                Members =
                [
                    new Member { Name = "_items", Slot = SlotOf(element.MakeArrayType()) },
                    new Member { Name = "_size", Slot = SlotOf(typeof(int)) },
                    new Member { Name = "_version", Slot = SlotOf(typeof(int)) },
                ],
            };
        }
        if (type.IsEnum)
        {
            return new TypeModel
            {
                Type = type,
                Kind = ModelKind.Enum,
                Name = Name(type),
                IsSystem = false,
                Members = [new Member { Name = "value__", Slot = SlotOf(Enum.GetUnderlyingType(type)) }],
            };
        }
        var members = SerializableFields(type).Select(pair =>
        {
            var slot = SlotOf(pair.Field.FieldType);
            // The type the getter is asked to return: an int field gives int, an enum over byte
            // gives byte, and structs, strings, classes and interfaces give object.
            var result = slot.Kind switch
            {
                SlotKind.Primitive => pair.Field.FieldType,
                SlotKind.Inline when pair.Field.FieldType.IsEnum => Enum.GetUnderlyingType(pair.Field.FieldType),
                _ => typeof(object),
            };
            return new Member
            {
                Name = pair.Name,
                Slot = slot,
                Getter = FieldAccess.Getter(pair.Field, result),
                Setter = FieldAccess.Setter(pair.Field),
            };
        }).ToArray();
        return new TypeModel
        {
            Type = type,
            Kind = type.IsValueType ? ModelKind.Struct : ModelKind.Class,
            Name = Name(type),
            IsSystem = false,
            Members = members,
        };
    }

    /// <summary>
    /// The order of the tests matters. Primitives and enums are value types too, so they must be
    /// caught before the IsValueType test, and string[] and object[] have member types of their
    /// own, so they come before the general array cases.
    /// </summary>
    private static Slot BuildSlot(Type type)
    {
        var code = Primitives.CodeOf(type);
        if (code != Prim.None) return new Slot { Type = type, Kind = SlotKind.Primitive, Code = code, BinaryType = BinType.Primitive };
        if (type == typeof(string)) return new Slot { Type = type, Kind = SlotKind.String, BinaryType = BinType.String };
        if (type == typeof(object) || type.IsInterface) return new Slot { Type = type, Kind = SlotKind.Object, BinaryType = BinType.Object };
        if (type.IsEnum)
            return new Slot { Type = type, Kind = SlotKind.Inline, Code = Primitives.CodeOf(Enum.GetUnderlyingType(type)), BinaryType = BinType.Class, InfoName = Name(type) };
        if (type.IsValueType) return new Slot { Type = type, Kind = SlotKind.Inline, BinaryType = BinType.Class, InfoName = Name(type) };
        if (type == typeof(string[])) return new Slot { Type = type, Kind = SlotKind.Reference, BinaryType = BinType.StringArray };
        if (type == typeof(object[])) return new Slot { Type = type, Kind = SlotKind.Reference, BinaryType = BinType.ObjectArray };
        // Matches one level only: int[] is a primitive array with code Int32, while the element of
        // int[][] is itself an array, has no code, and falls through to a SystemClass slot named
        // "System.Int32[][]".
        if (type.IsSZArray && Primitives.CodeOf(type.GetElementType()!) is var elementCode and not Prim.None)
            return new Slot { Type = type, Kind = SlotKind.Reference, Code = elementCode, BinaryType = BinType.PrimitiveArray };
        return new Slot
        {
            Type = type,
            Kind = SlotKind.Reference,
            BinaryType = IsSystem(type) ? BinType.SystemClass : BinType.Class,
            InfoName = Name(type),
        };
    }

    private static string BuildName(Type type)
    {
        if (Primitives.IsPrimitive(type) || type == typeof(string) || type == typeof(object)) return type.FullName!;
        if (type.IsArray) return Name(type.GetElementType()!) + "[]";
        if (IsList(type)) return ListName + "[[" + Qualified(type.GetGenericArguments()[0]) + "]]";
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        // An unregistered type is named by its full name instead of being refused, because slots
        // are built for declared field types before anyone asks whether those are registered.
        var baseName = BaseNames.TryGetValue(definition, out var registered) ? registered : definition.FullName!;
        if (!type.IsGenericType) return baseName;
        // The outer brackets enclose the whole argument list and each argument has its own pair,
        // which keeps the comma before a library name apart from the comma between arguments:
        // Ns.Pair`2[[Ns.A, SetPiece.Records],[Ns.B, SetPiece.Records]].
        return baseName + "[" + string.Join(",", type.GetGenericArguments().Select(a => "[" + Qualified(a) + "]")) + "]";
    }
}
