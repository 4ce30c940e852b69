namespace HighLow;

/// <summary>The player's call on the next card, as one wire byte.</summary>
public enum HighLowCall : byte
{
    Higher = 1,
    Lower = 2,
}
