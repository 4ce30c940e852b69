using Main;

namespace HighLow;

/// <summary>The server's newest rounds, oldest first; <see cref="Differed"/> counts the client's rounds that were missing or wrong.</summary>
public readonly record struct HistoryReply(HighLowStatus Status, int Differed, IReadOnlyList<RoundRecord> Rounds)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteInt32(Differed);
        RoundList.Write(bf, Rounds);
    }

    public static HistoryReply Read(ref MessageReader r) => new((HighLowStatus)r.ReadByte(), r.ReadInt32(), RoundList.Read(ref r));
}
