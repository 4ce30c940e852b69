using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Main;

namespace Host.Scripting;

/// <summary>
/// A measured echo loop of a script: its own named socket of the socket component (so the game's connection is
/// not disturbed), connected over TCP or KCP to a game server, sends <c>count</c> echo requests (mid 0, sid 1) of
/// <c>bytes</c> bytes one at a time and times each from the send to its reply as the game sees it, on the main
/// thread inside the paced frame loop. The timings go to a file when the last reply came: one line
/// "SEQUENCE MICROSECONDS" per request after a "#" head line.
/// </summary>
internal sealed class EchoLoop
{
    private const ushort EchoMid = 0;
    private const ushort EchoSid = 1;
    private const ushort ReplyRefusedSid = 2;   // the server's answer in place of a reply too large for the transport

    /// <summary>The address that stands for the game server of the build record.</summary>
    public const string GameAddress = "game";

    private readonly string name;
    private readonly NetworkProtocol transport;
    private string address;
    private readonly int count;
    private readonly byte[] body;
    private readonly string file;
    private readonly long[] micros;
    private USocket? socket;
    private int sent;
    private long sentAt;

    public EchoLoop(string name, NetworkProtocol transport, string address, int count, int bytes, string file)
    {
        if (count < 1) throw new FormatException("an echo loop needs at least one request");
        if (bytes < 4 || bytes > 8000) throw new FormatException("an echo request carries 4 to 8000 bytes");
        this.name = name;
        this.transport = transport;
        this.address = address;
        this.count = count;
        this.file = file;
        body = new byte[bytes];
        micros = new long[count];
    }

    /// <summary>Replies received so far.</summary>
    public int Received { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Why the loop stopped early, or null.</summary>
    public string? Failure { get; private set; }

    public void Start(USocketComponent? sockets)
    {
        if (sockets is not { } component)
        {
            Fail("the app has no socket component");
            return;
        }
        if (address == GameAddress)
        {
            // The game's own server, where the build record's environment puts it.
            string key = transport == NetworkProtocol.KCP ? "gameServerKcp" : "gameServer";
            if (GameEntry.BuiltinData?.BuildInfo?.Environment is not { } environment || !environment.TryGetValue(key, out string? found) || string.IsNullOrEmpty(found))
            {
                Fail("the build record names no " + key);
                return;
            }
            address = found;
        }
        USocket s = component.CreateUSocketChannel(name);
        socket = s;
        s.type = (int)transport;
        s.id = 1;
        s.InsertEventCallBack(OnConnect, message => Fail("socket error: " + message), () => Fail("the connect timed out"), OnReceive);
        s.Connect(address);
    }

    /// <summary>Closes the loop's socket (also when it is not finished).</summary>
    public void Close(USocketComponent? sockets)
    {
        socket = null;
        if (sockets is { } component && component.HasUSocketChannel(name)) component.DestroyUSocketChannel(name);
    }

    private void OnConnect(SocketError code)
    {
        if (code != SocketError.Success)
        {
            Fail("connect failed: " + (int)code);
            return;
        }
        if (sent == 0) SendNext();
    }

    private void SendNext()
    {
        BitConverter.TryWriteBytes(body, sent);
        sentAt = Stopwatch.GetTimestamp();
        if (socket is null || !socket.Send(EchoMid, EchoSid, body)) Fail("request " + sent + " could not be sent");
        sent++;
    }

    private void OnReceive(CSBuffer bf)
    {
        try
        {
            if (!Finished && bf.mid == EchoMid && bf.sid == ReplyRefusedSid)
            {
                Fail("the server refused the echo: its reply would not fit the transport");
                return;
            }
            // The server's keep-alives (sid 0) and anything else but the echo are not replies.
            if (Finished || bf.mid != EchoMid || bf.sid != EchoSid) return;
            long elapsed = (long)Stopwatch.GetElapsedTime(sentAt).TotalMicroseconds;
            int sequence = bf.ReadInt();
            if (sequence != sent - 1)
            {
                Fail($"reply {sequence} came while {sent - 1} was awaited");
                return;
            }
            micros[Received++] = elapsed;
            GameEntry.Download?.ReportPlayRoundTrip(elapsed / 1000.0); // the loop stands for play: downloads yield to it as to the game
        }
        finally
        {
            bf.Dispose();
        }
        if (Received < count) SendNext();
        else Write();
    }

    private void Write()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# echo {transport} {address} requests {count} bytes {body.Length}\n");
        for (int i = 0; i < Received; i++) text.Append(CultureInfo.InvariantCulture, $"{i} {micros[i]}\n");
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllText(file, text.ToString());
        Finished = true;
    }

    private void Fail(string why)
    {
        if (Finished) return;
        Failure = $"echo {transport} {address}: {why} after {Received} of {count} replies";
        Finished = true;
    }
}
