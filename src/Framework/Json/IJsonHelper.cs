namespace Framework.Json;

/// <summary>The JSON conversions <see cref="JsonUtility"/> forwards to; the application plugs in its own.</summary>
public interface IJsonHelper
{
    string ToJson(object? obj);

    T? ToObject<T>(string json);

    object? ToObject(Type objectType, string json);
}
