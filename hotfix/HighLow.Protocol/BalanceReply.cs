/*
 * Carries a status, balance and streak over the wire; Read must take them in the order Write puts
 * them.
 */
using Main;

namespace HighLow;

public readonly record struct BalanceReply(HighLowStatus Status, long Balance, int Streak)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteInt64(Balance);
        bf.WriteInt32(Streak);
    }

    public static BalanceReply Read(ref MessageReader r) => new((HighLowStatus)r.ReadByte(), r.ReadInt64(), r.ReadInt32());
}
