/*
 * Downloads the missing "Hall" resources and turns the service's events into one progress figure.
 * OnEnter takes the count and size left by ProcedureResourcesCheck, subscribes and starts the
 * download. The start, change, success and failure handlers keep one entry per resource name, and
 * RefreshProgress sums them for the form. The events only feed the display: the completion
 * callback alone decides whether ProcedureCodeInit follows or a dialog offers a retry.
 */
using System.Globalization;
using Framework.Event;
using Framework.Procedure;
using Framework.Resource;
using Framework.StateMachine;
using Framework.Variables;

namespace Main;

/// <summary>Downloads the "Hall" group and shows its progress on the update form.</summary>
public sealed class ProcedureResourcesUpdate : ClientProcedure
{
    #pragma warning disable IDE1006 // names the client's code is given
    private bool m_UpdateResourcesComplete;
    private int m_UpdateCount;
    private long m_UpdateTotalCompressedLength;
    /// <summary>
    /// Shown in the tips text only; it does not decide when the update is complete.
    /// </summary>
    private int m_UpdateSuccessCount;
    /// <summary>
    /// Holds at most one entry per name, because the start handler searches before it adds. The sum
    /// of the lengths is the numerator of the progress.
    /// </summary>
    private readonly List<UpdateLengthData> m_UpdateLengthData = [];
    private UpdateResourceForm? m_UpdateResourceForm;
    #pragma warning restore IDE1006

    /// <summary>Progress last shown (0..1), for the game code and tests.</summary>
    public float Progress { get; private set; }

    /// <summary>One resource being downloaded: the bytes of it counted towards the progress.</summary>
    public sealed class UpdateLengthData
    {
        #pragma warning disable IDE1006 // names the client's code is given
        private readonly string m_Name;
        #pragma warning restore IDE1006

        public UpdateLengthData(string name) => m_Name = name;

        public string Name => m_Name;

        /// <summary>
        /// Zero at the start, then the bytes received so far, and the compressed length on success.
        /// </summary>
        public int Length { get; set; }
    }

    protected override void OnEnter(StateMachine<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_UpdateResourcesComplete = false;
        // Missing data reads as 0. Both values are removed once read, so a later entry cannot pick
        // up old figures.
        int count = procedureOwner.GetData<VarInt32>("UpdateResourceCount") ?? 0;
        procedureOwner.RemoveData("UpdateResourceCount");
        long total = procedureOwner.GetData<VarInt64>("UpdateResourceTotalCompressedLength") ?? 0L;
        procedureOwner.RemoveData("UpdateResourceTotalCompressedLength");
        // Begin also sets the form to null, so the form must be fetched after this call, as is
        // done below.
        Begin(count, total, null);

        // The handlers are attached before the download starts, so events raised during the
        // starting call are not missed.
        Context.Event!.Subscribe(ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart);
        Context.Event!.Subscribe(ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged);
        Context.Event!.Subscribe(ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
        Context.Event!.Subscribe(ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure);
        m_UpdateResourceForm = procedureOwner.GetData<VarObject>(ProcedureLaunch.UpdateResourceFormDataName)?.Value as UpdateResourceForm;
        StartUpdateResources(null);
    }

    /// <summary>Fresh bookkeeping for an update of <paramref name="count"/> resources of <paramref name="total"/> compressed bytes.</summary>
    internal void Begin(int count, long total, UpdateResourceForm? form)
    {
        m_UpdateCount = count;
        m_UpdateTotalCompressedLength = total;
        m_UpdateSuccessCount = 0;
        m_UpdateLengthData.Clear();
        m_UpdateResourceForm = form;
        Progress = 0f;
    }

    /// <summary>
    /// This is the live list and not a copy: it changes as events arrive.
    /// </summary>
    internal IReadOnlyList<UpdateLengthData> Entries => m_UpdateLengthData;

    protected override void OnUpdate(StateMachine<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_UpdateResourcesComplete) ChangeState<ProcedureCodeInit>(procedureOwner);
    }

    protected override void OnLeave(StateMachine<ProcedureManager> procedureOwner, bool isShutdown)
    {
        // These must mirror the subscriptions in OnEnter, or a second entry would handle the same
        // event twice.
        Context.Event?.Unsubscribe(ResourceUpdateStartEventArgs.EventId, OnResourceUpdateStart);
        Context.Event?.Unsubscribe(ResourceUpdateChangedEventArgs.EventId, OnResourceUpdateChanged);
        Context.Event?.Unsubscribe(ResourceUpdateSuccessEventArgs.EventId, OnResourceUpdateSuccess);
        Context.Event?.Unsubscribe(ResourceUpdateFailureEventArgs.EventId, OnResourceUpdateFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    /// <summary>
    /// The parameter is there to fit the dialog's click callback. A retry does not go through
    /// Begin, so the success count and the entries of files that have arrived are kept.
    /// </summary>
    private void StartUpdateResources(object? userData) =>
        Context.Resource!.UpdateResources(ProcedureResourcesCheck.HallGroup, OnUpdateResourcesComplete);

    private void OnUpdateResourcesComplete(ResourceGroupInfo? resourceGroup, bool result)
    {
        // On failure the flag stays false, so OnUpdate holds this state while the dialog waits for
        // the retry.
        if (result)
        {
            m_UpdateResourcesComplete = true;
            return;
        }
        Context.Log.Error("Update resources complete with errors.");
        // A start-up that can only be killed is a hang: say so and offer the way on, as a failed list download does.
        // Out of storage, or files the service got wrong, are not fixed by a retry alone: the words say what is.
        UpdateFailureDialog.Open(Context, Context.Resource?.LastFailure ?? ResourceFailureKind.None, "VersionCheck.Tips1", "UpdateResource.Failed",
            "VersionCheck.Retry", StartUpdateResources);
    }

    private UpdateLengthData? Find(string name)
    {
        foreach (UpdateLengthData d in m_UpdateLengthData)
            if (d.Name == name) return d;
        return null;
    }

    internal void OnResourceUpdateStart(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateStartEventArgs)e;
        // A known name means the download begins again, so its bytes drop to 0 and the bar steps
        // back. A new entry adds 0 to the sum and needs no refresh.
        if (Find(ne.Name) is { } entry)
        {
            entry.Length = 0;
            RefreshProgress();
        }
        else
        {
            m_UpdateLengthData.Add(new UpdateLengthData(ne.Name));
        }
    }

    internal void OnResourceUpdateChanged(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateChangedEventArgs)e;
        // A name with no entry is ignored, for example one whose entry a failed attempt has just
        // removed.
        if (Find(ne.Name) is not { } entry) return;
        // Capped before the cast, so a length such as 3,000,000,000 becomes 2,147,483,647 and does
        // not wrap to a negative number.
        entry.Length = (int)Math.Min(ne.CurrentLength, int.MaxValue);
        RefreshProgress();
    }

    internal void OnResourceUpdateSuccess(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateSuccessEventArgs)e;
        if (Find(ne.Name) is not { } entry) return;
        // The compressed length replaces the last reported one, to match the total, which is also
        // in compressed bytes.
        entry.Length = ne.CompressedLength;
        m_UpdateSuccessCount++;
        RefreshProgress();
    }

    internal void OnResourceUpdateFailure(object? sender, GameEventArgs e)
    {
        var ne = (ResourceUpdateFailureEventArgs)e;
        // With a TotalRetryCount of 3, failures at counts 0 to 2 take the lower path and the one
        // at 3 is final.
        if (ne.RetryCount >= ne.TotalRetryCount)
        {
            Context.Log.Error(string.Format(CultureInfo.InvariantCulture,
                "Update resource '{0}' failure from '{1}' with error message '{2}', retry count '{3}'.", ne.Name, ne.DownloadUri, ne.ErrorMessage, ne.RetryCount));
            // The entry stays, but a file that failed for good has not arrived: its bytes leave the bar, which would
            // otherwise read 100% over a failed update.
            if (Find(ne.Name) is { Length: > 0 } failed)
            {
                failed.Length = 0;
                RefreshProgress();
            }
            return;
        }
        if (Find(ne.Name) is not { } entry) return;
        // Another attempt may follow: dropping the entry takes its partial bytes off the bar, and
        // the next start event adds a fresh one.
        m_UpdateLengthData.Remove(entry);
        RefreshProgress();
    }

    private void RefreshProgress()
    {
        // Summed as long, since several int lengths together can pass the int range. Entries of
        // 300 and 200 against a total of 1000 give 0.5, shown as "0.50".
        long current = 0;
        foreach (UpdateLengthData d in m_UpdateLengthData) current += d.Length;
        // Nothing to download reads as done, never as NaN.
        float progress = m_UpdateTotalCompressedLength > 0 ? (float)current / m_UpdateTotalCompressedLength : 1f;
        if (!float.IsFinite(progress)) progress = 1f;
        Progress = progress;
        // Without a download service the speed is 0; a negative or non-finite reading is also
        // shown as 0 bytes below.
        float speed = Context.Download?.CurrentSpeed ?? 0f;
        string tips = Text("UpdateResource.Tips",
            m_UpdateSuccessCount.ToString(CultureInfo.InvariantCulture),
            m_UpdateCount.ToString(CultureInfo.InvariantCulture),
            WebUtility.GetByteLengthString(current),
            WebUtility.GetByteLengthString(m_UpdateTotalCompressedLength),
            progress.ToString("F2", CultureInfo.InvariantCulture),
            WebUtility.GetByteLengthString(float.IsFinite(speed) && speed > 0 ? (long)speed : 0L));
        m_UpdateResourceForm?.SetProgress(progress, tips);
    }
}
