using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Framework.Json;

namespace Main;

/// <summary>
/// The conversions every JSON read and write of the process relies on: numbers sent as decimal texts are accepted,
/// a double narrows to a single, and a single is written in single precision. Texts are read with the invariant
/// culture, the way JSON writes numbers ("1.5" never reads as 15).
/// </summary>
internal static class JsonConversions
{
    /// <summary>Adds the importers and the single-precision exporter to the process-wide options (again is harmless).</summary>
    public static void Register()
    {
        // 32-bit numbers widen to 64 bits in the reader; a text that is no integer fails the read.
        JsonUtility.RegisterConverter(new NumberOrText<long>("64-bit integer", NumberStyles.Integer,
            static (ref Utf8JsonReader r) => r.GetInt64(), static (w, v) => w.WriteNumberValue(v)));
        JsonUtility.RegisterConverter(new NumberOrText<int>("32-bit integer", NumberStyles.Integer,
            static (ref Utf8JsonReader r) => r.GetInt32(), static (w, v) => w.WriteNumberValue(v)));
        JsonUtility.RegisterConverter(new NumberOrText<double>("number", NumberStyles.Float,
            static (ref Utf8JsonReader r) => r.GetDouble(), static (w, v) => w.WriteNumberValue(v)));
        // A single: a double narrowed, a text that is no number reads as 0, and the output keeps single precision.
        JsonUtility.RegisterConverter(new NumberOrText<float>("number", NumberStyles.Float,
            static (ref Utf8JsonReader r) => (float)r.GetDouble(), static (w, v) => w.WriteNumberValue(v), whenNoNumber: 0f));
    }

    /// <summary>Reads the number token the reader stands on.</summary>
    internal delegate T NumberToken<T>(ref Utf8JsonReader reader);

    /// <summary>
    /// A JSON number, or a text parsed in the invariant culture with <paramref name="styles"/>; a text that is no
    /// such number fails the read, or reads as <paramref name="whenNoNumber"/> when one is given.
    /// </summary>
    internal sealed class NumberOrText<T>(string typeName, NumberStyles styles, NumberToken<T> number, Action<Utf8JsonWriter, T> write, T? whenNoNumber = null)
        : JsonConverter<T> where T : struct, INumber<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                string? text = reader.GetString();
                if (T.TryParse(text, styles, CultureInfo.InvariantCulture, out T v)) return v;
                return whenNoNumber ?? throw new JsonException($"The text '{text}' is not a {typeName}.");
            }
            return reader.TokenType == JsonTokenType.Number ? number(ref reader) : throw new JsonException($"Expected a number, got {reader.TokenType}.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => write(writer, value);
    }
}
