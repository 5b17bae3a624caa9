using System.Reflection;
using System.Reflection.Emit;

namespace SetPiece.Platform.Storage.Records;

/// <summary>
/// Typed field getters and setters emitted once per field. They work on class instances and on boxed
/// structs (set in place inside the box), and write read-only fields the way a formatter must.
/// </summary>
internal static class FieldAccess
{
    private static readonly Module Host = typeof(FieldAccess).Module;

    /// <summary>A <c>Func&lt;object, TResult&gt;</c>; value-type fields are boxed when TResult is object.</summary>
    public static Delegate Getter(FieldInfo field, Type result)
    {
        var method = new DynamicMethod("get_" + field.Name, result, [typeof(object)], Host, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        EmitTarget(il, field.DeclaringType!);
        il.Emit(OpCodes.Ldfld, field);
        if (field.FieldType.IsValueType && !result.IsValueType) il.Emit(OpCodes.Box, field.FieldType);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(object), result));
    }

    /// <summary>Stores a value that the caller has already checked against the field's type.</summary>
    public static Action<object, object?> Setter(FieldInfo field)
    {
        var method = new DynamicMethod("set_" + field.Name, null, [typeof(object), typeof(object)], Host, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        EmitTarget(il, field.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(field.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, field.FieldType);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?>>();
    }

    private static void EmitTarget(ILGenerator il, Type declaring)
    {
        if (declaring.IsValueType) il.Emit(OpCodes.Unbox, declaring);
        else il.Emit(OpCodes.Castclass, declaring);
    }
}
