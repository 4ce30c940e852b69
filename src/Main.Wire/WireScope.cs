namespace Main;

/// <summary>
/// What the wire code reads per host rather than per process: a client gives each of its worlds one (tests run
/// several worlds side by side); without one the wire code uses a single process-wide scope
/// (<see cref="WireContext.Scope"/>).
/// </summary>
public sealed class WireScope
{
    private CipherSettings cipher = CipherSettings.Default;

    /// <summary>The settings new cipher instances and the text cipher use; the shipped values until the host sets its own.</summary>
    public CipherSettings Cipher
    {
        get => Volatile.Read(ref cipher);
        set => Volatile.Write(ref cipher, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
