/*
 * Wraps an int with implicit conversions both ways; assigning an int creates a new variable,
 * leaving the old one unchanged.
 */
namespace Framework.Variables;

/// <summary>A variable holding a 32-bit integer.</summary>
public sealed class VarInt32 : Variable<int>
{
    public VarInt32() { }

    public VarInt32(int value) => Value = value;

    public static implicit operator VarInt32(int value) => new(value);

    public static implicit operator int(VarInt32 variable) => variable.Value;
}
