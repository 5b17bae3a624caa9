/*
 * Writes and reads graphs with .NET's BinaryFormatter, so that tests can set another
 * implementation against Records. Serialize, SerializeRenamed and Deserialize go through
 * RecordNameBinder, which puts record names in place of CLR names on writing and resolves them
 * through RecordTypes on reading. SerializeUnbound does without the binder, so its bytes name
 * types as the runtime does. A call builds its own stream, formatter and binder, so nothing
 * carries over to the next.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050 // the reference formatter is the peer, in tests only
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using SetPiece.Platform.Storage.Records;

namespace SetPiece.Platform.Tests.Storage.RecordGraphs;

/// <summary>The reference binary formatter, with a binder that speaks our names for record types.</summary>
public static class PeerFormatter
{
    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter { Binder = new RecordNameBinder() }.Serialize(stream, graph);
        return stream.ToArray();
    }

    /// <summary>Writes <paramref name="type"/> under another record name, as an older build of a type would be.</summary>
    public static byte[] SerializeRenamed(object graph, Type type, string name)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter { Binder = new RecordNameBinder { Renamed = (type, name) } }.Serialize(stream, graph);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] data)
    {
        using var stream = new MemoryStream(data);
        return new BinaryFormatter { Binder = new RecordNameBinder() }.Deserialize(stream);
    }

    /// <summary>The reference formatter alone, writing CLR names and assemblies.</summary>
    public static byte[] SerializeUnbound(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    private sealed class RecordNameBinder : SerializationBinder
    {
        public (Type Type, string Name)? Renamed { get; init; }

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // A null left here makes the formatter write its default name, which is how system
            // types pass unchanged.
            assemblyName = null;
            typeName = null;
            // The rename is tested first so that it wins over the other cases, and it matches the
            // exact type, not types derived from it.
            if (Renamed is var (renamedType, name) && renamedType == serializedType)
            {
                assemblyName = Records.LibraryName;
                typeName = name;
            }
            else if (RecordTypes.IsList(serializedType))
            {
                typeName = RecordTypes.Name(serializedType);
            }
            else if (!RecordTypes.IsSystem(serializedType))
            {
                assemblyName = Records.LibraryName;
                typeName = RecordTypes.Name(serializedType);
            }
        }

        public override Type BindToType(string assemblyName, string typeName)
        {
            // TypeName.Parse wants "type, assembly" in one string. An unknown name throws, because
            // returning null would let the formatter look the type up by itself.
            if (RecordTypes.TryResolve(TypeName.Parse(typeName + ", " + assemblyName), out var type)) return type;
            throw new SerializationException($"The peer binder does not know {typeName}, {assemblyName}.");
        }
    }
}
