namespace Engine.Platform;

/// <summary>
/// The app's native layer on a phone: static methods of named classes. Desktop runs have none
/// (<see cref="NoNativeLayer"/>); tests plug in a fake through <see cref="WorldOptions.NativeLayer"/>.
/// </summary>
public interface INativeLayer
{
    /// <summary>Calls a static method without a result. Failures of the native side surface as exceptions.</summary>
    void CallStatic(string className, string methodName, params object?[] args);

    /// <summary>Calls a static method and returns its result converted to <typeparamref name="T"/>.</summary>
    T CallStatic<T>(string className, string methodName, params object?[] args);
}
