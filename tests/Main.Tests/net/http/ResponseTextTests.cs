/*
 * Checks that ResponseText.Decode picks the encoding by the byte-order mark, takes UTF-8 when
 * there is none, and leaves the mark out of the text.
 */
using System.Text;

namespace Main.Tests.net.http;

public sealed class ResponseTextTests
{
    public static TheoryData<string, byte[]> Bodies => new()
    {
        { "plain UTF-8", Encoding.UTF8.GetBytes("{\"a\":\"é\"}") },
        { "UTF-8 with its mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":\"é\"}")] },
        { "UTF-16 LE with its mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{\"a\":\"é\"}")] },
        { "UTF-16 BE with its mark", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("{\"a\":\"é\"}")] },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_decodes_to_its_text_without_the_mark(string form, byte[] body)
    {
        // The form is the failure message, so a failing row names itself.
        Assert.True(ResponseText.Decode(body) == "{\"a\":\"é\"}", form);
    }
}
