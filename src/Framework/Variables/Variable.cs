using Framework.Pooling;

namespace Framework.Variables;

/// <summary>A named piece of typed shared data (state-machine data, data nodes). Poolable; <see cref="Clear"/> resets the value.</summary>
public abstract class Variable : IReference
{
    /// <summary>The type of the value held.</summary>
    public abstract Type ValueType { get; }

    public abstract object? GetValue();

    public abstract void SetValue(object? value);

    public abstract void Clear();
}
