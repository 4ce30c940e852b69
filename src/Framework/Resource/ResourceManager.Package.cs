using ResourceFormats;

namespace Framework.Resource;

// Package mode: the verified list shipped in the read-only folder, every resource read in place.
public sealed partial class ResourceManager
{
    /// <summary>Package mode: takes the verified list shipped in the read-only folder into use; every resource is read in place.</summary>
    public void InitResources(Action completed)
    {
        if (EditorResourceMode)
        {
            m_Completions.Enqueue(completed);
            return;
        }
        if (m_O.Mode != ResourceMode.Package) throw new InvalidOperationException("Resources are initialised in package mode only.");
        string folder = m_O.ReadOnlyPath!;
        Task.Run(() =>
        {
            try
            {
                var list = ReadPackageList(folder);
                m_Completions.Enqueue(() =>
                {
                    m_List = list;
                    m_Packaged.Clear();
                    foreach (var r in list.Resources) m_Packaged[r.FullName] = r;
                    completed();
                });
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                m_Completions.Enqueue(() => LogError("Init resources failure: " + e.Message));
            }
        });
    }

    private VersionList ReadPackageList(string folder) =>
        VersionListVerifier.VerifyInflated(
            File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalVersionListName)),
            File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalSignatureName)),
            m_O.VersionListPublicKey, null);
}
