/*
 * Carries a stake and a call; Read must take them in the order Write puts them.
 */
using Main;

namespace HighLow;

public readonly record struct CallRequest(long Stake, HighLowCall Call)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteInt64(Stake);
        bf.WriteByte((byte)Call);
    }

    public static CallRequest Read(ref MessageReader r) => new(r.ReadInt64(), (HighLowCall)r.ReadByte());
}
