namespace HighLow;

/// <summary>
/// Message ids of the high-low table. All messages use module id <see cref="Mid"/>; the sub id names the
/// message. Requests are odd, each reply is its request's id + 1. The server may also send a reply
/// unasked (a balance after a purchase credited elsewhere).
/// </summary>
public static class HighLowIds
{
    /// <summary>Module id of the sample game on the game server.</summary>
    public const ushort Mid = 100;

    public const ushort LoginRequest = 1;    // player id, token
    public const ushort LoginReply = 2;      // status, token, balance, streak
    public const ushort DealRequest = 3;     // empty
    public const ushort DealReply = 4;       // status, card, higher and lower multipliers, cards left
    public const ushort CallRequest = 5;     // stake, call
    public const ushort CallReply = 6;       // status, the round as settled
    public const ushort HistoryRequest = 7;  // the rounds the client holds
    public const ushort HistoryReply = 8;    // status, rounds that differed, the server's rounds
    public const ushort PurchaseRequest = 9; // order id, product id, receipt
    public const ushort PurchaseReply = 10;  // status, order id, coins credited, balance, already credited
    public const ushort BalanceRequest = 11; // empty
    public const ushort BalanceReply = 12;   // status, balance, streak

    /// <summary>Rounds a history message carries at most (the newest ones).</summary>
    public const int HistoryLength = 40;
}
