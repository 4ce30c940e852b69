using System.Text.Json;

namespace Framework.Json;

/// <summary>The helper used until the application sets one: plain System.Text.Json, member names as written.</summary>
public sealed class DefaultJsonHelper : IJsonHelper
{
    private static readonly JsonSerializerOptions s_Options = new() { IncludeFields = false };

    public string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_Options);

    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, s_Options);

    public object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType, s_Options);
}
