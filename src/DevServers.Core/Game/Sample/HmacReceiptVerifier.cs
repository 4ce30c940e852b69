using System.Security.Cryptography;
using System.Text;

namespace DevServers.Game.Sample;

/// <summary>
/// Receipts signed by the store with a shared key: Base64 of HMAC-SHA256 over
/// "player id \n order id \n product id" in UTF-8. The desktop's simulated store signs with the same key.
/// </summary>
internal sealed class HmacReceiptVerifier : IReceiptVerifier
{
    private readonly byte[] key;

    public HmacReceiptVerifier(byte[] key)
    {
        if (key.Length < 16) throw new ArgumentException("A receipt key needs at least 16 bytes.", nameof(key));
        this.key = key.ToArray();
    }

    public static string Sign(byte[] key, string playerId, string orderId, string productId) =>
        Convert.ToBase64String(HMACSHA256.HashData(key, Message(playerId, orderId, productId)));

    public bool Verify(string playerId, string orderId, string productId, string receipt)
    {
        Span<byte> given = stackalloc byte[32];
        if (!Convert.TryFromBase64String(receipt, given, out int length) || length != 32) return false;
        byte[] expected = HMACSHA256.HashData(key, Message(playerId, orderId, productId));
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private static byte[] Message(string playerId, string orderId, string productId) =>
        Encoding.UTF8.GetBytes(playerId + "\n" + orderId + "\n" + productId);
}
