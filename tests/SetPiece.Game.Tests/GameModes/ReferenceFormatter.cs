/*
 * Reads saved records with .NET's BinaryFormatter, while a binder turns the type names found in
 * the stream into the game's types. Names under the assembly SetPiece.Records are looked up in the
 * assembly that holds Cup, and other assemblies are loaded by their own name.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050 // the reference formatter reads our saves, in tests only
using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;

namespace SetPiece.Game.Tests.GameModes;

/// <summary>The reference binary formatter, reading the game's records under the names the game writes.</summary>
public static class ReferenceFormatter
{
    private static readonly Assembly Game = typeof(Cup).Assembly;

    /// <summary>
    /// Used only after the game assembly has no type of exactly that name, as these two are written
    /// without their namespace.
    /// </summary>
    private static readonly Dictionary<string, Type> Renamed = new()
    {
        ["PlayerStatistics"] = typeof(PlayerStatistics),
        ["Tournament"] = typeof(Tournament),
    };

    public static object Deserialize(byte[] data)
    {
        using var stream = new MemoryStream(data);
        return new BinaryFormatter { Binder = new GameBinder() }.Deserialize(stream);
    }

    private sealed class GameBinder : SerializationBinder
    {
        /// <summary>
        /// Type.GetType also passes the arguments of a generic type through both callbacks, so a
        /// list of records resolves too. A name that neither lookup finds throws instead of giving
        /// null.
        /// </summary>
        public override Type BindToType(string assemblyName, string typeName) =>
            Type.GetType(typeName + ", " + assemblyName,
                name => name.Name == "SetPiece.Records" ? Game : Assembly.Load(name),
                (assembly, name, ignoreCase) => assembly == Game
                    ? Game.GetType(name, false, ignoreCase) ?? Renamed.GetValueOrDefault(name)
                    : (assembly ?? typeof(object).Assembly).GetType(name, false, ignoreCase),
                throwOnError: true)!;
    }
}
