namespace Framework.Variables;

/// <summary>A variable holding an object reference (no implicit conversions: every type already is an object).</summary>
public sealed class VarObject : Variable<object?>
{
    public VarObject() { }

    public VarObject(object? value) => Value = value;
}
