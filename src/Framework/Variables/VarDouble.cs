/*
 * Wraps a double with implicit conversions both ways; reading a null variable as a double throws
 * NullReferenceException.
 */
namespace Framework.Variables;

/// <summary>A variable holding a double-precision number.</summary>
public sealed class VarDouble : Variable<double>
{
    public VarDouble() { }

    public VarDouble(double value) => Value = value;

    public static implicit operator VarDouble(double value) => new(value);

    public static implicit operator double(VarDouble variable) => variable.Value;
}
