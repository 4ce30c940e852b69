/*
 * Wraps a string with implicit conversions both ways; a null string converts to a variable holding
 * null, not a null variable.
 */
namespace Framework.Variables;

/// <summary>A variable holding a text.</summary>
public sealed class VarString : Variable<string?>
{
    public VarString() { }

    public VarString(string? value) => Value = value;

    public static implicit operator VarString(string? value) => new(value);

    public static implicit operator string?(VarString variable) => variable.Value;
}
