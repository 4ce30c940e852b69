using Main;

namespace HighLow;

/// <summary>A purchase the store completed: the server checks the receipt and credits the product once per order.</summary>
public readonly record struct PurchaseRequest(string OrderId, string ProductId, string Receipt)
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
