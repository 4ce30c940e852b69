namespace Engine.Platform;

/// <summary>Hands a URL to the desktop (or a test double).</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}
