/*
 * Pins down the arithmetic and card handling of the high-low game without a store or server. The
 * rule tests feed fixed numbers to the static functions for multiplier, win and payout. The deck
 * and table tests use seeded Random objects, so a failure repeats with the same cards. Ranks run
 * from 2 to 14 with the ace high, suits from 0 to 3, and a multiplier of 0 means the call is not
 * offered.
 */
using DevServers.Game.Sample;
using HighLow;

namespace DevServers.Tests.Game.Sample;

public sealed class HighLowRulesTests
{
    /// <summary>
    /// The price is left / winning * 0.96 in hundredths, plus 10 % per win in the streak: 51 / 24 =
    /// 2.125, less 4 % is 2.04, and one win makes it 2.244, cut to 224. At 49 of 49 the result
    /// would be 0.96, less than the stake, so the call is priced 0.
    /// </summary>
    [Theory]
    [InlineData(24, 51, 0, 204)]   // fair 2.125, less 4 %
    [InlineData(48, 51, 0, 102)]   // near-sure call still pays a little
    [InlineData(49, 49, 0, 0)]     // a sure thing is not offered
    [InlineData(0, 51, 0, 0)]      // nothing can win
    [InlineData(24, 51, 1, 224)]   // +10 % after one win
    [InlineData(24, 51, 5, 306)]   // +50 %
    [InlineData(24, 51, 9, 306)]   // the bonus stops at five wins
    [InlineData(4, 12, -3, 288)]   // a negative streak earns no bonus
    public void Multiplier_prices_the_cards_left_less_the_edge_plus_the_streak_bonus(int winning, int left, int streak, int expected)
    {
        Assert.Equal(expected, HighLowRules.Multiplier(winning, left, streak));
    }

    [Theory]
    [InlineData(8, 9, HighLowCall.Higher, true)]
    [InlineData(8, 8, HighLowCall.Higher, false)] // ties lose either way
    [InlineData(8, 8, HighLowCall.Lower, false)]
    [InlineData(14, 2, HighLowCall.Lower, true)]  // the ace is high
    [InlineData(2, 14, HighLowCall.Lower, false)]
    internal void Wins_needs_a_strictly_higher_or_lower_rank(int dealt, int drawn, HighLowCall call, bool wins)
    {
        // The suits differ so that the tie rows compare two real cards of one rank, which shows
        // that suit never breaks a tie.
        Assert.Equal(wins, HighLowRules.Wins(Card.Of(dealt, 0), Card.Of(drawn, 3), call));
    }

    [Fact]
    public void Payout_rounds_down_and_refuses_what_a_balance_cannot_hold()
    {
        Assert.Equal(204, HighLowRules.Payout(100, 204));
        Assert.Equal(3, HighLowRules.Payout(3, 133)); // 3.99 coins pay 3
        // The stake times 200 overflows a long although the payout itself fits, so the
        // multiplication must not be done in plain 64-bit arithmetic. On the next line the payout
        // itself is too large, and that has to throw, not wrap.
        Assert.Equal(long.MaxValue / 100 * 2, HighLowRules.Payout(long.MaxValue / 100, 200));
        Assert.Throws<OverflowException>(() => HighLowRules.Payout(long.MaxValue, 200));
    }

    [Fact]
    public void A_deck_holds_each_card_once_and_counts_what_is_left()
    {
        var deck = new Deck(new Random(1));
        var seen = new HashSet<Card>();
        Card first = deck.Draw();
        seen.Add(first);
        Assert.Equal(51, deck.Remaining);
        // 4 cards per rank, none of the first card's rank counted on either side.
        int higher = deck.CountBeyond(first.Rank, HighLowCall.Higher), lower = deck.CountBeyond(first.Rank, HighLowCall.Lower);
        // For an 8 this gives 6 * 4 = 24 higher and 24 lower. With the three other eights that
        // makes the 51 cards left.
        Assert.Equal((14 - first.Rank) * 4, higher);
        Assert.Equal((first.Rank - 2) * 4 - 0, lower);
        while (deck.Remaining > 0) Assert.True(seen.Add(deck.Draw()));
        Assert.Equal(52, seen.Count);
        Assert.Throws<InvalidOperationException>(() => deck.Draw());
    }

    [Fact]
    public void A_table_deals_the_same_card_until_drawn_and_only_cards_with_a_call_on_offer()
    {
        // A round takes two cards, so 30 rounds need 60 and cannot come from one deck of 52. Many
        // seeds make it likely that awkward cards turn up near the end of a deck.
        for (int seed = 0; seed < 200; seed++)
        {
            var table = new HighLowTable(new Random(seed));
            for (int round = 0; round < 30; round++) // passes the reshuffle point more than once
            {
                Card dealt = table.Deal();
                // Deal only takes a new card when none is lying, so a client that asks again
                // cannot swap a bad card for a better one.
                Assert.Equal(dealt, table.Deal());
                Assert.True(table.MultiplierFor(HighLowCall.Higher, 0) > 0 || table.MultiplierFor(HighLowCall.Lower, 0) > 0, $"seed {seed} round {round}: {dealt}");
                var (d, drawn) = table.Draw();
                Assert.Equal(dealt, d);
                Assert.NotEqual(dealt, drawn);
                // Draw must clear the dealt card, or the next Deal would return it again.
                Assert.Null(table.Dealt);
            }
        }
    }

    [Fact]
    public void Cards_travel_as_one_byte_and_name_their_sprite()
    {
        Assert.Equal("2C", Card.Of(2, 0).Name);
        Assert.Equal("10H", Card.Of(10, 2).Name);
        Assert.Equal("AS", Card.Of(14, 3).Name);
        // The 52 cards have the codes 0 to 51, so 51 is the last valid one. A bad code yields
        // false, while a bad rank passed to Of throws.
        Assert.True(Card.TryFromCode(51, out var ace) && ace == Card.Of(14, 3));
        Assert.False(Card.TryFromCode(52, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => Card.Of(15, 0));
    }
}
