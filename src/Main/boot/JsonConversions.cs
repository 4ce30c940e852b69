using System.Globalization;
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
    /// <summary>Adds the six importers and the exporter to the process-wide options (again is harmless).</summary>
    public static void Register()
    {
        JsonUtility.RegisterConverter(new Int64Import());
        JsonUtility.RegisterConverter(new Int32Import());
        JsonUtility.RegisterConverter(new DoubleImport());
        JsonUtility.RegisterConverter(new SingleConversion());
    }

    private static string NoNumber(string text, string type) => $"The text '{text}' is not a {type}.";

    /// <summary>32-bit number widened, or a text parsed; a text that is no integer fails the read.</summary>
    internal sealed class Int64Import : JsonConverter<long>
    {
        public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                string text = reader.GetString()!;
                return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : throw new JsonException(NoNumber(text, "64-bit integer"));
            }
            return reader.TokenType == JsonTokenType.Number ? reader.GetInt64() : throw new JsonException($"Expected a number, got {reader.TokenType}.");
        }

        public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>A text parsed as a 32-bit integer; a text that is no integer fails the read.</summary>
    internal sealed class Int32Import : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                string text = reader.GetString()!;
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new JsonException(NoNumber(text, "32-bit integer"));
            }
            return reader.TokenType == JsonTokenType.Number ? reader.GetInt32() : throw new JsonException($"Expected a number, got {reader.TokenType}.");
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>A text parsed as a double; a text that is no number fails the read.</summary>
    internal sealed class DoubleImport : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                string text = reader.GetString()!;
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : throw new JsonException(NoNumber(text, "number"));
            }
            return reader.TokenType == JsonTokenType.Number ? reader.GetDouble() : throw new JsonException($"Expected a number, got {reader.TokenType}.");
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>Importer: a double narrowed to single precision, or a text parsed (0 when it is no number). Exporter: single-precision output.</summary>
    internal sealed class SingleConversion : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
                return float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;
            return reader.TokenType == JsonTokenType.Number ? (float)reader.GetDouble() : throw new JsonException($"Expected a number, got {reader.TokenType}.");
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}
