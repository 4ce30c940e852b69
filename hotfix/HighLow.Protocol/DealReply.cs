using Main;

namespace HighLow;

/// <summary>
/// The card dealt face up and what each call pays (hundredths, streak bonus included; 0 = the call is
/// not offered). Asking again before calling returns the same card.
/// </summary>
public readonly record struct DealReply(HighLowStatus Status, Card Dealt, int HigherMultiplier, int LowerMultiplier, int CardsLeft)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteCard(Dealt);
        bf.WriteInt32(HigherMultiplier);
        bf.WriteInt32(LowerMultiplier);
        bf.WriteInt32(CardsLeft);
    }

    public static DealReply Read(ref MessageReader r) => new((HighLowStatus)r.ReadByte(), r.ReadCard(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
}
