namespace Framework.FileSystem;

/// <summary>The framework's sandboxed file store: files by '/'-name under "files" in the persistent data folder; see <see cref="FileSystemManager"/>.</summary>
public sealed class FileSystemComponent : FrameworkComponent
{
    /// <summary>Sub-folder of the persistent data folder that holds the files.</summary>
    public const string FolderName = "files";

    private FileSystemManager? m_Manager;

    public FileSystemManager Manager => m_Manager ?? throw new InvalidOperationException("The file-system component is not created yet.");

    public bool HasFile(string name) => Manager.HasFile(name);

    public byte[]? ReadFile(string name) => Manager.ReadFile(name);

    public void WriteFile(string name, ReadOnlySpan<byte> bytes) => Manager.WriteFile(name, bytes);

    public bool DeleteFile(string name) => Manager.DeleteFile(name);

    public string[] GetAllFileNames() => Manager.GetAllFileNames();

    protected override void OnComponentCreated()
        => m_Manager = new FileSystemManager(Path.Combine(World.Platform.PersistentDataFolder, FolderName));
}
