namespace EndToEnd.Tests;

/// <summary>
/// What the sample's screens say when things go their way and when they do not: the stake stops at the balance and
/// says why until it is lowered, the round trip is "not measured" while the server is silent, a refused connect is told in words with the
/// code after it, and the transport chosen and a muted group are what the next start uses.
/// </summary>
public sealed class SampleWordsRunTests
{
    [Fact]
    public async Task The_screens_say_what_happened_and_the_next_start_keeps_the_transport()
    {
        string data = Directory.CreateTempSubdirectory("e2e-words-").FullName;
        try
        {
            string D(string name) => Path.Combine(data, name);
            string program = HostProcess.Program(HostProcess.Folder());
            string first = $"""
                wait-text Lobby/Connection/State "Online over TCP"
                click Lobby/Shop/Buy.coins.small
                wait-text Lobby/Shop/Status "5K coins credited"
                click Lobby/Play
                wait-text Table/Status "Higher or lower?"
                click Table/StakeUp
                click Table/StakeUp
                click Table/StakeUp
                expect-text Table/Stake "Stake 15K"
                click Table/StakeUp
                expect-text Table/Stake "Stake 15K"
                dump-ui {D("clamped.txt")}
                click Table/StakeDown
                expect-text Table/Stake "Stake 10K"
                expect-text Table/Status "Higher or lower?"
                click Table/Back
                click Lobby/Settings/MusicMute
                expect-text Lobby/Settings/MusicVolumeLabel "Music: muted"
                expect-text Lobby/Settings/MusicMute "Unmute"
                wait-text Lobby/Connection/RoundTrip " ms"
                silence-game-server 8
                wait-text Lobby/Connection/RoundTrip "not measured" 10
                dump-ui {D("silent.txt")}
                wait-text Lobby/Connection/State "Online over TCP" 40
                restart-game-server 3
                wait-text Lobby/Connection/State "Online over TCP" 40
                click Lobby/Connection/Kcp
                wait-text Lobby/Connection/State "Online over KCP"
                quit
                """;
            var (exit, output, error) = await SampleGameRunTests.RunHost(program, data, first, "--headless");
            Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
            // 15K is no chip: the stake stops there, says so, and one step down is the chip below it, the words gone.
            Assert.Equal("The stake stops at your coins: 15K", SampleGameRunTests.Shown(File.ReadAllText(D("clamped.txt")), "Table/Status"));
            Assert.Equal("Round trip: not measured", SampleGameRunTests.Shown(File.ReadAllText(D("silent.txt")), "Lobby/Connection/RoundTrip"));
            // While the server was down the connects were refused: said in words, the system's code after them.
            Assert.Contains("Game connection lost: The game server refused the connection (error 10061)", output + error);

            string second = """
                wait-text Lobby/Connection/State "Online over KCP"
                expect-text Lobby/Settings/MusicVolumeLabel "Music: muted"
                quit
                """;
            (exit, output, error) = await SampleGameRunTests.RunHost(program, data, second, "--headless");
            Assert.True(exit == 0, $"the second start did not come up over KCP: exit {exit}\n{output}\n{error}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
