namespace Framework.FileSystem;

/// <summary>Replaces files so that a reader finds the old content or the new, never a half-written file.</summary>
internal static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to "<paramref name="path"/>.tmp", flushes it to disk, then renames it over <paramref name="path"/>.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
