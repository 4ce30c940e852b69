using System.Text.Json;

namespace Main.bridge;

/// <summary>
/// The one place where bridge payloads become JSON text and back: members in the order given, numbers in the
/// invariant form, texts escaped by the writer.
/// </summary>
internal static class BridgeJson
{
    public static string ToJson(object value) => Framework.Json.JsonUtility.ToJson(value);

    /// <summary>Parses <paramref name="text"/> and requires an object at its top; <see cref="JsonException"/> otherwise.</summary>
    public static JsonDocument ParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) throw new JsonException("the text is empty");
        JsonDocument document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            JsonValueKind kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new JsonException("expected a JSON object, found " + kind);
        }
        return document;
    }

    /// <summary>The text of member <paramref name="name"/>; <see cref="JsonException"/> when it is absent or not a string.</summary>
    public static string RequireString(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement value)) throw new JsonException("member \"" + name + "\" is missing");
        if (value.ValueKind != JsonValueKind.String) throw new JsonException("member \"" + name + "\" is " + value.ValueKind + ", not a string");
        return value.GetString()!;
    }
}
