/*
 * Gives SpriteAtlasIndex.Parse one faulty index per case, as UTF-8 bytes, and requires an
 * InvalidDataException whose message contains the given fragment. Checking the fragment as well as
 * the type shows that the intended rule refused the input, not some other one. Rewording a message
 * in the parser therefore means changing the fragment here.
 */
using System.Text;

namespace ResourceFormats.Tests;

/// <summary>The atlas index format: what a reader refuses, and why.</summary>
public sealed class SpriteAtlasIndexTests
{
    /// <summary>
    /// Each case breaks a single rule. For the sprite at x 2 with w 3, the right edge is 2 + 3 = 5,
    /// past the width of 4. A w of 0 counts as "not inside" too, and the JSON literal null parses
    /// but yields no index, hence "empty" and not "not valid JSON".
    /// </summary>
    [Theory]
    [InlineData("""{"format":2,"image":"a.png","width":4,"height":4,"sprites":[]}""", "format 2")]
    [InlineData("""{"format":1,"image":"../a.png","width":4,"height":4,"sprites":[]}""", "PNG file name")]
    [InlineData("""{"format":1,"image":"sub/a.png","width":4,"height":4,"sprites":[]}""", "PNG file name")]
    [InlineData("""{"format":1,"image":"a.bmp","width":4,"height":4,"sprites":[]}""", "PNG file name")]
    [InlineData("""{"format":1,"image":"a.png","width":0,"height":4,"sprites":[]}""", "outside")]
    [InlineData("""{"format":1,"image":"a.png","width":4,"height":4,"sprites":[{"name":"x","x":2,"y":0,"w":3,"h":1}]}""", "not inside")]
    [InlineData("""{"format":1,"image":"a.png","width":4,"height":4,"sprites":[{"name":"x","x":-1,"y":0,"w":1,"h":1}]}""", "not inside")]
    [InlineData("""{"format":1,"image":"a.png","width":4,"height":4,"sprites":[{"name":"x","x":0,"y":0,"w":0,"h":1}]}""", "not inside")]
    [InlineData("""{"format":1,"image":"a.png","width":4,"height":4,"sprites":[{"name":"x","x":0,"y":0,"w":1,"h":1},{"name":"x","x":1,"y":1,"w":1,"h":1}]}""", "twice")]
    [InlineData("""{"format":1,"image":"a.png","width":4,"height":4,"sprites":[{"name":"","x":0,"y":0,"w":1,"h":1}]}""", "no name")]
    [InlineData("""{"format":1,"image":"a.png","width":4,"height":4,"sprites":[null]}""", "no name")]
    [InlineData("""{"format":1,"image":"a.png","width":2147483647,"height":4,"sprites":[]}""", "outside")]
    [InlineData("not json", "not valid JSON")]
    [InlineData("null", "empty")]
    public void Bad_indexes_are_refused_with_the_reason(string json, string reason) =>
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => SpriteAtlasIndex.Parse(Encoding.UTF8.GetBytes(json))).Message);
}
