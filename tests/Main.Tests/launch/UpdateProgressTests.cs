/*
 * Feeds hand-made download events to ProcedureResourcesUpdate and checks its entries, its progress
 * and the texts of the form. Start prepares a launch world, a form and an update with a given file
 * count and byte total; each test then calls the event handlers in the order a download would
 * raise them. No real download runs, so the lengths in the events decide the numbers.
 */
using Framework.Resource;

namespace Main.Tests.launch;

/// <summary>How the group download's events move the progress form.</summary>
public sealed class UpdateProgressTests
{
    /// <summary>
    /// TotalRetryCount is fixed at 3, so a failure with retry 0 will be tried again and one with
    /// retry 3 is the last. The length is the bytes received so far, the compressed length the size
    /// a finished file counts with.
    /// </summary>
    private static ResourceUpdateEventArgs Args(ResourceUpdateStage stage, string name, long length = 0, int compressed = 0, int retry = 0) => new()
    {
        Stage = stage, Name = name, DownloadPath = "/d/" + name, DownloadUri = "http://r/" + name,
        CurrentLength = length, CompressedLength = compressed, RetryCount = retry, TotalRetryCount = 3, ErrorMessage = "boom",
    };

    /// <summary>
    /// The caller owns the returned world and must dispose it. Begin is called directly, so the
    /// update works on this form without the procedure flow reaching it.
    /// </summary>
    private static (ProcedureResourcesUpdate Update, UpdateResourceForm Form, LaunchWorld World) Start(int count, long total)
    {
        var w = new LaunchWorld();
        w.Runner.Step(); // the launch procedure loads the default dictionary
        var form = w.World.Instantiate(GameEntry.BuiltinData.UpdateResourceFormTemplate!).GetComponent<UpdateResourceForm>()!;
        var update = new ProcedureResourcesUpdate();
        update.Begin(count, total, form);
        return (update, form, w);
    }

    [Fact]
    public void Bytes_of_started_resources_count_towards_the_total_and_a_finished_one_counts_whole()
    {
        var (u, form, w) = Start(3, 1000);
        using (w)
        {
            foreach (string n in new[] { "a", "b", "c" }) u.OnResourceUpdateStart(null, ResourceUpdateStartEventArgs.Create(Args(ResourceUpdateStage.Start, n)));
            Assert.Equal("0%", form.ProgressText!.Text); // a first start adds its entry without a refresh
            // 100 of 1000 bytes gives 0.1; b and c have started but add 0.
            u.OnResourceUpdateChanged(null, ResourceUpdateChangedEventArgs.Create(Args(ResourceUpdateStage.Changed, "a", length: 100)));
            Assert.Equal(0.1f, u.Progress);
            // The finished size replaces the 100 bytes counted so far instead of adding to them:
            // 400 / 1000 = 0.4, not 0.5.
            u.OnResourceUpdateSuccess(null, ResourceUpdateSuccessEventArgs.Create(Args(ResourceUpdateStage.Success, "a", compressed: 400)));
            Assert.Equal(0.4f, u.Progress);
            Assert.Equal("40%", form.ProgressText.Text);
            Assert.Equal("1/3 files · 400 Bytes of 1000 Bytes · 0 Bytes/s", form.TipsText!.Text);
        }
    }

    [Fact]
    public void A_failure_that_will_be_retried_drops_its_bytes_until_it_starts_again_and_the_last_one_is_logged()
    {
        var (u, form, w) = Start(1, 1000);
        using (w)
        {
            u.OnResourceUpdateStart(null, ResourceUpdateStartEventArgs.Create(Args(ResourceUpdateStage.Start, "a")));
            u.OnResourceUpdateChanged(null, ResourceUpdateChangedEventArgs.Create(Args(ResourceUpdateStage.Changed, "a", length: 500)));
            Assert.Equal(0.5f, u.Progress);
            // Retry 0 is below the total of 3, so the entry goes away together with its 500 bytes.
            u.OnResourceUpdateFailure(null, ResourceUpdateFailureEventArgs.Create(Args(ResourceUpdateStage.Failure, "a", retry: 0)));
            Assert.Empty(u.Entries);
            Assert.Equal(0f, u.Progress); // the progress can move backwards
            // The retry enters the list as a new entry at 0 and does not resume at 500.
            u.OnResourceUpdateStart(null, ResourceUpdateStartEventArgs.Create(Args(ResourceUpdateStage.Start, "a")));
            Assert.Equal(0, Assert.Single(u.Entries).Length);

            // All 1000 bytes have arrived but no success event follows, so the bar is full while
            // the file is not yet finished.
            u.OnResourceUpdateChanged(null, ResourceUpdateChangedEventArgs.Create(Args(ResourceUpdateStage.Changed, "a", length: 1000)));
            Assert.Equal("100%", form.ProgressText!.Text);
            // Retry 3 equals the total, so no new start will come. That is why this failure is
            // logged and the one before it was not expected to be.
            u.OnResourceUpdateFailure(null, ResourceUpdateFailureEventArgs.Create(Args(ResourceUpdateStage.Failure, "a", retry: 3)));
            Assert.Single(u.Entries); // the last failure leaves the entry
            Assert.Contains("Update resource 'a' failure from 'http://r/a' with error message 'boom', retry count '3'.", w.Errors);
            // ... but not its bytes: a bar at 100% over a failed file says the wrong thing.
            Assert.Equal(0f, u.Progress);
            // The form must be refreshed by the failure itself, as no later event would correct
            // the 100% on screen.
            Assert.Equal("0%", form.ProgressText.Text);
            Assert.StartsWith("0/1 files · 0 Bytes of 1000 Bytes", form.TipsText!.Text);
        }
    }

    [Fact]
    public void A_start_for_a_resource_already_listed_counts_it_from_0_again()
    {
        var (u, form, w) = Start(2, 1000);
        using (w)
        {
            u.OnResourceUpdateStart(null, ResourceUpdateStartEventArgs.Create(Args(ResourceUpdateStage.Start, "a")));
            u.OnResourceUpdateChanged(null, ResourceUpdateChangedEventArgs.Create(Args(ResourceUpdateStage.Changed, "a", length: 600)));
            Assert.Equal("60%", form.ProgressText!.Text);
            // The second start resets the existing entry from 600 to 0. A second entry for the
            // same name would count its bytes twice; Single rules that out. Unlike a first start,
            // it refreshes the form at once.
            u.OnResourceUpdateStart(null, ResourceUpdateStartEventArgs.Create(Args(ResourceUpdateStage.Start, "a")));
            Assert.Equal(0, Assert.Single(u.Entries).Length);
            Assert.Equal("0%", form.ProgressText.Text);
        }
    }

    [Fact]
    public void Events_for_a_resource_that_never_started_are_ignored_and_nothing_to_download_shows_full()
    {
        // No files and no bytes: a share of this total would divide by 0.
        var (u, form, w) = Start(0, 0);
        using (w)
        {
            u.OnResourceUpdateChanged(null, ResourceUpdateChangedEventArgs.Create(Args(ResourceUpdateStage.Changed, "x", length: 10)));
            u.OnResourceUpdateSuccess(null, ResourceUpdateSuccessEventArgs.Create(Args(ResourceUpdateStage.Success, "x", compressed: 10)));
            u.OnResourceUpdateFailure(null, ResourceUpdateFailureEventArgs.Create(Args(ResourceUpdateStage.Failure, "x")));
            Assert.Empty(u.Entries);
            // The ignored events do not even refresh the form. A refresh would have shown 100%,
            // because a total of 0 counts as done.
            Assert.Equal("0%", form.ProgressText!.Text);
            // The first start only adds the entry, so a second one is needed to make the form show
            // the progress.
            u.OnResourceUpdateStart(null, ResourceUpdateStartEventArgs.Create(Args(ResourceUpdateStage.Start, "y")));
            u.OnResourceUpdateStart(null, ResourceUpdateStartEventArgs.Create(Args(ResourceUpdateStage.Start, "y"))); // a restart refreshes
            Assert.Equal(1f, u.Progress); // a total of 0 reads as done, never NaN
            Assert.Equal("100%", form.ProgressText.Text);
        }
    }
}
