/*
 * Wraps a float with implicit conversions both ways; SetValue needs a boxed float, so a boxed
 * double throws InvalidCastException.
 */
namespace Framework.Variables;

/// <summary>A variable holding a single-precision number.</summary>
public sealed class VarSingle : Variable<float>
{
    public VarSingle() { }

    public VarSingle(float value) => Value = value;

    public static implicit operator VarSingle(float value) => new(value);

    public static implicit operator float(VarSingle variable) => variable.Value;
}
