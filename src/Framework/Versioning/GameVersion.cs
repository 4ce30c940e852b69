namespace Framework.Versioning;

/// <summary>The build's versions through the pluggable <see cref="IVersionHelper"/>; empty text and 0 until one is set.</summary>
public static class GameVersion
{
    private static volatile IVersionHelper? m_Helper;

    public static void SetVersionHelper(IVersionHelper? helper) => m_Helper = helper;

    public static string Current => m_Helper?.GameVersion ?? string.Empty;

    public static int Internal => m_Helper?.InternalGameVersion ?? 0;
}
