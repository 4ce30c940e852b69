using HighLow;

namespace DevServers.Game.Sample;

/// <summary>
/// One player's seat: the deck and the card dealt face up, if any. Lives with the connection; the money
/// and the streak live in the store, so a new seat after a reconnect or a server restart loses nothing
/// but an open deal.
/// </summary>
internal sealed class HighLowTable
{
    private readonly Deck deck;

    public HighLowTable(Random random) => deck = new Deck(random);

    /// <summary>The card face up, waiting for a call.</summary>
    public Card? Dealt { get; private set; }

    public int CardsLeft => deck.Remaining;

    /// <summary>
    /// Deals a card face up, or returns the one already dealt (asking again does not fish for a better card).
    /// A card on which neither call is offered is burnt and the next one dealt.
    /// </summary>
    public Card Deal()
    {
        if (Dealt is { } open) return open;
        if (deck.Remaining < Deck.ReshuffleBelow) deck.Shuffle();
        while (true)
        {
            Card card = deck.Draw();
            if (Offered(card, HighLowCall.Higher) || Offered(card, HighLowCall.Lower))
            {
                Dealt = card;
                return card;
            }
            if (deck.Remaining < 2) deck.Shuffle();
        }
    }

    /// <summary>What <paramref name="call"/> on the dealt card pays after <paramref name="streak"/> wins (hundredths; 0 = not offered).</summary>
    public int MultiplierFor(HighLowCall call, int streak) =>
        Dealt is { } card ? HighLowRules.Multiplier(deck.CountBeyond(card.Rank, call), deck.Remaining, streak) : 0;

    /// <summary>Draws the house's card for the open deal and closes it.</summary>
    public (Card Dealt, Card Drawn) Draw()
    {
        Card dealt = Dealt ?? throw new InvalidOperationException("No card is dealt.");
        Dealt = null;
        return (dealt, deck.Draw());
    }

    private bool Offered(Card card, HighLowCall call) => HighLowRules.Multiplier(deck.CountBeyond(card.Rank, call), deck.Remaining, 0) > 0;
}
