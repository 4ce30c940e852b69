/*
 * Turns an asset name into an object from one of two sources: a plain file below the editor assets
 * path, or an archive inside a compressed resource file that the version list in use names for the
 * asset. The list lookup and the readiness check run in the caller, so the worker starts with a
 * fixed path and entry. Outcomes, early failures included, are queued on m_Completions, so neither
 * callback runs inside LoadAsset itself.
 */
using ResourceFormats;

namespace Framework.Resource;

// Asset load: an asset read, inflated and made on a worker, delivered on the main thread.
public sealed partial class ResourceManager
{
    /// <summary>
    /// Loads an asset by name: the file is read and inflated and the asset object made on a worker; the
    /// callback is called on the main thread.
    /// </summary>
    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData = null)
    {
        long started = Now;
        void Fail(LoadResourceStatus status, string message)
        {
            if (callbacks.Failure is null) LogError($"Load asset '{assetName}' failure ({status}): {message}");
            else callbacks.Failure(assetName, status, message, userData);
        }
        // On the worker: the asset object is made there too, so decoding a picture never holds a frame.
        void Loaded(byte[] bytes)
        {
            object asset;
            try { asset = m_O.CreateAsset(assetName, bytes); }
            catch (Exception e) when (e is InvalidDataException or FormatException or NotSupportedException or ArgumentException)
            {
                m_Completions.Enqueue(() => Fail(LoadResourceStatus.TypeError, e.Message));
                return;
            }
            // The time is read when the completion runs, so the seconds include the wait in the
            // queue: 1500 ms since the call gives 1.5.
            m_Completions.Enqueue(() => callbacks.Success(assetName, asset, (Now - started) / 1000f, userData));
        }

        // Must come before the editor branch, which turns the name straight into a file path.
        if (!ResourceNames.IsSafe(assetName))
        {
            m_Completions.Enqueue(() => Fail(LoadResourceStatus.NotExist, $"Asset name '{assetName}' is not a safe name."));
            return;
        }
        if (EditorResourceMode)
        {
            string file = ResourceNames.ToPath(m_O.EditorAssetsPath!, assetName);
            Task.Run(() =>
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A missing file or folder means the name is wrong; a file that exists but
                    // can't be read, such as a locked one, is AssetError.
                    var status = e is FileNotFoundException or DirectoryNotFoundException ? LoadResourceStatus.NotExist : LoadResourceStatus.AssetError;
                    m_Completions.Enqueue(() => Fail(status, e.Message));
                    return;
                }
                Loaded(bytes);
            });
            return;
        }

        // The variant is applied here, so changing it later does not redirect a load already under
        // way.
        var list = m_List;
        var entry = list?.FindResourceOfAsset(assetName, CurrentVariant);
        string? path = entry is null ? null : PathOfReady(entry);
        if (list is null || entry is null || path is null)
        {
            // Tested in this order because each case relies on the one before: a listed asset
            // whose file is absent is NotReady, not NotExist.
            var (status, message) = list is null ? (LoadResourceStatus.NotReady, "No version list is in use.")
                : entry is null ? (LoadResourceStatus.NotExist, $"Asset '{assetName}' is not in the version list.")
                : (LoadResourceStatus.NotReady, $"Resource '{entry.FullName}' of asset '{assetName}' is not on the device.");
            m_Completions.Enqueue(() => Fail(status, message));
            return;
        }
        Task.Run(() =>
        {
            byte[]? bytes;
            try
            {
                byte[] file = File.ReadAllBytes(path);
                // Stops a truncated file before inflating: 900 bytes where 1000 are listed is
                // reported as AssetError by the catch below.
                if (file.Length != entry.CompressedLength) throw new InvalidDataException($"Resource '{entry.FullName}' is {file.Length} bytes, expected {entry.CompressedLength}.");
                bytes = ResourceArchive.Find(ResourceHashes.Decompress(file, entry.Length), assetName);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                m_Completions.Enqueue(() => Fail(LoadResourceStatus.AssetError, e.Message));
                return;
            }
            if (bytes is null) m_Completions.Enqueue(() => Fail(LoadResourceStatus.NotExist, $"Resource '{entry.FullName}' does not hold asset '{assetName}'."));
            else Loaded(bytes);
        });
    }
}
