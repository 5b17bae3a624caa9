/*
 * Writes and reads component fields by name through reflection, private ones included. Set and Get
 * both resolve the name with FindField, which answers from a locked cache and calls Search on a
 * miss. Set then checks the value against the field's type and gives a mismatch to Convert before
 * storing the result.
 */
using System.Reflection;

namespace SetPiece.Platform.Scenes;

/// <summary>Sets the fields a scene gives its components; an unknown field or a wrong type fails the build.</summary>
public static class SceneValues
{
    /// <summary>
    /// DeclaredOnly limits a lookup to one class, because Search climbs the base classes itself;
    /// asking only the derived class would miss private fields of its bases.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void Set(object component, string field, object? value)
    {
        var info = FindField(component.GetType(), field)
            ?? throw new InvalidOperationException($"{component.GetType().Name} has no field '{field}'");
        var fieldType = info.FieldType;
        if (value is null)
        {
            if (fieldType.IsValueType && Nullable.GetUnderlyingType(fieldType) is null)
                throw new InvalidOperationException($"{component.GetType().Name}.{field} is a {fieldType.Name} and cannot be null");
        }
        else if (!fieldType.IsInstanceOfType(value))
        {
            // The throw comes before the assignment, so the message still names the type of the
            // value passed in.
            value = Convert(value, fieldType)
                ?? throw new InvalidOperationException($"{component.GetType().Name}.{field} is a {fieldType.Name}, not a {value.GetType().Name}");
        }
        info.SetValue(component, value);
    }

    public static object? Get(object component, string field) =>
        (FindField(component.GetType(), field) ?? throw new InvalidOperationException($"{component.GetType().Name} has no field '{field}'"))
        .GetValue(component);

    /// <summary>
    /// The cast unboxes without converting: an int field read as float throws.
    /// </summary>
    public static T Get<T>(object component, string field) => (T)Get(component, field)!;

    // Scene builds set the same fields of the same kinds again at every load; the search is done once per kind and name.
    private static readonly Dictionary<(Type, string), FieldInfo?> Found = new();

    private static FieldInfo? FindField(Type type, string name)
    {
        lock (Found)
        {
            // A failed search is cached as null too, so a missing name is not searched again.
            if (Found.TryGetValue((type, name), out var known)) return known;
            return Found[(type, name)] = Search(type, name);
        }
    }

    private static FieldInfo? Search(Type? type, string name)
    {
        // The most derived class is tried first, so a field that hides a base field of the same
        // name wins.
        for (; type is not null && type != typeof(object); type = type.BaseType)
        {
            var f = type.GetField(name, Flags);
            if (f is not null && !f.IsInitOnly) return f;
        }
        return null;
    }

    // Widening only: numbers of a narrower kind, and arrays of components given as arrays of a base kind.
    private static object? Convert(object value, Type target)
    {
        if (target == typeof(float) && value is int or double)
            return System.Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);
        if (target == typeof(double) && value is int or float)
            return System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
        if (target.IsArray && value is Array source)
        {
            // Elements are checked, not converted: an int[] given for a float[] field is refused.
            // The field receives a new array, so later changes to the source do not reach it.
            var element = target.GetElementType()!;
            var copy = Array.CreateInstance(element, source.Length);
            for (var i = 0; i < source.Length; i++)
            {
                var item = source.GetValue(i);
                if (item is not null && !element.IsInstanceOfType(item)) return null;
                copy.SetValue(item, i);
            }
            return copy;
        }
        // Enum.ToObject accepts numbers that have no named member.
        if (target.IsEnum && value is int i2) return Enum.ToObject(target, i2);
        return null;
    }
}
