/*
 * Plugs into JsonSerializer so that one bad record costs only itself. The serializer asks
 * CanConvert about each type, then has CreateConverter build a converter closed over the element
 * type; both rely on ElementOf. The array and list converters share ReadElements, which
 * deserializes elements with the same options, so nested lists of records are filtered too.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SetPiece.Platform.Network;

/// <summary>
/// Reads arrays and lists of records element by element, leaving out an element that is null or does not fit
/// (and counting it) rather than failing the whole text. Anything but an array where one belongs still fails.
/// </summary>
internal sealed class SkippingListConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// Counted per thread and not reset here: zero it, or take a difference, on the thread that
    /// deserializes.
    /// </summary>
    [ThreadStatic] internal static int Skipped;

    public override bool CanConvert(Type typeToConvert) => ElementOf(typeToConvert) is not null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var element = ElementOf(typeToConvert)!;
        var converter = typeToConvert.IsArray
            ? typeof(ArrayConverter<>).MakeGenericType(element)
            : typeof(ListConverter<>).MakeGenericType(element);
        return (JsonConverter)Activator.CreateInstance(converter)!;
    }

    /// <summary>
    /// Null means the default converter applies, as for List&lt;int&gt;, string[] or int[,].
    /// </summary>
    private static Type? ElementOf(Type type)
    {
        Type? element = null;
        if (type.IsArray && type.GetArrayRank() == 1) element = type.GetElementType();
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) element = type.GetGenericArguments()[0];
        // Records only: a list of numbers or texts is read as it stands.
        return element is { IsClass: true } && element != typeof(string) ? element : null;
    }

    private static List<T> ReadElements<T>(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        // A JSON null in place of the array does not get here: the serializer yields null itself.
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"an array of {typeof(T).Name} was expected");
        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                Skipped++;
                continue;
            }
            // The reader is a struct, so this copy parses the element while the original skips
            // past it. A failure halfway through then cannot lose the place in the array.
            // Malformed JSON throws from Skip, outside the try, and fails the whole read.
            var element = reader;
            reader.Skip();
            try
            {
                if (JsonSerializer.Deserialize<T>(ref element, options) is { } value) list.Add(value);
                else Skipped++;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or OverflowException)
            {
                // For example, [{}, null, 5] can give one record and add 2.
                Skipped++;
            }
        }
        return list;
    }

    private sealed class ArrayConverter<T> : JsonConverter<T[]>
    {
        public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadElements<T>(ref reader, options).ToArray();

        /// <summary>
        /// Options holding this factory therefore cannot serialize these types.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options) =>
            throw new NotSupportedException("only for reading");
    }

    private sealed class ListConverter<T> : JsonConverter<List<T>>
    {
        public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadElements<T>(ref reader, options);

        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options) =>
            throw new NotSupportedException("only for reading");
    }
}
