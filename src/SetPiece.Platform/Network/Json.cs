using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace SetPiece.Platform.Network;

/// <summary>
/// JSON text for records: every public property is one key spelled as declared (a base class's keys first);
/// enumerations travel as their names. Reading matches keys in any letter case, ignores unknown keys, leaves
/// absent properties at the record's defaults and reads a null array as an empty one. A text that is not JSON,
/// or does not fit the record, is a failed read with a reason; no exception escapes.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = MakeOptions(skipping: false);
    private static readonly JsonSerializerOptions SkippingOptions = MakeOptions(skipping: true);

    private static JsonSerializerOptions MakeOptions(bool skipping)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(BaseKeysFirst);
        resolver.Modifiers.Add(NullArraysReadEmpty);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            // Names from other players and the server stay readable in files; the text is never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        if (skipping) options.Converters.Add(new SkippingListConverterFactory());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The JSON text of <paramref name="value"/>, by its run-time type; "null" for null.</summary>
    public static string Write(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>
    /// Reads <paramref name="text"/> as a <typeparamref name="T"/>. True with the record, or with null when the text is
    /// empty or the JSON literal null; false with <paramref name="error"/> when it is not JSON or does not fit.
    /// </summary>
    public static bool TryRead<T>(string? text, out T? value, out string? error) => Read(text, Options, out value, out error);

    /// <summary>
    /// As <see cref="TryRead{T}"/>, but an element of a list of records that is null or does not fit is left out
    /// instead of failing the whole read; <paramref name="skipped"/> counts them, nested lists included.
    /// </summary>
    public static bool TryReadSkipping<T>(string? text, out T? value, out int skipped, out string? error)
    {
        SkippingListConverterFactory.Skipped = 0;
        var ok = Read(text, SkippingOptions, out value, out error);
        skipped = SkippingListConverterFactory.Skipped;
        return ok;
    }

    private static bool Read<T>(string? text, JsonSerializerOptions options, out T? value, out string? error)
    {
        value = default;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) return true;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, options);
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            error = $"{typeof(T).Name} cannot be read from JSON: {ex.Message}";
        }
        value = default;
        return false;
    }

    private static void BaseKeysFirst(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is System.Reflection.MemberInfo member && member.DeclaringType is { } declaring)
                property.Order = Depth(declaring);
        }
    }

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    private static void NullArraysReadEmpty(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties)
        {
            if (property.Set is not { } set) continue;
            var empty = EmptyFor(property.PropertyType);
            if (empty is null) continue;
            property.Set = (target, value) => set(target, value ?? empty());
        }
    }

    private static Func<object>? EmptyFor(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var empty = Array.CreateInstance(element, 0);
            return () => empty;
        }
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        var item = type.GetGenericArguments()[0];
        if (definition == typeof(List<>))
        {
            return () => Activator.CreateInstance(type)!;
        }
        if (definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>) || definition == typeof(ICollection<>)
            || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>))
        {
            var listType = typeof(List<>).MakeGenericType(item);
            return () => Activator.CreateInstance(listType)!;
        }
        return null;
    }
}
