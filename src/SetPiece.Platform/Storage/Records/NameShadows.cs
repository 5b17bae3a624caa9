using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;

namespace SetPiece.Platform.Storage.Records;

/// <summary>
/// The decoder hands out a jagged array's elements only for a <see cref="Type"/> whose name matches the
/// record's. A type registered under an explicit name has no CLR type of that name, so this builds empty
/// stand-in types that carry the written names. Callers pass only names that resolve to registered types,
/// so the stand-ins are as few as the registrations.
/// </summary>
internal static class NameShadows
{
    private static readonly object Gate = new();
    private static readonly ConcurrentDictionary<(string Name, int Arity), Type> Built = new();
    private static ModuleBuilder? _module;

    public static Type For(TypeName name)
    {
        if (name.IsSZArray) return For(name.GetElementType()).MakeArrayType();
        if (name.IsConstructedGenericType)
        {
            var arguments = name.GetGenericArguments();
            var definition = Named(name.GetGenericTypeDefinition().FullName, arguments.Length);
            return definition.MakeGenericType(arguments.Select(For).ToArray());
        }
        if (RecordTypes.TryResolve(name, out var real) && real.FullName == name.FullName) return real;
        return Named(name.FullName, 0);
    }

    private static Type Named(string fullName, int arity)
    {
        if (arity == 0 && Primitives.SystemNames.TryGetValue(fullName, out var system)) return system;
        return Built.GetOrAdd((fullName, arity), key =>
        {
            lock (Gate)
            {
                _module ??= AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("SetPiece.Records.Names"), AssemblyBuilderAccess.Run)
                    .DefineDynamicModule("Names");
                var builder = _module.DefineType(key.Name, TypeAttributes.Public | TypeAttributes.Class);
                if (key.Arity > 0) builder.DefineGenericParameters(Enumerable.Range(0, key.Arity).Select(i => "T" + i).ToArray());
                return builder.CreateType();
            }
        });
    }
}
