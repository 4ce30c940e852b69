using HighLow;

namespace DevServers.Game.Sample;

/// <summary>
/// The rules of the high-low table, pure arithmetic: a call pays the fair odds of the cards left in the
/// deck less the house edge, a tie loses, and each win in a row adds a bonus to the next payout.
/// </summary>
internal static class HighLowRules
{
    public const int HouseEdgePercent = 4;      // taken off the fair odds
    public const int StreakBonusPercent = 10;   // added to the multiplier per win in a row
    public const int MaxBonusStreak = 5;        // wins in a row beyond this add nothing more (+50 %)
    public const int MinMultiplier = 101;       // hundredths: a call that would pay less is a sure thing and not offered
    public const long MinStake = 1;             // coins

    /// <summary>
    /// Payout factor in hundredths for a call with <paramref name="winning"/> of <paramref name="left"/>
    /// cards winning, after <paramref name="streak"/> wins in a row; 0 when the call is not offered.
    /// </summary>
    public static int Multiplier(int winning, int left, int streak)
    {
        if (winning <= 0 || left <= 0 || winning > left) return 0;
        int fair = left * (100 - HouseEdgePercent) / winning;
        if (fair < MinMultiplier) return 0;
        int bonus = StreakBonusPercent * Math.Clamp(streak, 0, MaxBonusStreak);
        return fair * (100 + bonus) / 100;
    }

    /// <summary>Ties lose: the drawn card must be strictly higher or strictly lower.</summary>
    public static bool Wins(Card dealt, Card drawn, HighLowCall call) =>
        call == HighLowCall.Higher ? drawn.Rank > dealt.Rank : drawn.Rank < dealt.Rank;

    /// <summary>Coins credited on a win: the stake times the multiplier, rounded down; refused when it does not fit 64 bits.</summary>
    public static long Payout(long stake, int multiplier)
    {
        Int128 payout = (Int128)stake * multiplier / 100;
        if (payout > long.MaxValue) throw new OverflowException("The payout does not fit a balance.");
        return (long)payout;
    }

    public static int StreakAfter(int streak, bool won) => won ? streak + 1 : 0;
}
