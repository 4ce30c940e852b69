/*
 * Implements the untyped Variable members over one typed Value, so GetValue boxes value types and
 * Clear restores the default of T.
 */
namespace Framework.Variables;

/// <summary>A variable holding one <typeparamref name="T"/>.</summary>
public abstract class Variable<T> : Variable
{
    public T Value { get; set; } = default!;

    public override Type ValueType => typeof(T);

    public override object? GetValue() => Value;

    /// <summary>
    /// Null is accepted only where T can hold it: VarString stores it, VarInt32 throws.
    /// </summary>
    public override void SetValue(object? value) => Value = (T)value!;

    public override void Clear() => Value = default!;

    public override string ToString() => Value?.ToString() ?? "<null>";
}
