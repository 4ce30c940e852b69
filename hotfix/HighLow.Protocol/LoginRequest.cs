using Main;

namespace HighLow;

/// <summary>Sign in as a player; an unknown id is registered and gets a fresh token back.</summary>
public readonly record struct LoginRequest(string PlayerId, string Token)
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
