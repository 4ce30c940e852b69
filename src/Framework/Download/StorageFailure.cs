namespace Framework.Download;

/// <summary>What a failed write says about the device's storage: the player can free space or fix the folder, a retry alone cannot.</summary>
public enum StorageProblem
{
    /// <summary>Not a storage failure (or not one that can be told apart).</summary>
    None,
    /// <summary>No space left (or the user's quota is used up).</summary>
    Full,
    /// <summary>The folder cannot be written: read-only storage, or no permission.</summary>
    NotWritable,
}

/// <summary>Tells storage failures apart from other I/O errors by the operating system's error code.</summary>
public static class StorageFailure
{
    // errno on Linux and macOS (ENOSPC 28, EDQUOT 122 / 69, EROFS 30); Win32 codes in the low word of the HRESULT on
    // Windows (ERROR_HANDLE_DISK_FULL 39, ERROR_DISK_FULL 112, ERROR_WRITE_PROTECT 19).
    private static readonly int[] s_Full = OperatingSystem.IsWindows() ? [39, 112] : OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? [28, 69] : [28, 122];
    private static readonly int[] s_ReadOnly = OperatingSystem.IsWindows() ? [19] : [30];

    /// <summary>The storage problem behind <paramref name="error"/> (looked for through inner exceptions).</summary>
    public static StorageProblem Of(Exception? error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is StorageException known) return known.Problem;
            if (e is UnauthorizedAccessException) return StorageProblem.NotWritable;
            if (e is not IOException) continue;
            int code = OperatingSystem.IsWindows() ? e.HResult & 0xFFFF : e.HResult;
            if (Array.IndexOf(s_Full, code) >= 0) return StorageProblem.Full;
            if (Array.IndexOf(s_ReadOnly, code) >= 0) return StorageProblem.NotWritable;
        }
        return StorageProblem.None;
    }
}

/// <summary>A storage failure passed on as a message (a download service's report), keeping what kind it was.</summary>
public sealed class StorageException(StorageProblem problem, string message) : IOException(message)
{
    public StorageProblem Problem { get; } = problem;
}
