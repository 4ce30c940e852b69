using System.Text.Json;

namespace Framework.Json;

/// <summary>The helper used until the application sets one: System.Text.Json with the shared options of <see cref="JsonUtility"/>, member names as written.</summary>
public sealed class DefaultJsonHelper : IJsonHelper
{
    public string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), JsonUtility.Options);

    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, JsonUtility.Options);

    public object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType, JsonUtility.Options);
}
