/*
 * Runs DataLines.Of over small texts and compares the lines it yields, covering LF and CRLF
 * endings, a trailing CR, dropped blank and '#' lines, and empty input.
 */
namespace Framework.Tests.Misc;

public sealed class DataLinesTests
{
    [Theory]
    [InlineData("a\tb\nc\td", new[] { "a\tb", "c\td" })]
    [InlineData("a\r\n\r\n# note\r\nb\r", new[] { "a", "b" })]              // CRLF, blank line, comment
    [InlineData(" # not a comment\n\n\n", new[] { " # not a comment" })]    // only a leading '#' comments out
    [InlineData("", new string[0])]
    public void Data_texts_yield_their_content_lines(string text, string[] expected)
        => Assert.Equal(expected, DataLines.Of(text));
}
