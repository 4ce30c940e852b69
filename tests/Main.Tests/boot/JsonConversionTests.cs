/*
 * Checks how JsonTextHelper reads numbers given as JSON numbers or as texts, and how it writes
 * them back. The constructor registers the conversions, and since xUnit builds a new instance for
 * each test case, Register runs before every read and must bear being repeated.
 */
using System.Globalization;
using System.Text.Json;
using Framework.Json;

namespace Main.Tests.boot;

public sealed class JsonConversionTests
{
    /// <summary>
    /// A member missing from the JSON keeps its default 0, which lets one theory compare all four
    /// members in each case.
    /// </summary>
    public sealed class Numbers
    {
        public int I { get; set; }
        public long L { get; set; }
        public double D { get; set; }
        public float F { get; set; }
    }

    public JsonConversionTests() => JsonConversions.Register();

    /// <summary>
    /// -9000000000 lies outside the range of int, so it shows that L is read as a long. A text that
    /// is no number gives 0 for the float instead of failing.
    /// </summary>
    [Theory]
    [InlineData("""{"I":42}""", 42, 0L, 0d, 0f)]
    [InlineData("""{"I":"42"}""", 42, 0L, 0d, 0f)]
    [InlineData("""{"L":7}""", 0, 7L, 0d, 0f)]
    [InlineData("""{"L":"42"}""", 0, 42L, 0d, 0f)]
    [InlineData("""{"L":"-9000000000"}""", 0, -9000000000L, 0d, 0f)]
    [InlineData("""{"D":"1.5"}""", 0, 0L, 1.5d, 0f)]
    [InlineData("""{"D":2.25}""", 0, 0L, 2.25d, 0f)]
    [InlineData("""{"F":"1.5"}""", 0, 0L, 0d, 1.5f)]
    [InlineData("""{"F":"no number"}""", 0, 0L, 0d, 0f)]
    [InlineData("""{"F":0.1}""", 0, 0L, 0d, 0.1f)]
    public void Numbers_and_decimal_texts_read_into_their_members(string json, int i, long l, double d, float f)
    {
        Numbers n = new JsonTextHelper().ToObject<Numbers>(json)!;
        Assert.Equal((i, l, d, f), (n.I, n.L, n.D, n.F));
    }

    /// <summary>
    /// No case uses F, whose unreadable text becomes 0. "1.5" is a number but has a fraction, so
    /// the int member refuses it.
    /// </summary>
    [Theory]
    [InlineData("""{"I":"forty"}""")]
    [InlineData("""{"L":"4x"}""")]
    [InlineData("""{"D":"abc"}""")]
    [InlineData("""{"I":"1.5"}""")]
    public void A_text_that_is_no_number_fails_the_read_of_an_integer_or_double(string json)
    {
        Assert.Throws<JsonException>(() => new JsonTextHelper().ToObject<Numbers>(json));
    }

    [Fact]
    public void Texts_read_with_the_invariant_culture_whatever_the_current_one()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // Parsed by German rules, the dot would be a group separator and "1.5" would read as
            // 15.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // "," is its decimal separator
            Numbers n = new JsonTextHelper().ToObject<Numbers>("""{"D":"1.5","F":"2.5"}""")!;
            Assert.Equal((1.5d, 2.5f), (n.D, n.F));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_single_is_written_in_single_precision_and_the_conversions_reach_the_framework_utility()
    {
        // Widened to double, 0.1f would be written as 0.10000000149011612; the expected text is
        // 0.1.
        Assert.Equal("""{"I":1,"L":2,"D":0.5,"F":0.1}""", new JsonTextHelper().ToJson(new Numbers { I = 1, L = 2, D = 0.5, F = 0.1f }));
        // Any helper reading through the shared options sees the registered conversions (hot-update code included).
        Assert.Equal(42, new DefaultJsonHelper().ToObject<Numbers>("""{"I":"42"}""")!.I);
    }

    [Fact]
    public void The_type_taking_read_is_not_supported()
    {
        // "{}" is valid JSON, so the exception comes from the overload itself and not from
        // parsing.
        var e = Assert.Throws<NotSupportedException>(() => new JsonTextHelper().ToObject(typeof(Numbers), "{}"));
        Assert.Equal("ToObject(Type objectType, string json)", e.Message);
    }
}
