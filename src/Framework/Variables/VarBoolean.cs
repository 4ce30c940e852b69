/*
 * Wraps a bool with implicit conversions both ways; converting from bool allocates a new object
 * rather than using a pool.
 */
namespace Framework.Variables;

/// <summary>A variable holding a flag.</summary>
public sealed class VarBoolean : Variable<bool>
{
    public VarBoolean() { }

    public VarBoolean(bool value) => Value = value;

    public static implicit operator VarBoolean(bool value) => new(value);

    public static implicit operator bool(VarBoolean variable) => variable.Value;
}
