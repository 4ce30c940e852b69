/*
 * Checks recorded files against their entries without blocking the main thread. VerifyResources
 * queues the entries in a VerifyRun; PumpVerify, called by Update, starts a batch each frame on
 * workers, which only hash and enqueue their result. Verified then runs from the completion queue
 * on the main thread, so the run's counters and the record need no lock.
 */
using ResourceFormats;

namespace Framework.Resource;

// Verify: every recorded file on the device checked, a few a frame; bad files removed.
public sealed partial class ResourceManager
{
    private VerifyRun? m_Verify;

    /// <summary>Checks every recorded file on the device (length, CRC32, SHA-256), starting up to <paramref name="perFrame"/> a frame; bad files are removed.</summary>
    public void VerifyResources(int perFrame, Action<bool> completed)
    {
        if (m_Verify is not null) throw new InvalidOperationException("Resources are being verified already.");
        // Zero or less falls back to the option, which the constructor holds to at least 1, so a
        // run cannot stall.
        if (perFrame <= 0) perFrame = m_O.VerifyPerFrame;
        var pending = new Queue<ResourceEntry>();
        // Otherwise the queue stays empty and the next pump reports success with nothing checked.
        if (m_O.Mode != ResourceMode.Package && !EditorResourceMode)
        {
            foreach (var e in LoadRecord().Entries.Values) pending.Enqueue(e);
        }
        m_Verify = new VerifyRun(pending, perFrame, completed);
    }

    public void VerifyResources(Action<bool> completed) => VerifyResources(m_O.VerifyPerFrame, completed);

    private void PumpVerify()
    {
        var run = m_Verify;
        if (run is null) return;
        // Limits starts, not running checks: 10 entries at 4 a frame start as 4, 4 and 2, even if
        // earlier ones are still hashing.
        for (int i = 0; i < run.PerFrame && run.Pending.Count > 0; i++)
        {
            var entry = run.Pending.Dequeue();
            run.Running++;
            VerifyStart?.Invoke(this, new ResourceVerifyEventArgs(ResourceVerifyStage.Start, entry.FullName, entry.CompressedLength));
            string path = ResourceNames.ToPath(ReadWritePath, entry.LocalFileName);
            Task.Run(() =>
            {
                string? error;
                try { error = ResourceFileCheck.CheckStored(path, entry); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
                m_Completions.Enqueue(() => Verified(run, entry, path, error));
            });
        }
        // An empty queue is not enough, as workers may still owe results; Running drops only in
        // Verified.
        if (run.Pending.Count == 0 && run.Running == 0)
        {
            // Cleared before the callback, so that may start another run.
            m_Verify = null;
            // Guarded: a record that cannot be written (a full disk) must not keep the start-up from completing.
            if (run.Changed) SaveRecord();
            run.Completed(!run.Failed);
        }
    }

    private void Verified(VerifyRun run, ResourceEntry entry, string path, string? error)
    {
        run.Running--;
        if (error is null)
        {
            VerifySuccess?.Invoke(this, new ResourceVerifyEventArgs(ResourceVerifyStage.Success, entry.FullName, entry.CompressedLength));
            return;
        }
        run.Failed = true;
        // Saving waits for the end of the run, giving one write however many files fail.
        run.Changed = true;
        TryDelete(path);
        m_Record!.Remove(entry.FullName);
        LogError($"Resource '{entry.FullName}' failed verification and was removed: {error}");
        VerifyFailure?.Invoke(this, new ResourceVerifyEventArgs(ResourceVerifyStage.Failure, entry.FullName, entry.CompressedLength));
    }

    private sealed class VerifyRun(Queue<ResourceEntry> pending, int perFrame, Action<bool> completed)
    {
        public readonly Queue<ResourceEntry> Pending = pending;
        public readonly int PerFrame = perFrame;
        public readonly Action<bool> Completed = completed;
        public int Running;
        public bool Failed;
        public bool Changed;
    }
}
