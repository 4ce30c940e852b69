/*
 * Takes a ResourceManager through the client's start-up: fetch the version record, get the version
 * list, verify, check and update one group. RunAsync does it all in that order, while tests that
 * need to step in between call Subscribe, VersionAsync or Version, and Resources themselves.
 * Callbacks store their results in the fields, and Frames.RunUntil waits on those fields. They are
 * not reset, so each start needs a new instance.
 */
using System.Text.Json;
using Framework.Resource;

namespace DevServers.Tests;

/// <summary>The steps the start-up chain takes against the resource service, recorded for assertions.</summary>
internal sealed class StartUp
{
    /// <summary>
    /// Events of all four stages in the order they were raised, failures and retries included.
    /// </summary>
    public readonly List<ResourceUpdateEventArgs> Events = [];
    /// <summary>
    /// Null until a download ends, and still null when the stored list was good enough.
    /// </summary>
    public bool? VersionListOk;
    public string VersionListError = "";
    public bool? VerifyResult;
    /// <summary>
    /// -1 means that no check has answered yet, as 0 is a real result.
    /// </summary>
    public int UpdateCount = -1;
    /// <summary>
    /// Null means that no update was needed or none has finished.
    /// </summary>
    public bool? UpdateResult;

    public static Task<JsonElement> FetchRecordAsync(PublishedStack stack) =>
        FetchRecordAsync(new Uri(stack.Versions!.BaseAddress, $"dev/{PublishedStack.Platform}/version.json").ToString());

    public static async Task<JsonElement> FetchRecordAsync(string url)
    {
        using var http = new HttpClient();
        // Clone detaches the element from its JsonDocument, so it can outlive it.
        return JsonDocument.Parse(await http.GetStringAsync(url)).RootElement.Clone();
    }

    /// <summary>
    /// Call once, before the first update; a second call would record each event twice.
    /// </summary>
    public void Subscribe(ResourceManager m)
    {
        m.UpdateStart += (_, e) => Events.Add(e);
        m.UpdateChanged += (_, e) => Events.Add(e);
        m.UpdateSuccess += (_, e) => Events.Add(e);
        m.UpdateFailure += (_, e) => Events.Add(e);
    }

    /// <summary>Version check and list download; true when the list is in use afterwards.</summary>
    public async Task<bool> VersionAsync(PublishedStack stack, ResourceManager m) => Version(await FetchRecordAsync(stack), m);

    public bool Version(JsonElement record, ResourceManager m)
    {
        m.UpdatePrefixUri = record.GetProperty("UpdatePrefixUri").GetString()!;
        // A stored list of the wanted version ends the step without a download.
        if (m.CheckVersionList(record.GetProperty("InternalResourceVersion").GetInt32()) == CheckVersionListResult.Updated) return true;
        m.UpdateVersionList(
            record.GetProperty("VersionListLength").GetInt32(), record.GetProperty("VersionListHashCode").GetInt32(),
            record.GetProperty("VersionListCompressedLength").GetInt32(), record.GetProperty("VersionListCompressedHashCode").GetInt32(),
            new UpdateVersionListCallbacks((_, _) => VersionListOk = true, (_, error) => { VersionListOk = false; VersionListError = error; }));
        Frames.RunUntil(m, () => VersionListOk is not null);
        return VersionListOk == true;
    }

    /// <summary>Verify, check, and update "Hall" when it lacks anything.</summary>
    public void Resources(ResourceManager m, string group = "Hall")
    {
        m.VerifyResources(r => VerifyResult = r);
        Frames.RunUntil(m, () => VerifyResult is not null);
        bool checkedDone = false;
        m.CheckResources((_, _, count, _, _) => { UpdateCount = count; checkedDone = true; });
        Frames.RunUntil(m, () => checkedDone);
        // Leaves UpdateResult null, which tests read as "nothing to do".
        if (m.GetResourceGroup(group)!.Ready) return;
        m.UpdateResources(group, (_, ok) => UpdateResult = ok);
        Frames.RunUntil(m, () => UpdateResult is not null);
    }

    public async Task RunAsync(PublishedStack stack, ResourceManager m)
    {
        Subscribe(m);
        Assert.True(await VersionAsync(stack, m), VersionListError);
        Resources(m);
    }

    /// <summary>
    /// Evaluated on each use, so it reflects the events recorded up to then.
    /// </summary>
    public IEnumerable<string> Started => Events.Where(e => e.Stage == ResourceUpdateStage.Start).Select(e => e.Name);

    public static (bool Ok, object? Asset, LoadResourceStatus Status) Load(ResourceManager m, string asset)
    {
        (bool, object?, LoadResourceStatus)? result = null;
        m.LoadAsset(asset, new LoadAssetCallbacks(
            (_, a, _, _) => result = (true, a, LoadResourceStatus.Success),
            (_, status, _, _) => result = (false, null, status)));
        // The callback may come at once or in a later frame; either way the result is set before
        // it is read.
        Frames.RunUntil(m, () => result is not null);
        return result!.Value;
    }
}
