namespace Kcp.Tests;

/// <summary>
/// An in-memory datagram link between two control blocks, with a simulated millisecond clock.
/// Each datagram may be dropped, duplicated or delayed (which reorders) by a seeded random.
/// The pump mirrors how a service drives KCP: Update at the times Check names and after every
/// Send or Input, so a wrong Check stalls the run instead of passing by luck.
/// </summary>
internal sealed class SimulatedLink
{
    private readonly Random random;
    private readonly List<(uint At, int To, byte[] Data)> inFlight = new();

    public SimulatedLink(int seed, double loss = 0, double duplicate = 0, int maxDelayMs = 0, uint startMs = 1000, int minDelayMs = 0)
    {
        random = new Random(seed);
        Loss = loss;
        Duplicate = duplicate;
        MinDelayMs = minDelayMs;
        MaxDelayMs = Math.Max(maxDelayMs, minDelayMs);
        Now = startMs;
        Blocks = new KcpControlBlock[2];
        for (int side = 0; side < 2; side++)
        {
            int to = 1 - side;
            Blocks[side] = new KcpControlBlock(0x1234, (buffer, length, _) => Transmit(to, buffer.AsSpan(0, length)));
        }
    }

    public KcpControlBlock[] Blocks { get; }
    public KcpControlBlock A => Blocks[0];
    public KcpControlBlock B => Blocks[1];
    public uint Now { get; private set; }
    public double Loss { get; set; }
    public double Duplicate { get; set; }
    public int MinDelayMs { get; set; }
    public int MaxDelayMs { get; set; }

    /// <summary>Flush right after each input, so acknowledgements leave at once (no interval wait).</summary>
    public bool FlushOnInput { get; set; }

    /// <summary>Every datagram handed to the link, with the side that sent it (0 = A).</summary>
    public List<(uint At, int From, byte[] Data)> Sent { get; } = new();

    /// <summary>When set, decides per datagram whether it is dropped (overrides <see cref="Loss"/>).</summary>
    public Func<int, byte[], bool>? DropWhen { get; set; }

    public void Configure(Action<KcpControlBlock> configure)
    {
        foreach (KcpControlBlock block in Blocks) configure(block);
    }

    /// <summary>Updates both sides now (as after a send), then runs the clock forward by <paramref name="ms"/>.</summary>
    public void Run(uint ms)
    {
        uint end = Now + ms;
        foreach (KcpControlBlock block in Blocks) block.Update(Now);
        while ((int)(end - Now) > 0)
        {
            uint next = end;
            foreach (KcpControlBlock block in Blocks) next = Earlier(next, block.Check(Now));
            foreach (var d in inFlight) next = Earlier(next, d.At);
            if ((int)(next - Now) <= 0) next = Now + 1;
            Now = next;
            Deliver();
            foreach (KcpControlBlock block in Blocks)
                if (block.Check(Now) == Now) block.Update(Now);
        }
    }

    /// <summary>Runs until <paramref name="done"/> holds, failing after <paramref name="limitMs"/> of simulated time.</summary>
    public void RunUntil(Func<bool> done, uint limitMs, uint stepMs = 10)
    {
        uint start = Now;
        while (!done())
        {
            Assert.True(Now - start < limitMs, $"not done after {limitMs} ms of simulated time");
            Run(stepMs);
        }
    }

    private static uint Earlier(uint a, uint b) => (int)(b - a) < 0 ? b : a;

    private void Transmit(int to, ReadOnlySpan<byte> datagram)
    {
        byte[] copy = datagram.ToArray();
        Sent.Add((Now, 1 - to, copy));
        bool drop = DropWhen?.Invoke(1 - to, copy) ?? random.NextDouble() < Loss;
        if (drop) return;
        int copies = random.NextDouble() < Duplicate ? 2 : 1;
        for (int i = 0; i < copies; i++)
            inFlight.Add((Now + (uint)random.Next(MinDelayMs, MaxDelayMs + 1), to, copy));
    }

    private void Deliver()
    {
        for (int i = 0; i < inFlight.Count; i++)
        {
            var d = inFlight[i];
            if ((int)(d.At - Now) > 0) continue;
            inFlight.RemoveAt(i--);
            Assert.Equal(0, Blocks[d.To].Input(d.Data));
            Blocks[d.To].Update(Now);
            if (FlushOnInput) Blocks[d.To].Flush();
        }
    }
}
