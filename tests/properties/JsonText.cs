using System.Text;
using CsCheck;

namespace Properties;

/// <summary>Generators of JSON-like texts for readers of outside files: valid documents, near misses and mutations.</summary>
internal static class JsonText
{
    private static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.OneOf<string>("null", "true", "false", "0", "-1", "1e400", "0.5", "4294967296", "\"\"", "\"x\"", "\"0x10\"", "\"AAAA\""),
        Gen.Long.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String[0, 10].Select(s => System.Text.Json.JsonSerializer.Serialize(s)));

    /// <summary>A JSON value of up to a few levels, objects keyed by <paramref name="names"/>.</summary>
    public static Gen<string> Value(Gen<string> names) => Gen.Recursive<string>((depth, self) => depth >= 3
        ? Scalar
        : Gen.OneOf(
            Scalar,
            self.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]"),
            Gen.Select(names, self).Array[0, 4].Select(pairs => "{" + string.Join(",", pairs.Select(p => System.Text.Json.JsonSerializer.Serialize(p.Item1) + ":" + p.Item2)) + "}")));

    /// <summary>Text with a few characters replaced, removed or added.</summary>
    public static Gen<string> Mutated(Gen<string> text) =>
        Gen.Select(text, Gen.Int[0, 2], Gen.Int, Gen.Char["{}[]\":,0a\\ \n"]).Select((t, how, at, c) =>
        {
            if (t.Length == 0) return c.ToString();
            int i = (int)((uint)at % t.Length);
            return how switch
            {
                0 => t[..i] + c + t[(i + 1)..],
                1 => t.Remove(i, 1),
                _ => t.Insert(i, c.ToString()),
            };
        });

    /// <summary>Any of: a document of the given shape, one mutated, a random JSON value, random text.</summary>
    public static Gen<string> Around(Gen<string> valid, Gen<string> names) =>
        Gen.OneOf(valid, Mutated(valid), Value(names), Gen.String[0, 30], Gen.Byte.Array[0, 40].Select(b => Encoding.UTF8.GetString(b)));
}
