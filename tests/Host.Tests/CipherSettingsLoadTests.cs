/*
 * Writes a cipher.json into a headless world's data folder and checks what
 * HostApp.ReadCipherSettings makes of it. A good file overrides the values it names; a bad one
 * yields the default object and one logged error.
 */
using Engine.Logging;
using Engine.Runners;
using Main;

namespace Host.Tests;

public class CipherSettingsLoadTests
{
    [Fact]
    public void The_file_beside_the_app_overrides_the_compiled_in_values()
    {
        using var runner = new HeadlessRunner();
        string path = Path.Combine(runner.World.Platform.PersistentDataFolder, "cipher.json");
        File.WriteAllText(path, """{ "maxInflatedBytes": 1234 }""");

        Assert.Equal(1234, HostApp.ReadCipherSettings(runner.World, path).MaxInflatedBytes);
    }

    /// <summary>
    /// Covers broken JSON, roots that are not objects, values of the wrong type and numbers that
    /// are too large: 0x12345 and 70000 exceed 65535, and 0x1FFFFFFFF needs 33 bits.
    /// </summary>
    [Theory]
    [InlineData("""{ "sendByteMap": "00" }""")]
    [InlineData("""{ not json""")]
    [InlineData("""[]""")]
    [InlineData("""42""")]
    [InlineData("""{"sendByteMap":5}""")]
    [InlineData("""{"firstKeyHigh":"0x12345"}""")]
    [InlineData("""{"firstKeyHigh":70000}""")]
    [InlineData("""{"packetKey":"0x1FFFFFFFF"}""")]
    [InlineData("""{"packetKey":true}""")]
    [InlineData("""{"maxInflatedBytes":"big"}""")]
    [InlineData("""{"desKey":12345678}""")]
    public void A_bad_file_is_logged_and_the_compiled_in_values_stay(string text)
    {
        using var runner = new HeadlessRunner();
        string path = Path.Combine(runner.World.Platform.PersistentDataFolder, "cipher.json");
        File.WriteAllText(path, text);
        var errors = new List<string>();
        runner.World.Log.MessageLogged += (message, _, type) =>
        {
            if (type == LogType.Error) errors.Add(message);
        };

        // Same instance, not just equal values, so nothing from a refused file can have been
        // applied in part.
        Assert.Same(CipherSettings.Default, HostApp.ReadCipherSettings(runner.World, path));
        Assert.Single(errors);
        Assert.StartsWith("Cipher settings in " + path + " refused", errors[0]);
    }
}
