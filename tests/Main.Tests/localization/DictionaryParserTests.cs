/*
 * Checks how the tab-separated and the XML helper turn text into key and value pairs for one
 * language. Each test makes its own LocalizationManager, hands it to ParseData with the text and
 * reads the pairs back from the manager. ParseData answers false when it refuses something, yet
 * pairs added before that point stay, so tests look at the manager as well as at the result. The
 * same rules for quotes and line breaks are checked in both formats.
 */
using Framework.Localization;

namespace Main.Tests.localization;

public sealed class DictionaryParserTests
{
    /// <summary>
    /// A new manager for each parse matters because a key that is already present is refused.
    /// </summary>
    private static LocalizationManager Manager(Language language) => new(language);

    [Theory]
    [InlineData(Language.English, "OK")]
    [InlineData(Language.Vietnamese, "Đồng ý")]
    [InlineData(Language.Thai, "btn_ok")] // no column: every key maps to itself
    public void Tab_separated_text_takes_the_current_languages_column(Language language, string expected)
    {
        var m = Manager(language);
        // "english" and "VIETNAMESE" are not the languages' names: the match is exact, case included.
        Assert.True(new XlsLocalizationHelper().ParseData(m, "Key\tenglish\tVIETNAMESE\tEnglish\tVietnamese\nbtn_ok\tno\tno\tOK\tĐồng ý\n", null));
        Assert.Equal(expected, m.GetString("btn_ok"));
        // One data line gives one pair, so the header line is not stored.
        Assert.Equal(1, m.DictionaryCount);
    }

    [Fact]
    public void Windows_line_ends_leave_no_carriage_return_and_the_last_empty_line_is_skipped()
    {
        var m = Manager(Language.Vietnamese);
        // Vietnamese is the last column, so a carriage return left on the line would end up in the
        // value and break the comparison. The final line end leaves one empty piece, which must
        // not turn the result false.
        Assert.True(new XlsLocalizationHelper().ParseData(m, "Key\tEnglish\tVietnamese\r\na\tA\tẤ\r\nb\tB\tḂ\r\n", null));
        Assert.Equal(("Ấ", "Ḃ"), (m.GetString("a"), m.GetString("b")));
    }

    /// <summary>
    /// In each text "b" stands after the bad line or on it, so its absence shows that parsing
    /// stopped there and did not skip ahead. In the third, English is the third column but the line
    /// of "b" has only two fields.
    /// </summary>
    [Theory]
    [InlineData("Key\tEnglish\r\na\tA\r\n\r\nb\tB\r\n")] // a blank line of Windows text is an empty key, which is refused
    [InlineData("Key\tEnglish\na\tA\na\tagain\nb\tB\n")]   // duplicate key
    [InlineData("Key\tThai\tEnglish\na\tก\tA\nb\tข\n")]    // a line too short for the language's column
    public void Tab_separated_text_stops_at_a_refused_or_short_line_keeping_earlier_pairs(string text)
    {
        var m = Manager(Language.English);
        Assert.False(new XlsLocalizationHelper().ParseData(m, text, null));
        Assert.Equal("A", m.GetString("a"));
        Assert.False(m.HasRawString("b"));
    }

    [Fact]
    public void A_blank_line_of_unix_text_is_skipped()
    {
        var m = Manager(Language.English);
        // The empty line here holds no characters at all, unlike one in Windows text. The last
        // line has no line end and must still be read.
        Assert.True(new XlsLocalizationHelper().ParseData(m, "Key\tEnglish\na\tA\n\nb\tB", null));
        Assert.Equal(("A", "B"), (m.GetString("a"), m.GetString("b")));
    }

    [Fact]
    public void Quotes_become_spaces_and_backslash_n_a_line_break_in_both_formats()
    {
        var xls = Manager(Language.English);
        // In the C# literal, \\n is a backslash and an n in the data, while the single \n ends the
        // line. Each quote becomes one space, so the space before "hi" and its quote make two in
        // the expected text.
        Assert.True(new XlsLocalizationHelper().ParseData(xls, "Key\tEnglish\nq\tSay \"hi\"\\nnow\n", null));
        var xml = Manager(Language.English);
        // The XML reader turns &quot; into a quote first, so the helper meets the same characters
        // as in the tab-separated text.
        Assert.True(new XmlLocalizationHelper().ParseData(xml,
            "<Dictionaries><Dictionary Language=\"English\"><String Key=\"q\" Value=\"Say &quot;hi&quot;\\nnow\"/></Dictionary></Dictionaries>", null));
        Assert.Equal("Say  hi \nnow", xls.GetString("q"));
        Assert.Equal("Say  hi \nnow", xml.GetString("q"));
    }

    [Fact]
    public void Xml_reads_every_dictionary_of_the_language_and_skips_other_nodes()
    {
        // The raw literal drops the common indentation, which puts the XML declaration at the very
        // start of the text, where XML demands it.
        const string text = """
            <?xml version="1.0" encoding="utf-8"?>
            <Dictionaries>
              <!-- two files merged -->
              <Dictionary Language="English"><String Key="a" Value="A"/><Note/></Dictionary>
              <Dictionary Language="Vietnamese"><String Key="a" Value="Ạ"/></Dictionary>
              <Other Language="English"><String Key="x" Value="X"/></Other>
              <Dictionary Language="English"><String Key="b" Value="B"/></Dictionary>
            </Dictionaries>
            """;
        var m = Manager(Language.English);
        Assert.True(new XmlLocalizationHelper().ParseData(m, text, null));
        // "a" comes from the first English dictionary and "b" from the second. "x" is left out
        // although its Language matches, because its parent is not a Dictionary element.
        Assert.Equal(("A", "B", false), (m.GetString("a"), m.GetString("b"), m.HasRawString("x")));
    }

    /// <summary>
    /// The cases are a repeated key, a String without Value and a Dictionary without Language. The
    /// last is refused and not passed over like a dictionary of another language.
    /// </summary>
    [Theory]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"a\" Value=\"A\"/><String Key=\"a\" Value=\"again\"/><String Key=\"b\" Value=\"B\"/></Dictionary></Dictionaries>")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"a\" Value=\"A\"/><String Key=\"b\"/></Dictionary></Dictionaries>")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"a\" Value=\"A\"/></Dictionary><Dictionary><String Key=\"b\" Value=\"B\"/></Dictionary></Dictionaries>")]
    public void Xml_stops_at_a_refused_pair_or_a_missing_attribute(string text)
    {
        var m = Manager(Language.English);
        Assert.False(new XmlLocalizationHelper().ParseData(m, text, null));
        Assert.Equal("A", m.GetString("a"));
        Assert.False(m.HasRawString("b"));
    }

    /// <summary>
    /// The cases are text that is no XML, well-formed XML with another root, and elements that are
    /// never closed. They give false and not an exception.
    /// </summary>
    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<Strings><String Key=\"a\" Value=\"A\"/></Strings>")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\">")]
    public void Xml_that_does_not_load_or_lacks_the_root_is_false(string text) =>
        Assert.False(new XmlLocalizationHelper().ParseData(Manager(Language.English), text, null));

    [Fact]
    public void No_text_is_false_in_both_formats()
    {
        // The "null!" only quiets the compiler; a real null arrives and must give false without
        // throwing.
        Assert.False(new XlsLocalizationHelper().ParseData(Manager(Language.English), null!, null));
        Assert.False(new XmlLocalizationHelper().ParseData(Manager(Language.English), null!, null));
    }

    [Fact]
    public void Xml_with_a_harmless_document_type_is_refused_too()
    {
        // No entity at all, so only a refusal of every document type makes this false (one that is ignored parses).
        var m = Manager(Language.English);
        Assert.False(new XmlLocalizationHelper().ParseData(m,
            "<!DOCTYPE Dictionaries><Dictionaries><Dictionary Language=\"English\"><String Key=\"a\" Value=\"A\"/></Dictionary></Dictionaries>", null));
        Assert.Equal(0, m.DictionaryCount);
    }

    [Fact]
    public void Xml_with_a_document_type_is_refused_before_any_entity_expands()
    {
        // Ten levels of ten: a billion copies if anything expanded it.
        var dtd = new System.Text.StringBuilder("<?xml version=\"1.0\"?><!DOCTYPE Dictionaries [<!ENTITY e0 \"lol\">");
        // Each entity repeats the one before it ten times: e1 is ten of e0, e2 is ten of e1 and so
        // a hundred of e0.
        for (int i = 1; i <= 10; i++)
            dtd.Append($"<!ENTITY e{i} \"{string.Concat(Enumerable.Repeat($"&e{i - 1};", 10))}\">");
        dtd.Append("]><Dictionaries><Dictionary Language=\"English\"><String Key=\"a\" Value=\"&e10;\"/></Dictionary></Dictionaries>");
        var m = Manager(Language.English);

        Assert.False(new XmlLocalizationHelper().ParseData(m, dtd.ToString(), null));
        Assert.Equal(0, m.DictionaryCount);
        // An outside entity is not fetched either.
        Assert.False(new XmlLocalizationHelper().ParseData(m,
            "<!DOCTYPE Dictionaries [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><Dictionaries><Dictionary Language=\"English\"><String Key=\"a\" Value=\"&x;\"/></Dictionary></Dictionaries>", null));
        Assert.Equal(0, m.DictionaryCount);
    }
}
