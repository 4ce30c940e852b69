namespace Framework.Pooling;

/// <summary>An object that the reference pool can hand out again; <see cref="Clear"/> runs when it goes back.</summary>
public interface IReference
{
    /// <summary>Drops every value and reference the object holds, so a pooled instance keeps nothing alive.</summary>
    void Clear();
}
