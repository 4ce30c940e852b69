using HighLow;

namespace DevServers.Game.Sample;

/// <summary>
/// One 52-card deck dealt from the top, shuffled with the table's random source. Reshuffled whole when
/// it runs low, so a round never meets an empty deck.
/// </summary>
internal sealed class Deck
{
    /// <summary>A deal starts on a fresh deck when fewer cards than this are left (a deal may burn a few).</summary>
    public const int ReshuffleBelow = 10;

    private readonly Random random;
    private readonly Card[] cards = new Card[Card.Count];
    private int next; // index of the top card

    public Deck(Random random)
    {
        this.random = random;
        Shuffle();
    }

    public int Remaining => cards.Length - next;

    /// <summary>How many times the deck was shuffled, the first time included.</summary>
    public int Shuffles { get; private set; }

    public void Shuffle()
    {
        for (int i = 0; i < cards.Length; i++) cards[i] = Card.Of(i / 4 + Card.LowRank, i % 4);
        for (int i = cards.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
        next = 0;
        Shuffles++;
    }

    public Card Draw()
    {
        if (next == cards.Length) throw new InvalidOperationException("The deck is empty.");
        return cards[next++];
    }

    /// <summary>Cards still in the deck that are strictly higher (or lower) than <paramref name="rank"/>.</summary>
    public int CountBeyond(int rank, HighLowCall call)
    {
        int n = 0;
        for (int i = next; i < cards.Length; i++)
        {
            if (call == HighLowCall.Higher ? cards[i].Rank > rank : cards[i].Rank < rank) n++;
        }
        return n;
    }
}
