/*
 * Delivers an animation event to the behaviours of one object by method name. Send walks the
 * object's components and asks Lookup for a handler for each live behaviour's runtime type. On a
 * cache miss, Build finds the method by reflection and compiles it into a delegate, so later
 * events for the same type and name skip both steps.
 */
using System.Linq.Expressions;
using System.Reflection;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Animation;

/// <summary>Finds and calls the method an animation event names on the behaviours of an object.</summary>
internal static class AnimationEventDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A null value records that the type has no matching method, so a miss is not searched for
    /// again. Lookup reads and writes this under its lock; handlers run after the lock is released.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<Behaviour, AnimationEvent>?> Cache = new();

    /// <summary>Calls the event's method on every behaviour of the object that has one; logs when none has.</summary>
    public static void Send(SceneObject target, AnimationEvent animationEvent, Animator source)
    {
        var received = false;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsAlive) continue;
            var handler = Lookup(b.GetType(), animationEvent.FunctionName);
            if (handler is null) continue;
            // Set before the call, so a handler that throws still counts as a receiver and only
            // its exception is reported.
            received = true;
            try
            {
                handler(b, animationEvent);
            }
            catch (Exception ex)
            {
                target.Runtime.ReportException(ex, $"[{b.GetType().Name}][{animationEvent.FunctionName}]ERROR: animation event on '{target.Name}' threw: {ex}", b);
            }
        }
        if (!received)
            Log.Error($"[Animator]ERROR: animation event '{animationEvent.FunctionName}' of '{target.Name}' has no receiver", source);
    }

    private static Action<Behaviour, AnimationEvent>? Lookup(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var cached)) return cached;
            return Cache[(type, name)] = Build(type, name);
        }
    }

    private static Action<Behaviour, AnimationEvent>? Build(Type type, string name)
    {
        MethodInfo? chosen = null;
        // Goes from the runtime type up towards Behaviour one class at a time, because reflection
        // on a derived type leaves out private methods of its bases. The nearest class with a
        // match wins.
        for (var t = type; t is not null && t != typeof(Behaviour) && chosen is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && Accepts(ps[0].ParameterType)))
                {
                    chosen = m;
                    // A parameterless method ends the scan; a one-parameter match is provisional.
                    // With Hit(int) declared before Hit(), Hit() replaces it.
                    if (ps.Length == 0) break;
                }
            }
        }
        if (chosen is null) return null;
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var e = Expression.Parameter(typeof(AnimationEvent), "e");
        var parameters = chosen.GetParameters();
        Expression[] args = parameters.Length == 0
            ? Array.Empty<Expression>()
            : new[] { Argument(parameters[0].ParameterType, e) };
        // The cast is needed because the delegate takes a plain Behaviour. A return value is
        // discarded.
        var call = Expression.Call(Expression.Convert(b, chosen.DeclaringType!), chosen, args);
        return Expression.Lambda<Action<Behaviour, AnimationEvent>>(call, b, e).Compile();
    }

    private static bool Accepts(Type p) =>
        p == typeof(float) || p == typeof(int) || p == typeof(string) || p == typeof(AnimationEvent) || p == typeof(object);

    /// <summary>
    /// Must cover the types Accepts lets through; AnimationEvent and object reach the last line and
    /// receive the event itself.
    /// </summary>
    private static Expression Argument(Type p, ParameterExpression e)
    {
        if (p == typeof(float)) return Expression.Property(e, nameof(AnimationEvent.FloatParameter));
        if (p == typeof(int)) return Expression.Property(e, nameof(AnimationEvent.IntParameter));
        if (p == typeof(string)) return Expression.Property(e, nameof(AnimationEvent.StringParameter));
        return Expression.Convert(e, p);
    }
}
