/*
 * Wraps a long with implicit conversions both ways; SetValue needs a boxed long, so a boxed int
 * throws InvalidCastException.
 */
namespace Framework.Variables;

/// <summary>A variable holding a 64-bit integer.</summary>
public sealed class VarInt64 : Variable<long>
{
    public VarInt64() { }

    public VarInt64(long value) => Value = value;

    public static implicit operator VarInt64(long value) => new(value);

    public static implicit operator long(VarInt64 variable) => variable.Value;
}
