using Main;

namespace HighLow;

/// <summary>AlreadyCredited: the order had been credited before and nothing was added this time.</summary>
public readonly record struct PurchaseReply(HighLowStatus Status, string OrderId, long Credited, long Balance, bool AlreadyCredited)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteUtf8(OrderId);
        bf.WriteInt64(Credited);
        bf.WriteInt64(Balance);
        bf.WriteBoolean(AlreadyCredited);
    }

    public static PurchaseReply Read(ref MessageReader r) =>
        new((HighLowStatus)r.ReadByte(), r.ReadString(PurchaseRequest.MaxOrderBytes), r.ReadInt64(), r.ReadInt64(), r.ReadBoolean());
}
