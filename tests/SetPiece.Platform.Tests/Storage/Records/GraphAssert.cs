/*
 * Compares object graphs for tests through one entry, Equivalent, which throws at the first
 * difference it meets. Pairs of values wait on a stack. Each is either a scalar, settled by
 * ScalarEquals, or is opened into elements, items or fields that are pushed as new pairs. Two maps
 * keyed by reference remember which objects were already matched, and the path carried with each
 * pair tells Fail where the graphs part.
 */
using System.Collections;
using System.Reflection;
using Xunit.Sdk;

namespace SetPiece.Platform.Tests.Storage.RecordGraphs;

/// <summary>
/// Compares two object graphs field by field (every instance field of every class in the hierarchy),
/// floats bit by bit, and checks that sharing and cycles have the same shape on both sides.
/// Walks with a stack, so deep graphs are fine.
/// </summary>
public static class GraphAssert
{
    /// <summary>
    /// GetFields on a class leaves out the private fields of its bases, so each level is asked for
    /// its own. DeclaredOnly keeps inherited fields from coming up twice.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void Equivalent(object? expected, object? actual)
    {
        var forward = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // One map is not enough. With x and y expected but p found twice, y is new to the forward
        // map, and only this one knows that p already belongs to x.
        var backward = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<(object? Expected, object? Actual, string Path)>();
        pending.Push((expected, actual, "root"));
        while (pending.TryPop(out var item))
        {
            var (e, a, path) = item;
            if (e is null || a is null)
            {
                if (e is not null || a is not null) Fail(path, $"expected {e ?? "null"}, found {a ?? "null"}");
                continue;
            }
            var type = e.GetType();
            if (a.GetType() != type) Fail(path, $"expected a {type}, found a {a.GetType()}");
            if (IsScalar(type))
            {
                if (!ScalarEquals(e, a)) Fail(path, $"expected {e}, found {a}");
                continue;
            }
            // Value types are boxed anew at each read, so their identity says nothing and they are
            // not tracked.
            if (!type.IsValueType)
            {
                var seenE = forward.TryGetValue(e, out var mapped);
                var seenA = backward.TryGetValue(a, out var mappedBack);
                if (seenE || seenA)
                {
                    // If only one side was seen before, the other lookup leaves null, so the
                    // reference check fails as it should.
                    if (!ReferenceEquals(mapped, a) || !ReferenceEquals(mappedBack, e)) Fail(path, "objects are shared differently");
                    continue;
                }
                // Recorded before the children are pushed, so a cycle back to this object ends at
                // the check above.
                forward[e] = a;
                backward[a] = e;
            }
            if (e is Array expectedArray)
            {
                var actualArray = (Array)a;
                if (expectedArray.Length != actualArray.Length) Fail(path, $"expected {expectedArray.Length} elements, found {actualArray.Length}");
                // GetValue takes a single index here, so arrays with elements must have one
                // dimension.
                for (var i = 0; i < expectedArray.Length; i++) pending.Push((expectedArray.GetValue(i), actualArray.GetValue(i), $"{path}[{i}]"));
                continue;
            }
            // Lists are compared by their items, as spare capacity and the internal version count
            // may differ between equal lists.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var expectedList = (IList)e;
                var actualList = (IList)a;
                if (expectedList.Count != actualList.Count) Fail(path, $"expected {expectedList.Count} items, found {actualList.Count}");
                for (var i = 0; i < expectedList.Count; i++) pending.Push((expectedList[i], actualList[i], $"{path}[{i}]"));
                continue;
            }
            for (var level = type; level is not null && level != typeof(object); level = level.BaseType)
                foreach (var field in level.GetFields(Declared))
                    pending.Push((field.GetValue(e), field.GetValue(a), path + "." + field.Name));
        }
    }

    /// <summary>
    /// These types end the walk. An int has an int field inside it, so opening it by fields would
    /// never finish. Strings count as values, and whether they are shared is not checked.
    /// </summary>
    private static bool IsScalar(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime) || type == typeof(TimeSpan);

    /// <summary>
    /// Bit comparison makes a NaN equal to itself and tells 0 from -0. DateTime.Equals ignores
    /// Kind, and 1.0m equals 1.00m, so both get a stricter check.
    /// </summary>
    private static bool ScalarEquals(object e, object a) => (e, a) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
        (DateTime x, DateTime y) => x.Ticks == y.Ticks && x.Kind == y.Kind,
        (decimal x, decimal y) => x == y && decimal.GetBits(x).SequenceEqual(decimal.GetBits(y)),
        _ => e.Equals(a),
    };

    private static void Fail(string path, string message) => throw new XunitException($"Graphs differ at {path}: {message}");
}
