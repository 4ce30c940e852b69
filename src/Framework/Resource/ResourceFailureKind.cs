namespace Framework.Resource;

/// <summary>What made the last version-list or group update fail, so the caller can tell the player what would help.</summary>
public enum ResourceFailureKind
{
    /// <summary>No failure.</summary>
    None,
    /// <summary>The transfer failed (connection, time-out, a server error): a retry may help.</summary>
    Transfer,
    /// <summary>What the server sent was refused (signature, figures, an older version): the service has a problem, retrying now does not help.</summary>
    Refused,
    /// <summary>The device is out of storage: free some, then retry.</summary>
    StorageFull,
    /// <summary>The resource folder cannot be written (read-only storage, no permission).</summary>
    StorageNotWritable,
}

internal static class ResourceFailures
{
    /// <summary>The kind of failure behind an exception of a download or a check.</summary>
    public static ResourceFailureKind Of(Exception e) => Framework.Download.StorageFailure.Of(e) switch
    {
        Framework.Download.StorageProblem.Full => ResourceFailureKind.StorageFull,
        Framework.Download.StorageProblem.NotWritable => ResourceFailureKind.StorageNotWritable,
        _ => e is InvalidDataException ? ResourceFailureKind.Refused : ResourceFailureKind.Transfer,
    };

    /// <summary>Storage problems win: whatever else failed, the player must free space first.</summary>
    public static ResourceFailureKind Worse(ResourceFailureKind a, ResourceFailureKind b) =>
        a is ResourceFailureKind.StorageFull or ResourceFailureKind.StorageNotWritable ? a : b == ResourceFailureKind.None ? a : b;
}
