namespace Engine.Platform;

/// <summary>The native layer of a desktop run: there is none, so every call fails with <see cref="PlatformNotSupportedException"/>.</summary>
public sealed class NoNativeLayer : INativeLayer
{
    public void CallStatic(string className, string methodName, params object?[] args) => throw Missing(className, methodName);

    public T CallStatic<T>(string className, string methodName, params object?[] args) => throw Missing(className, methodName);

    private static PlatformNotSupportedException Missing(string className, string methodName) =>
        new("This run has no native layer to call " + className + "." + methodName + ".");
}
