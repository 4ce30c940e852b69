namespace Engine.Scene;

/// <summary>
/// A field value that <see cref="World.Instantiate"/> must copy rather than share between the original and the copy
/// (for example an event with its listeners).
/// </summary>
public interface ICloneOnInstantiate
{
    /// <summary>The copy of this value; <paramref name="remap"/> maps objects and components of the copied tree
    /// to their copies and leaves everything else unchanged.</summary>
    object CloneForInstantiate(Func<object?, object?> remap);
}
