/*
 * Writes and reads the answer to a call, where the status byte decides whether a round follows the
 * balance.
 */
using Main;

namespace HighLow;

/// <summary>The settled round when <see cref="Status"/> is Ok; the balance either way.</summary>
public readonly record struct CallReply(HighLowStatus Status, long Balance, RoundRecord? Round)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteInt64(Balance);
        // An Ok reply with a null Round throws here, after status and balance have been written.
        if (Status == HighLowStatus.Ok) Round!.Value.Write(bf);
    }

    public static CallReply Read(ref MessageReader r)
    {
        var status = (HighLowStatus)r.ReadByte();
        long balance = r.ReadInt64();
        return new CallReply(status, balance, status == HighLowStatus.Ok ? RoundRecord.Read(ref r) : null);
    }
}
