namespace Main;

/// <summary>How far a world's start-up got.</summary>
public enum StartupState
{
    /// <summary>Still on its way: the chain runs, or waits on the player (a retry dialog).</summary>
    Running,

    /// <summary>The hot-update code's entry returned.</summary>
    Started,

    /// <summary>The built-in build record was refused; nothing can be fetched without one.</summary>
    RefusedRecord,

    /// <summary>The chain stopped for good (the code could not be loaded or started, a fatal dialog is up).</summary>
    Failed,
}

/// <summary>
/// What the start-up chain of one world came to, with the reason when it did not start; the Host reads this instead
/// of the chain's internals. Written by the chain on the main thread, read there too. Only the first ending counts:
/// a world that started, refused or failed stays so.
/// </summary>
public sealed class StartupOutcome
{
    /// <summary>Where the chain is.</summary>
    public StartupState State { get; private set; }

    /// <summary>Why it refused or failed; null while running and once started.</summary>
    public string? Reason { get; private set; }

    /// <summary>True once the chain came to an end, good or bad.</summary>
    public bool Ended => State != StartupState.Running;

    /// <summary>Raised once, on the main thread, when the chain comes to an end.</summary>
    public event Action<StartupOutcome>? Changed;

    internal void Started() => End(StartupState.Started, null);

    internal void RefusedRecord(string reason) => End(StartupState.RefusedRecord, reason);

    internal void Failed(string reason) => End(StartupState.Failed, reason);

    private void End(StartupState state, string? reason)
    {
        if (Ended) return;
        State = state;
        Reason = reason;
        Changed?.Invoke(this);
    }

    public override string ToString() => Reason is null ? State.ToString() : State + ": " + Reason;
}
