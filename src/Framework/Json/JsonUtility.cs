using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.Json;

/// <summary>
/// Process-wide JSON conversions through a pluggable <see cref="IJsonHelper"/>, and the one options object every
/// helper reads and writes with: conversions registered here apply to every JSON read and write of the process,
/// hot-update code included. The helper's own errors reach the caller unchanged.
/// </summary>
public static class JsonUtility
{
    private static readonly object s_Gate = new();
    private static volatile IJsonHelper m_Helper = new DefaultJsonHelper();
    private static volatile JsonSerializerOptions m_Options = NewOptions([]);

    public static IJsonHelper Helper => m_Helper;

    /// <summary>
    /// The shared options with every registered conversion. Read-only once handed out; registering a conversion
    /// replaces it with a new one, so take it afresh for each call rather than keeping it.
    /// </summary>
    public static JsonSerializerOptions Options => m_Options;

    public static void SetJsonHelper(IJsonHelper helper) => m_Helper = helper ?? throw new ArgumentNullException(nameof(helper));

    /// <summary>Adds a conversion to the shared options; a second one of the same converter type is ignored. Returns whether it was added.</summary>
    public static bool RegisterConverter(JsonConverter converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        lock (s_Gate)
        {
            var current = m_Options.Converters;
            foreach (var c in current)
            {
                if (c.GetType() == converter.GetType()) return false;
            }
            var list = new List<JsonConverter>(current) { converter };
            m_Options = NewOptions(list);
            return true;
        }
    }

    public static string ToJson(object? obj) => m_Helper.ToJson(obj);

    public static T? ToObject<T>(string json) => m_Helper.ToObject<T>(json ?? throw new ArgumentNullException(nameof(json)));

    public static object? ToObject(Type objectType, string json)
    {
        ArgumentNullException.ThrowIfNull(objectType);
        return m_Helper.ToObject(objectType, json ?? throw new ArgumentNullException(nameof(json)));
    }

    private static JsonSerializerOptions NewOptions(IEnumerable<JsonConverter> converters)
    {
        var o = new JsonSerializerOptions { IncludeFields = false };
        foreach (var c in converters) o.Converters.Add(c);
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}
