using Main;

namespace HighLow;

/// <summary>The rounds the client shows, oldest first, so the server can tell it which ones differ from its own.</summary>
public readonly record struct HistoryRequest(IReadOnlyList<RoundRecord> Held)
{
    public void Write(CSBuffer bf) => RoundList.Write(bf, Held);

    public static HistoryRequest Read(ref MessageReader r) => new(RoundList.Read(ref r));
}
