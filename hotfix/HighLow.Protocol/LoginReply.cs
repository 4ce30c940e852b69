using Main;

namespace HighLow;

/// <summary>Token: the player's secret to keep (the one sent, or a new one for a new player).</summary>
public readonly record struct LoginReply(HighLowStatus Status, string Token, long Balance, int Streak)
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
