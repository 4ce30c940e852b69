using System.Text.Json;
using Framework.Json;

namespace Main;

/// <summary>The system's JSON conversions for the framework's JSON utility: System.Text.Json with the shared options (and the conversions the root registered). No state.</summary>
public sealed class JsonTextHelper : IJsonHelper
{
    public string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), JsonUtility.Options);

    /// <summary>A new <typeparamref name="T"/> whose public properties come from the members of the same name (case counts).</summary>
    public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, JsonUtility.Options);

    public object? ToObject(Type objectType, string json) => throw new NotSupportedException("ToObject(Type objectType, string json)");
}
