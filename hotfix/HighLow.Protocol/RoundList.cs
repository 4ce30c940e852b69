/*
 * Carries a run of rounds inside history messages, with one cap checked on both sides so that a
 * writer cannot produce a list its reader would refuse.
 */
using Main;

namespace HighLow;

/// <summary>Rounds as a list: a 16-bit count, then the records.</summary>
public static class RoundList
{
    public static void Write(CSBuffer bf, IReadOnlyList<RoundRecord> rounds)
    {
        if (rounds.Count > HighLowIds.HistoryLength) throw new ArgumentException($"At most {HighLowIds.HistoryLength} rounds travel in one message.", nameof(rounds));
        bf.WriteUInt16((ushort)rounds.Count);
        for (int i = 0; i < rounds.Count; i++) rounds[i].Write(bf);
    }

    public static RoundRecord[] Read(ref MessageReader r)
    {
        int count = r.ReadUInt16();
        // Checked before the array is allocated, so a count of 65535 costs nothing; 40 still
        // passes and 0 gives an empty array.
        if (count > HighLowIds.HistoryLength) throw new FormatException($"{count} rounds are more than the {HighLowIds.HistoryLength} a history holds.");
        var rounds = new RoundRecord[count];
        for (int i = 0; i < count; i++) rounds[i] = RoundRecord.Read(ref r);
        return rounds;
    }
}
