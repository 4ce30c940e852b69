/*
 * Writes generated JSON text to a real file, loads it with ResourceDescription.Load and allows two
 * outcomes. Either a PublishException with a non-blank message ends the sample, or the loaded
 * description must pass the checks on names, variants, assets and groups. Another exception type
 * escapes the callback and fails the property. Valid assembles the starting texts from Text, and
 * JsonText.Around takes them together with Names.
 */
using CsCheck;
using ResourceFormats;
using Properties;

namespace Publisher.Tests.properties;

/// <summary>Random and mutated descriptions: loaded and valid, or refused with a message; nothing else.</summary>
public sealed class DescriptionProperties : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gc-desc-prop-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static readonly Gen<string> Names = Gen.OneOf<string>("resources", "name", "variant", "groups", "assets", "x");

    /// <summary>
    /// These are raw JSON tokens, quotes included, so null, 5 and [] land unquoted where a string
    /// belongs.
    /// </summary>
    private static readonly Gen<string> Text = Gen.OneOf<string>("\"Hall/Hotfix\"", "\"Lang\"", "\"en\"", "\"Assets/Hall/\"", "\"../x\"", "\"versionlist\"", "\"\"", "null", "5", "[]");

    /// <summary>
    /// The syntax is well formed but the content need not be acceptable: one item can be
    /// {"name":"Lang","variant":null,"groups":[],"assets":[5]}, and zero items give
    /// {"resources":[]}.
    /// </summary>
    private static readonly Gen<string> Valid = Gen.Select(Text, Text, Text.Array[0, 2], Text.Array[0, 2])
        .Select((name, variant, groups, assets) =>
            $$"""{"name":{{name}},"variant":{{variant}},"groups":[{{string.Join(",", groups)}}],"assets":[{{string.Join(",", assets)}}]}""")
        .Array[0, 3].Select(items => "{\"resources\":[" + string.Join(",", items) + "]}");

    [Fact]
    public void A_description_of_any_content_is_valid_or_refused_with_a_message()
    {
        string path = Path.Combine(folder, "description.json");
        JsonText.Around(Valid, Names).Sample(text =>
        {
            File.WriteAllText(path, text);
            ResourceDescription d;
            try
            {
                d = ResourceDescription.Load(path);
            }
            catch (PublishException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                return;
            }
            // Taken: every name can become a path and no list is missing.
            Assert.NotEmpty(d.Resources);
            Assert.All(d.Resources, r =>
            {
                Assert.True(ResourceNames.IsSafe(r.Name));
                Assert.True(r.Variant is null || ResourceNames.IsSafe(r.Variant));
                Assert.NotEmpty(r.Assets);
                Assert.All(r.Assets, a => Assert.False(string.IsNullOrEmpty(a)));
                // Assert.All passes on an empty list, so a resource without groups is accepted,
                // unlike one without assets.
                Assert.All(r.Groups, g => Assert.False(string.IsNullOrEmpty(g)));
            });
        }, iter: Property.Iter(500), threads: Property.Threads);
    }
}
