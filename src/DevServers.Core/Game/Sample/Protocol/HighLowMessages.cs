using Main;

namespace HighLow;

// The message bodies of the high-low table, one record per message. Each writes itself into a buffer
// and reads itself from a MessageReader; field order is the wire order.

/// <summary>Sign in as a player; an unknown id is registered and gets a fresh token back.</summary>
internal readonly record struct LoginRequest(string PlayerId, string Token)
{
    public const int MaxIdBytes = 64;
    public const int MaxTokenBytes = 64;

    public void Write(CSBuffer bf)
    {
        bf.WriteUtf8(PlayerId);
        bf.WriteUtf8(Token);
    }

    public static LoginRequest Read(ref MessageReader r) => new(r.ReadString(MaxIdBytes), r.ReadString(MaxTokenBytes));
}

/// <summary>Token: the player's secret to keep (the one sent, or a new one for a new player).</summary>
internal readonly record struct LoginReply(HighLowStatus Status, string Token, long Balance, int Streak)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteUtf8(Token);
        bf.WriteInt64(Balance);
        bf.WriteInt32(Streak);
    }

    public static LoginReply Read(ref MessageReader r) =>
        new((HighLowStatus)r.ReadByte(), r.ReadString(LoginRequest.MaxTokenBytes), r.ReadInt64(), r.ReadInt32());
}

/// <summary>
/// The card dealt face up and what each call pays (hundredths, streak bonus included; 0 = the call is
/// not offered). Asking again before calling returns the same card.
/// </summary>
internal readonly record struct DealReply(HighLowStatus Status, Card Dealt, int HigherMultiplier, int LowerMultiplier, int CardsLeft)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteCard(Dealt);
        bf.WriteInt32(HigherMultiplier);
        bf.WriteInt32(LowerMultiplier);
        bf.WriteInt32(CardsLeft);
    }

    public static DealReply Read(ref MessageReader r) => new((HighLowStatus)r.ReadByte(), r.ReadCard(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
}

internal readonly record struct CallRequest(long Stake, HighLowCall Call)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteInt64(Stake);
        bf.WriteByte((byte)Call);
    }

    public static CallRequest Read(ref MessageReader r) => new(r.ReadInt64(), (HighLowCall)r.ReadByte());
}

/// <summary>The settled round when <see cref="Status"/> is Ok; the balance either way.</summary>
internal readonly record struct CallReply(HighLowStatus Status, long Balance, RoundRecord? Round)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteInt64(Balance);
        if (Status == HighLowStatus.Ok) Round!.Value.Write(bf);
    }

    public static CallReply Read(ref MessageReader r)
    {
        var status = (HighLowStatus)r.ReadByte();
        long balance = r.ReadInt64();
        return new CallReply(status, balance, status == HighLowStatus.Ok ? RoundRecord.Read(ref r) : null);
    }
}

/// <summary>Rounds as a list: a 16-bit count, then the records.</summary>
internal static class RoundList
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
        if (count > HighLowIds.HistoryLength) throw new FormatException($"{count} rounds are more than the {HighLowIds.HistoryLength} a history holds.");
        var rounds = new RoundRecord[count];
        for (int i = 0; i < count; i++) rounds[i] = RoundRecord.Read(ref r);
        return rounds;
    }
}

/// <summary>The rounds the client shows, oldest first, so the server can tell it which ones differ from its own.</summary>
internal readonly record struct HistoryRequest(IReadOnlyList<RoundRecord> Held)
{
    public void Write(CSBuffer bf) => RoundList.Write(bf, Held);

    public static HistoryRequest Read(ref MessageReader r) => new(RoundList.Read(ref r));
}

/// <summary>The server's newest rounds, oldest first; <see cref="Differed"/> counts the client's rounds that were missing or wrong.</summary>
internal readonly record struct HistoryReply(HighLowStatus Status, int Differed, IReadOnlyList<RoundRecord> Rounds)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteInt32(Differed);
        RoundList.Write(bf, Rounds);
    }

    public static HistoryReply Read(ref MessageReader r) => new((HighLowStatus)r.ReadByte(), r.ReadInt32(), RoundList.Read(ref r));
}

/// <summary>A purchase the store completed: the server checks the receipt and credits the product once per order.</summary>
internal readonly record struct PurchaseRequest(string OrderId, string ProductId, string Receipt)
{
    public const int MaxOrderBytes = 128;
    public const int MaxProductBytes = 64;
    public const int MaxReceiptBytes = 1024;

    public void Write(CSBuffer bf)
    {
        bf.WriteUtf8(OrderId);
        bf.WriteUtf8(ProductId);
        bf.WriteUtf8(Receipt);
    }

    public static PurchaseRequest Read(ref MessageReader r) =>
        new(r.ReadString(MaxOrderBytes), r.ReadString(MaxProductBytes), r.ReadString(MaxReceiptBytes));
}

/// <summary>AlreadyCredited: the order had been credited before and nothing was added this time.</summary>
internal readonly record struct PurchaseReply(HighLowStatus Status, string OrderId, long Credited, long Balance, bool AlreadyCredited)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteUtf8(OrderId);
        bf.WriteInt64(Credited);
        bf.WriteInt64(Balance);
        bf.WriteBoolean(AlreadyCredited);
    }

    public static PurchaseReply Read(ref MessageReader r) =>
        new((HighLowStatus)r.ReadByte(), r.ReadString(PurchaseRequest.MaxOrderBytes), r.ReadInt64(), r.ReadInt64(), r.ReadBoolean());
}

internal readonly record struct BalanceReply(HighLowStatus Status, long Balance, int Streak)
{
    public void Write(CSBuffer bf)
    {
        bf.WriteByte((byte)Status);
        bf.WriteInt64(Balance);
        bf.WriteInt32(Streak);
    }

    public static BalanceReply Read(ref MessageReader r) => new((HighLowStatus)r.ReadByte(), r.ReadInt64(), r.ReadInt32());
}
