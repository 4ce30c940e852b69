namespace Main.Tests.net.http;

public sealed class ClientUserAgentTests
{
    [Theory]
    [InlineData("1.0.0", "Android", "GameClient/1.0.0 (Android)")]
    [InlineData("2.1.0-beta+7", "IOS", "GameClient/2.1.0-beta+7 (IOS)")]
    [InlineData("", "Windows", "GameClient (Windows)")]
    [InlineData(null, null, "GameClient")]
    // A build record is outside input: nothing it holds may break the header or add one.
    [InlineData("1.0\r\nX-Evil: 1", "Linux", "GameClient/1.0X-Evil1 (Linux)")]
    [InlineData("1.0 (fake)", "Li nux", "GameClient/1.0fake (Linux)")]
    public void The_user_agent_names_the_client_its_version_and_platform_in_header_characters(string? version, string? platform, string expected) =>
        Assert.Equal(expected, ClientUserAgent.For(version, platform));
}
