/*
 * Feeds generated text to the native bridge and to the tab-separated and XML dictionary parsers,
 * and checks that bad input is turned away without an exception. The bridge test compares the
 * handler's result with Model, a separate reading of the same text through JsonDocument. The
 * dictionary tests build a fresh LocalizationManager for each sample, while the bridge test shares
 * one world and one result list between samples and so measures changes per sample.
 */
using System.Text.Json;
using CsCheck;
using Engine.Platform;
using Framework.Localization;
using Main.Tests.bridge;
using Properties;

namespace Main.Tests.properties;

/// <summary>Random and mutated inbound texts: native-layer messages and dictionaries.</summary>
public sealed class InboundTextProperties
{
    /// <summary>
    /// Property lookup in Model is case-sensitive, so a message carrying "method" in place of
    /// "METHOD" counts as not addressed to a handler.
    /// </summary>
    private static readonly Gen<string> MessageNames = Gen.OneOf<string>("METHOD", "DATA", "method", "x");

    /// <summary>
    /// Both values go through the serializer, so quotes and control characters in them are escaped
    /// and the text stays valid JSON. "Other" and "" give well-formed messages for which no
    /// callback is registered.
    /// </summary>
    private static readonly Gen<string> ValidMessage = Gen.Select(Gen.OneOf<string>("OnPay", "Other", ""), Gen.String[0, 12])
        .Select((m, d) => "{\"METHOD\":" + JsonSerializer.Serialize(m) + ",\"DATA\":" + JsonSerializer.Serialize(d) + "}");

    // What the message is: (method, data) when it is an object with both texts, else null.
    private static (string Method, string Data)? Model(string text)
    {
        try
        {
            // GetString makes ordinary strings, so the returned pair outlives the disposed
            // document. When a name occurs twice, TryGetProperty takes the last one, and the
            // bridge has to agree with that.
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("METHOD", out var m) && m.ValueKind == JsonValueKind.String
                && root.TryGetProperty("DATA", out var d) && d.ValueKind == JsonValueKind.String
                ? (m.GetString()!, d.GetString()!) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    [Fact]
    public void A_native_message_reaches_its_handler_exactly_when_it_is_an_object_with_both_texts()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        var got = new List<string>();
        w.Bridge.RegisterCallback("OnPay", got.Add);
        JsonText.Around(ValidMessage, MessageNames).Sample(text =>
        {
            // The callback keeps appending to this one list and the error log keeps growing, so
            // the list is emptied and the log length noted before each message.
            got.Clear();
            int errorsBefore = w.ErrorLines.Length;
            w.Bridge.Native(text);
            var expected = Model(text);
            if (expected is { Method: "OnPay" } m) Assert.Equal([m.Data], got);
            else Assert.Empty(got);
            // A message that is not for a handler says so in exactly one line.
            Assert.Equal(expected is { Method: "OnPay" } ? 0 : 1, w.ErrorLines.Length - errorsBefore);
        }, iter: Property.Iter(500), threads: Property.Threads);
    }

    /// <summary>
    /// Has no tab, so a cell cannot add a column by that route, but a line feed can break a row in
    /// two and a carriage return can split a field.
    /// </summary>
    private static readonly Gen<string> Cell = Gen.String[Gen.Char["ab\\n\"\r "], 0, 4];

    [Fact]
    public void A_tab_separated_dictionary_of_any_content_is_read_or_refused_never_thrown()
    {
        var header = Gen.OneOf<string>("Key\tEnglish\tVietnamese", "Key\tVietnamese", "", "Key");
        var rows = Gen.Select(Cell, Cell, Cell).Select((k, a, b) => k + "\t" + a + "\t" + b).Array[0, 5];
        Gen.Select(header, rows, Gen.OneOf<string>("\n", "\r\n")).Select((h, r, nl) => h + nl + string.Join(nl, r)).Sample(text =>
        {
            var m = new LocalizationManager(Language.English);
            // A refusal ends the sample: for such text the test shows just that nothing was
            // thrown.
            if (!new XlsLocalizationHelper().ParseData(m, text, null)) return;
            // Read: every row's key holds its English text (or itself without an English column).
            string[] lines = text.Split('\n');
            // Splitting at '\r' as well keeps the carriage return of a "\r\n" ending out of the
            // last name. The index is -1 when the header has no English column.
            int column = Array.IndexOf(lines[0].Split('\t', '\r'), "English");
            foreach (string line in lines.Skip(1).Where(l => l.Length > 0))
            {
                string[] fields = line.Split('\t', '\r');
                // With column 1, the row a, b", a expects "b " under key "a". Indexing throws on a
                // row with too few fields, and two rows with one key but different texts cannot
                // both match, so the parser must have refused such input.
                string expected = fields[column > 0 ? column : 0].Replace("\\n", "\n").Replace('"', ' ');
                Assert.Equal(expected, m.GetRawString(fields[0]));
            }
        }, iter: Property.Iter(500), threads: Property.Threads);
    }

    [Fact]
    public void An_xml_dictionary_of_any_content_is_read_or_refused_never_thrown()
    {
        // Escaping keeps a quote inside a cell from ending the attribute, so the unmutated entries
        // are well-formed.
        var entry = Gen.Select(Cell, Cell).Select((k, v) => $"<String Key=\"{System.Security.SecurityElement.Escape(k)}\" Value=\"{System.Security.SecurityElement.Escape(v)}\"/>");
        var dictionary = Gen.Select(Gen.OneOf<string>("English", "Vietnamese"), entry.Array[0, 4])
            .Select((lang, entries) => $"<Dictionary Language=\"{lang}\">{string.Join("", entries)}</Dictionary>");
        var valid = dictionary.Array[0, 3].Select(ds => "<Dictionaries>" + string.Join("", ds) + "</Dictionaries>");
        // One text nests entities, eight times ten characters, and the other names an external
        // file as its document type.
        var hostile = Gen.OneOf<string>(
            "<!DOCTYPE d [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]><Dictionaries>&b;</Dictionaries>",
            "<!DOCTYPE d SYSTEM \"file:///etc/passwd\"><Dictionaries/>");
        Gen.OneOf(valid, JsonText.Mutated(valid), hostile, Gen.String[0, 30]).Sample(text =>
        {
            var m = new LocalizationManager(Language.English);
            bool ok = new XmlLocalizationHelper().ParseData(m, text, null);
            // Only a document type declaration has a fixed outcome here, refusal; other text may
            // be accepted or refused.
            if (text.Contains("<!DOCTYPE")) Assert.False(ok);
        }, iter: Property.Iter(500), threads: Property.Threads);
    }
}
