namespace HighLow;

/// <summary>Result code of every reply, one wire byte; 0 = done.</summary>
public enum HighLowStatus : byte
{
    Ok = 0,
    /// <summary>The message could not be read or holds a value out of range.</summary>
    BadRequest = 1,
    /// <summary>Every message but login needs a logged-in player on the connection.</summary>
    NotLoggedIn = 2,
    /// <summary>The player id is known and the token given does not match it.</summary>
    LoginRefused = 3,
    /// <summary>A call came before a card was dealt.</summary>
    NoCardDealt = 4,
    /// <summary>Stake below the table's minimum.</summary>
    StakeTooLow = 5,
    /// <summary>Stake above the player's balance.</summary>
    StakeAboveBalance = 6,
    /// <summary>No card left in the deck can win this call (higher on an ace, lower on a two).</summary>
    CallNotOffered = 7,
    /// <summary>Unknown product, a receipt that does not check out, or an order of another player.</summary>
    PurchaseRefused = 8,
}
