namespace HighLow;

/// <summary>
/// One playing card as it travels: a single byte, (rank − 2) × 4 + suit, so 0..51. Ranks run 2..14
/// (11 jack, 12 queen, 13 king, 14 ace: the ace is high); suits 0 clubs, 1 diamonds, 2 hearts, 3 spades.
/// </summary>
public readonly record struct Card
{
    public const int Count = 52;   // cards in a deck
    public const int LowRank = 2;
    public const int HighRank = 14;

    private static readonly string[] rankNames = ["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"];
    private const string SuitLetters = "CDHS";

    private Card(byte code) => Code = code;

    public byte Code { get; }

    public int Rank => Code / 4 + LowRank;

    public int Suit => Code % 4;

    public bool IsRed => Suit is 1 or 2;

    /// <summary>Short name, also the card's sprite name in the card atlas: rank then suit letter ("10H", "AS").</summary>
    public string Name => rankNames[Rank - LowRank] + SuitLetters[Suit];

    public string RankName => rankNames[Rank - LowRank];

    /// <summary>Sprite name of the card back in the card atlas.</summary>
    public const string BackName = "back";

    public static Card Of(int rank, int suit)
    {
        if (rank is < LowRank or > HighRank) throw new ArgumentOutOfRangeException(nameof(rank), rank, "Ranks run 2 to 14.");
        if (suit is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(suit), suit, "Suits run 0 to 3.");
        return new Card((byte)((rank - LowRank) * 4 + suit));
    }

    /// <summary>The card of a wire byte; false for a byte that names no card.</summary>
    public static bool TryFromCode(byte code, out Card card)
    {
        card = new Card(code);
        return code < Count;
    }

    public override string ToString() => Name;
}
