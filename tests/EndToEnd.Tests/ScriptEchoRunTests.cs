/*
 * Checks the Host's echo, mark, wait-echo and wait-file script steps by running it through
 * SampleGameRunTests.RunHost and reading the files those steps write. One test lets a TCP and a
 * KCP loop run against the embedded game server; the other aims a loop at a closed port and
 * expects the script to fail.
 */
namespace EndToEnd.Tests;

/// <summary>The script driver's measured echo loops and its marks, on the embedded game server.</summary>
public sealed class ScriptEchoRunTests
{
    [Fact]
    public async Task Echo_loops_over_tcp_and_kcp_run_side_by_side_and_write_one_timing_per_request()
    {
        using var dataFolder = TempFolder.Create("e2e-echo-");
        string data = dataFolder.Path;
        string D(string name) => Path.Combine(data, name);
        // The Host gets a subfolder as its data folder, so the script RunHost writes beside it
        // also lands in the temporary folder. The script has no quit step: the run ends with exit
        // code 0 after its last line.
        var (exit, output, error) = await SampleGameRunTests.RunHost(SampleGameRunTests.HostProgram(SampleGameRunTests.HostFolder()), D("data"), $"""
            wait-text Lobby/Connection/State "Online over TCP"
            echo tcp game 40 64 {D("out/tcp.txt")}
            echo kcp game 40 200 {D("out/kcp.txt")}
            mark started {D("marks.txt")}
            wait-echo 30
            mark echoed {D("marks.txt")}
            wait-file {D("marks.txt")} 1
            """, "--headless");
        Assert.True(exit == 0, output + error);
        foreach (var (file, head) in new[] { ("tcp.txt", "# echo TCP 127.0.0.1:"), ("kcp.txt", "# echo KCP 127.0.0.1:") })
        {
            string[] lines = File.ReadAllLines(D("out/" + file));
            Assert.StartsWith(head, lines[0]);
            // One heading line and one line for each of the 40 requests.
            Assert.Equal(41, lines.Length);
            for (int i = 1; i < lines.Length; i++)
            {
                string[] parts = lines[i].Split(' ');
                Assert.Equal((i - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), parts[0]);
                Assert.InRange(long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 1, 10_000_000);
            }
        }
        string[] marks = File.ReadAllLines(D("marks.txt"));
        Assert.Equal(["started", "echoed"], marks.Select(m => m.Split(' ')[0]));
        long[] at = marks.Select(m => long.Parse(m.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The marks stand before and after a wait limited to 30 seconds, so they lie at most
        // 30,000 ms apart, in the order written.
        Assert.InRange(at[1] - at[0], 0, 30_000);
        // The marks are Unix times in milliseconds; the window of five minutes up to now rejects
        // another unit or another clock.
        Assert.InRange(at[0], DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public async Task An_echo_loop_that_cannot_connect_fails_the_script_naming_it()
    {
        using var dataFolder = TempFolder.Create("e2e-echo-");
        string data = dataFolder.Path;
        // Port 1 on loopback has no listener: the connect is refused.
        var (exit, output, error) = await SampleGameRunTests.RunHost(SampleGameRunTests.HostProgram(SampleGameRunTests.HostFolder()), Path.Combine(data, "data"), """
            echo tcp 127.0.0.1:1 10 64 never.txt
            wait-echo 20
            """, "--headless");
        Assert.Equal(3, exit);
        Assert.Contains("echo TCP 127.0.0.1:1: connect failed", output + error);
        // The connect fails before any request is sent, hence 0 of the 10 asked for.
        Assert.Contains("after 0 of 10 replies", output + error);
    }
}
