using System.Text.Json;
using System.Text.Json.Nodes;

namespace Main;

/// <summary>
/// The build text's one selection rule: "env" = "beta" selects the "beta" record, anything else (JSON null included)
/// the "prod" one. The client's record and the embedded development stack's publishing both go by it.
/// </summary>
public static class BuildText
{
    /// <summary>
    /// The record <paramref name="root"/>'s environment selects, and that environment. Fails with a
    /// <see cref="FormatException"/> naming what is missing.
    /// </summary>
    public static (JsonObject Record, JsonObject Environment) Select(JsonNode? root)
    {
        if (root is null) throw new FormatException("The build text is null.");
        JsonNode environmentNode = root["environment"] ?? throw new FormatException("The build text has no \"environment\".");
        // "env" must be there; a JSON null in it selects the prod record in a non-production environment.
        if (environmentNode is not JsonObject environment || !environment.ContainsKey("env"))
            throw new FormatException("The build text's environment has no \"env\".");
        JsonNode? env = environment["env"];
        JsonNode record = root["prod"] ?? throw new FormatException("The build text has no \"prod\" record.");
        string name = "prod";
        if (env is not null && env.GetValueKind() == JsonValueKind.String && env.GetValue<string>() == "beta")
        {
            record = root["beta"] ?? throw new FormatException("The build text selects \"beta\" but has no \"beta\" record.");
            name = "beta";
        }
        if (record is not JsonObject members) throw new FormatException("The build text's \"" + name + "\" record is not an object.");
        return (members, environment);
    }
}
