using System.Text.Json;
using System.Text.Json.Serialization;
using ResourceFormats;

namespace Publisher;

/// <summary>
/// Which assets go into which resource and which resources into which groups, read from a JSON file:
/// {"resources":[{"name":"Hall/Hotfix","variant":null,"groups":["Hall"],"assets":["Assets/Hotfix/"]}]}.
/// An asset path ending in '/' takes every file below that folder; "atlases" packs folders of PNGs into sprite
/// atlases whose page and index become assets of the resource (see <see cref="AtlasSource"/>).
/// </summary>
public sealed class ResourceDescription
{
    [JsonPropertyName("resources")]
    public List<Item> Resources { get; set; } = [];

    public sealed class Item
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("variant")] public string? Variant { get; set; }
        [JsonPropertyName("groups")] public List<string> Groups { get; set; } = [];
        [JsonPropertyName("assets")] public List<string> Assets { get; set; } = [];
        [JsonPropertyName("atlases")] public List<AtlasSource> Atlases { get; set; } = [];
    }

    public static ResourceDescription Load(string path)
    {
        ResourceDescription? d;
        try { d = JsonSerializer.Deserialize<ResourceDescription>(File.ReadAllText(path)); }
        catch (JsonException e) { throw new PublishException($"Description '{path}' is not valid JSON: {e.Message}"); }
        if (d is null) throw new PublishException($"Description '{path}' is empty.");
        d.Validate();
        return d;
    }

    /// <summary>
    /// Refuses a description that cannot be published, with a message that names the place
    /// (resources[i], its name, groups or assets); JSON nulls included.
    /// </summary>
    public void Validate()
    {
        if (Resources is null || Resources.Count == 0) throw new PublishException("The description lists no resources.");
        for (int i = 0; i < Resources.Count; i++)
        {
            var r = Resources[i] ?? throw new PublishException($"resources[{i}] is null: each resource is an object with a name and assets.");
            if (r.Name is null) throw new PublishException($"resources[{i}] has no name.");
            if (!ResourceNames.IsSafe(r.Name)) throw new PublishException($"Resource name '{r.Name}' is not a safe relative name.");
            if (r.Variant is not null && (r.Variant.Length == 0 || r.Variant.Contains('/') || !ResourceNames.IsSafe(r.Variant)))
                throw new PublishException($"Variant '{r.Variant}' of resource '{r.Name}' is not a safe name.");
            if (ResourceLayout.IsReservedName(ResourceLayout.FullName(r.Name, r.Variant)))
                throw new PublishException($"Resource name '{ResourceLayout.FullName(r.Name, r.Variant)}' is reserved: its file would replace the version list.");
            if (r.Groups is null) throw new PublishException($"resources[{i}] ('{r.Name}'): groups is null; give a list, [] for none.");
            if (r.Atlases is null) throw new PublishException($"resources[{i}] ('{r.Name}'): atlases is null; give a list, [] for none.");
            if (r.Assets is null || (r.Assets.Count == 0 && r.Atlases.Count == 0)) throw new PublishException($"Resource '{r.Name}' lists no assets.");
            for (int j = 0; j < r.Assets.Count; j++)
            {
                if (string.IsNullOrEmpty(r.Assets[j])) throw new PublishException($"resources[{i}] ('{r.Name}'): assets[{j}] is empty or null.");
            }
            for (int j = 0; j < r.Atlases.Count; j++)
            {
                var atlas = r.Atlases[j] ?? throw new PublishException($"resources[{i}] ('{r.Name}'): atlases[{j}] is null.");
                atlas.Validate(r.Name);
            }
            foreach (var g in r.Groups)
            {
                if (string.IsNullOrEmpty(g)) throw new PublishException($"Resource '{r.Name}' has an empty group name.");
            }
        }
    }
}
