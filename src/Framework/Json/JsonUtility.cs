namespace Framework.Json;

/// <summary>Process-wide JSON conversions through a pluggable <see cref="IJsonHelper"/>; the helper's own errors reach the caller unchanged.</summary>
public static class JsonUtility
{
    private static volatile IJsonHelper s_Helper = new DefaultJsonHelper();

    public static IJsonHelper Helper => s_Helper;

    public static void SetJsonHelper(IJsonHelper helper) => s_Helper = helper ?? throw new ArgumentNullException(nameof(helper));

    public static string ToJson(object? obj) => s_Helper.ToJson(obj);

    public static T? ToObject<T>(string json) => s_Helper.ToObject<T>(json ?? throw new ArgumentNullException(nameof(json)));

    public static object? ToObject(Type objectType, string json)
    {
        ArgumentNullException.ThrowIfNull(objectType);
        return s_Helper.ToObject(objectType, json ?? throw new ArgumentNullException(nameof(json)));
    }
}
