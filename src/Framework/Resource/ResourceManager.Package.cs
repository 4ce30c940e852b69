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
            _completions.Enqueue(completed);
            return;
        }
        if (_o.Mode != ResourceMode.Package) throw new InvalidOperationException("Resources are initialised in package mode only.");
        string folder = _o.ReadOnlyPath!;
        Task.Run(() =>
        {
            try
            {
                var list = ReadPackageList(folder);
                _completions.Enqueue(() =>
                {
                    _list = list;
                    _packaged.Clear();
                    foreach (var r in list.Resources) _packaged[r.FullName] = r;
                    completed();
                });
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _completions.Enqueue(() => LogError("Init resources failure: " + e.Message));
            }
        });
    }

    private VersionList ReadPackageList(string folder) =>
        VersionListVerifier.VerifyInflated(
            File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalVersionListName)),
            File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalSignatureName)),
            _o.VersionListPublicKey, null);
}
