using Main;

namespace HighLow;

/// <summary>
/// One settled round as the history keeps it. 51 bytes on the wire, so a full history of
/// <see cref="HighLowIds.HistoryLength"/> rounds is about 2 KB and travels compressed.
/// </summary>
public readonly record struct RoundRecord(
    long Round,          // the player's round number, from 1
    Card Dealt,          // the card dealt face up
    Card Drawn,          // the card the house drew
    HighLowCall Call,
    long Stake,          // coins
    int Multiplier,      // payout factor in hundredths (204 = ×2.04), streak bonus included
    long Payout,         // coins credited: 0 on a loss, stake × multiplier / 100 on a win
    long BalanceAfter,   // coins
    int StreakAfter,     // wins in a row after this round
    long TimeMs)         // settle time, ms since 1970-01-01 UTC
{
    public const int WireBytes = 51;

    public bool Won => Payout > 0;

    public void Write(CSBuffer bf)
    {
        bf.WriteInt64(Round);
        bf.WriteCard(Dealt);
        bf.WriteCard(Drawn);
        bf.WriteByte((byte)Call);
        bf.WriteInt64(Stake);
        bf.WriteInt32(Multiplier);
        bf.WriteInt64(Payout);
        bf.WriteInt64(BalanceAfter);
        bf.WriteInt32(StreakAfter);
        bf.WriteInt64(TimeMs);
    }

    public static RoundRecord Read(ref MessageReader r)
    {
        long round = r.ReadInt64();
        Card dealt = r.ReadCard();
        Card drawn = r.ReadCard();
        byte call = r.ReadByte();
        if (call is not ((byte)HighLowCall.Higher or (byte)HighLowCall.Lower)) throw new FormatException($"Call byte {call} is neither higher nor lower.");
        return new RoundRecord(round, dealt, drawn, (HighLowCall)call, r.ReadInt64(), r.ReadInt32(), r.ReadInt64(), r.ReadInt64(), r.ReadInt32(), r.ReadInt64());
    }
}
