/*
 * Checks LocalizationManager's lookup and formatting, its handling of refused pairs, and the
 * mapping from cultures to languages. ParseData hands the text to a helper, which adds pairs
 * through AddRawString; a small "key=value" helper stands beside the default tab-separated parser.
 * Pairs added before a parse stops stay in the manager.
 */
using System.Globalization;
using Framework.Localization;

namespace Framework.Tests.Localization;

public sealed class LocalizationManagerTests
{
    /// <summary>A parser of "key=value" lines that stops on the first refused pair, as dictionary parsers do.</summary>
    private sealed class EqualsParser : ILocalizationHelper
    {
        public int Calls;

        public bool ParseData(LocalizationManager manager, string text, object? userData)
        {
            Calls++;
            foreach (var line in text.Split('\n'))
            {
                // The limit of 2 keeps later equals signs in the value: "a=b=c" gives "a" and
                // "b=c". A line without one has no second part and would throw.
                var parts = line.Split('=', 2);
                if (!manager.AddRawString(parts[0], parts[1])) return false;
            }
            return true;
        }
    }

    [Fact]
    public void Missing_key_reads_as_NoKey_and_arguments_format_the_text()
    {
        var manager = new LocalizationManager(Language.English);
        manager.AddRawString("hello", "Hi {0}");
        Assert.Equal(("<NoKey>absent", "Hi Ana", "Hi {0}"), (manager.GetString("absent"), manager.GetString("hello", "Ana"), manager.GetString("hello")));
        // An empty argument array returns the raw text, as a call without arguments does.
        Assert.Equal("Hi {0}", manager.GetString("hello", new object?[] { }));
    }

    [Fact]
    public void Every_dictionary_goes_through_the_parser_and_a_duplicate_key_stops_it_keeping_earlier_pairs()
    {
        var manager = new LocalizationManager(Language.English);
        var parser = new EqualsParser();
        manager.SetHelper(parser);

        Assert.True(manager.ParseData("a=1\nb=2"));
        // "c=3" is added, "a=again" is refused as a duplicate, and the parser returns before it
        // reaches "d=4".
        Assert.False(manager.ParseData("c=3\na=again\nd=4"));

        Assert.Equal(2, parser.Calls);
        Assert.Equal(("1", "3", false), (manager.GetString("a"), manager.GetString("c"), manager.HasRawString("d")));
    }

    [Fact]
    public void Empty_key_is_an_error_for_callers_and_a_false_parse_for_dictionaries()
    {
        var manager = new LocalizationManager(Language.English);
        Assert.Throws<ArgumentException>(() => manager.AddRawString("", "x"));
        Assert.False(manager.AddRawString("k", "v") && manager.AddRawString("k", "w"));

        manager.SetHelper(new EqualsParser());
        // The second line splits into an empty key, so AddRawString throws inside the helper.
        // ParseData turns that into false and keeps the error in LastParseError; "e" stays and "f"
        // is never read.
        Assert.False(manager.ParseData("e=5\n=no key\nf=6"));
        Assert.NotNull(manager.LastParseError);
        Assert.Equal(("5", false), (manager.GetString("e"), manager.HasRawString("f")));
    }

    [Fact]
    public void Default_parser_reads_tab_separated_lines_and_refuses_a_duplicate()
    {
        var manager = new LocalizationManager(Language.English);
        // Comment and blank lines are skipped, and only the first tab separates, so the second tab
        // stays in the value of "bye".
        Assert.True(manager.ParseData("# comment\r\nok\tOK\r\n\r\nbye\tSee you\tlater\r\n"));
        Assert.Equal(("OK", "See you\tlater"), (manager.GetString("ok"), manager.GetString("bye")));
        Assert.False(manager.ParseData("ok\tagain"));
    }

    /// <summary>
    /// Chinese is told apart by script or region, not by the language code alone. The empty name is
    /// the invariant culture, which has no language to match.
    /// </summary>
    [Theory]
    [InlineData("en-US", Language.English)]
    [InlineData("id-ID", Language.Indonesian)]
    [InlineData("zh-CN", Language.ChineseSimplified)]
    [InlineData("zh-Hans", Language.ChineseSimplified)]
    [InlineData("zh-TW", Language.ChineseTraditional)]
    [InlineData("zh-Hant-HK", Language.ChineseTraditional)]
    [InlineData("vi-VN", Language.Vietnamese)]
    [InlineData("pt-BR", Language.PortugueseBrazil)]
    [InlineData("fr-FR", Language.French)]
    [InlineData("", Language.Unspecified)]
    public void System_language_follows_the_culture(string culture, Language expected)
        => Assert.Equal(expected, LanguageCulture.FromCulture(CultureInfo.GetCultureInfo(culture)));
}
