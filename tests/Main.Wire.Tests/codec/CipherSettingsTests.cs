/*
 * Checks the cipher's settings: the compiled defaults, the JSON file in the repository that must
 * match them, and the parser that reads such files. Shipped values are compared field by field,
 * then the two byte tables are checked against each other, since sending and receiving only work
 * together if one undoes the other. The remaining tests feed text to Parse and fix the failure
 * rules: an absent entry keeps its default, a present but wrong one raises FormatException, and
 * text that is not JSON raises JsonException.
 */
namespace Main.Wire.Tests.codec;

public class CipherSettingsTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries until a folder holds GameClient.slnx, so tests
    /// read the file in the source tree and not a copied one. Parent is null above the drive root,
    /// which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Shipped_file_holds_the_compiled_defaults()
    {
        var file = CipherSettings.Load(RepoFile("assets/cipher.json"));
        var d = CipherSettings.Default;
        Assert.Equal(d.SendByteMap, file.SendByteMap);
        Assert.Equal(d.RecvByteMap, file.RecvByteMap);
        Assert.Equal((d.StartXorKey, d.PacketKey, d.KeyMultiplier, d.KeyIncrement, d.FirstKeyHigh),
            (file.StartXorKey, file.PacketKey, file.KeyMultiplier, file.KeyIncrement, file.FirstKeyHigh));
        Assert.Equal(4 * 1024 * 1024, file.MaxInflatedBytes);
        Assert.Equal("30586264", file.DesKey);
        Assert.Equal(new byte[] { 0x5E, 0x07, 0xA3, 0xC9, 0x2B, 0x61, 0xD4, 0x8F }, file.DesBytes);
    }

    [Fact]
    public void Missing_file_means_the_shipped_values()
    {
        // The random folder does not exist either, so a missing directory counts as a missing
        // file. Assert.Same demands the shared Default instance, not just equal values.
        Assert.Same(CipherSettings.Default, CipherSettings.LoadOrDefault(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "cipher.json")));
        string bad = Path.Combine(Path.GetTempPath(), $"cipher-{Guid.NewGuid():N}.json");
        File.WriteAllText(bad, "{ not json");
        try
        {
            // A file that exists but cannot be parsed must not fall back to the defaults.
            // ThrowsAny is needed because the JSON reader throws a type derived from
            // JsonException.
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => CipherSettings.LoadOrDefault(bad));
        }
        finally
        {
            File.Delete(bad);
        }
    }

    [Fact]
    public void Receive_table_inverts_the_send_table()
    {
        var send = CipherSettings.Default.SendByteMap;
        var recv = CipherSettings.Default.RecvByteMap;
        // Getting i back for all 256 inputs already rules out two inputs sharing an output; the
        // count below states that directly.
        for (int i = 0; i < 256; i++) Assert.Equal(i, recv[send[i]]);
        Assert.Equal(256, send.Distinct().Count());
    }

    // Every wrong value or shape fails the one documented way, so a caller can keep the built-in values.
    [Theory]
    [InlineData("""{ "sendByteMap": "00" }""", "sendByteMap")]
    [InlineData("""{ "sendByteMap": "zz" }""", "sendByteMap")]
    [InlineData("""{ "sendByteMap": 5 }""", "sendByteMap")]
    [InlineData("""{ "recvByteMap": "000102" }""", "recvByteMap")]
    [InlineData("""{ "recvByteMap": null }""", "recvByteMap")]
    [InlineData("""{ "maxInflatedBytes": 0 }""", "maxInflatedBytes")]
    [InlineData("""{ "maxInflatedBytes": "big" }""", "maxInflatedBytes")]
    [InlineData("""{ "maxInflatedBytes": 1e12 }""", "maxInflatedBytes")]
    [InlineData("""{ "maxInflatedBytes": 2.5 }""", "maxInflatedBytes")]
    [InlineData("""{ "desKey": "1234567" }""", "desKey")]
    [InlineData("""{ "desKey": 12345678 }""", "desKey")]
    [InlineData("""{ "desKey": null }""", "desKey")]
    [InlineData("""{ "desBytes": "0102" }""", "desBytes")]
    [InlineData("""{ "desBytes": [1, 2] }""", "desBytes")]
    [InlineData("""{ "firstKeyHigh": 70000 }""", "firstKeyHigh")]
    [InlineData("""{ "firstKeyHigh": "0x12345" }""", "firstKeyHigh")]
    [InlineData("""{ "firstKeyHigh": -1 }""", "firstKeyHigh")]
    [InlineData("""{ "packetKey": "0x1FFFFFFFF" }""", "packetKey")]
    [InlineData("""{ "packetKey": true }""", "packetKey")]
    [InlineData("""{ "packetKey": "12a" }""", "packetKey")]
    [InlineData("""{ "startXorKey": {} }""", "startXorKey")]
    [InlineData("""{ "keyMultiplier": 4294967296 }""", "keyMultiplier")]
    [InlineData("""[]""", "object")]
    [InlineData("""42""", "object")]
    [InlineData("""null""", "object")]
    [InlineData("\"text\"", "object")]
    public void Bad_values_and_wrong_shapes_are_refused_as_format_errors_naming_the_entry(string json, string named)
    {
        // Assert.Throws accepts exactly FormatException, so a leaked OverflowException or
        // JsonException fails the case. The numeric rows sit outside the range: 70000 and 0x12345
        // (74565) exceed 65535, and 4294967296 is one more than a uint holds.
        var e = Assert.Throws<FormatException>(() => CipherSettings.Parse(json));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Table_that_is_not_a_permutation_or_not_inverse_is_refused()
    {
        var send = CipherSettings.Default.SendByteMap;
        // The duplicate means one byte value no longer occurs, so no inverse can exist. Writing
        // into this array needs the property to hand out a copy, or Default would change for other
        // tests.
        send[1] = send[0];
        Assert.Throws<FormatException>(() => CipherSettings.Parse($$"""{ "sendByteMap": "{{Convert.ToHexString(send)}}" }"""));
        var recv = CipherSettings.Default.RecvByteMap;
        (recv[0], recv[1]) = (recv[1], recv[0]);
        // Swapping two entries leaves a valid permutation, so only the check against the send
        // table can refuse it. That table is absent from the JSON and therefore the default one.
        Assert.Throws<FormatException>(() => CipherSettings.Parse($$"""{ "recvByteMap": "{{Convert.ToHexString(recv)}}" }"""));
    }

    [Fact]
    public void Absent_entries_keep_the_shipped_values()
    {
        // Numbers may be given as JSON numbers or as hex strings: "0x10" must be read as 16.
        var s = CipherSettings.Parse("""{ "packetKey": 5, "keyIncrement": "0x10" }""");
        Assert.Equal(5u, s.PacketKey);
        Assert.Equal(16u, s.KeyIncrement);
        Assert.Equal(CipherSettings.Default.StartXorKey, s.StartXorKey);
        Assert.Equal(CipherSettings.Default.SendByteMap, s.SendByteMap);
    }
}
