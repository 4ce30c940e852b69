namespace Main;

/// <summary>
/// What the wire code reads per host rather than per process: a client gives each of its worlds one (tests run
/// several worlds side by side); without one the wire code uses a single process-wide scope
/// (<see cref="WireContext.Scope"/>).
/// </summary>
public sealed class WireScope
{
    private CipherSettings cipher = CipherSettings.Default;
    private Action<WireLogLevel, string>? log;

    /// <summary>Where this scope's log lines go; null sends them to the process-wide <see cref="WireContext.Log"/>.</summary>
    public Action<WireLogLevel, string>? Log
    {
        get => Volatile.Read(ref log);
        set => Volatile.Write(ref log, value);
    }

    /// <summary>Raised on the logging thread for every line written in this scope, whatever thread wrote it; tests listen here.</summary>
    public event Action<WireLogLevel, string>? Written;

    internal void OnWritten(WireLogLevel level, string message) => Written?.Invoke(level, message);

    /// <summary>The settings new cipher instances and the text cipher use; the shipped values until the host sets its own.</summary>
    public CipherSettings Cipher
    {
        get => Volatile.Read(ref cipher);
        set => Volatile.Write(ref cipher, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
