namespace Main.bridge.Desktop;

/// <summary>One static call that reached the desktop stand-in of the Android layer, in the frame it was made.</summary>
public sealed record NativeCall(int Frame, string ClassName, string Method, IReadOnlyList<object?> Args)
{
    /// <summary>The argument at <paramref name="index"/> as text (null stays null).</summary>
    public string? Text(int index) => Args[index] as string;

    public override string ToString() => Method + "(" + string.Join(", ", Args.Select(a => a is string s ? "\"" + s + "\"" : a?.ToString() ?? "null")) + ")";
}
