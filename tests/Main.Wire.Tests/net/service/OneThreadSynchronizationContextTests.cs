/*
 * Checks that a OneThreadSynchronizationContext runs posted work only inside Update, on the thread
 * that calls it and in posting order. Each test posts first and then drains with one Update call
 * on its own thread, so the assertions need no waiting.
 */
using Main;
using Main.Wire.Tests.util;

namespace Main.Wire.Tests.net.service;

public class OneThreadSynchronizationContextTests
{
    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_updating_thread_in_posting_order()
    {
        var context = new OneThreadSynchronizationContext();
        var ran = new List<(int value, int thread)>();
        for (int i = 0; i < 3; i++)
        {
            int value = i;
            var worker = new Thread(() => context.Post(s => ran.Add(((int)s!, Environment.CurrentManagedThreadId)), value));
            worker.Start();
            // Joining each worker before the next one starts fixes the posting order as 0, 1, 2;
            // without it the threads would race to post.
            worker.Join();
        }

        Assert.Empty(ran);
        context.Update();

        Assert.Equal([0, 1, 2], ran.Select(r => r.value));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.thread));
    }

    [Fact]
    public void Actions_posted_while_draining_run_in_the_same_update()
    {
        var context = new OneThreadSynchronizationContext();
        var ran = new List<string>();
        context.Post(() =>
        {
            ran.Add("first");
            // Posted from inside the drain, so the queue grows while Update is emptying it.
            context.Post(() => ran.Add("posted meanwhile"));
        });

        context.Update();

        Assert.Equal(["first", "posted meanwhile"], ran);
        Assert.Equal(0, context.Count);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_queue_goes_on_draining()
    {
        var context = new OneThreadSynchronizationContext();
        var ran = new List<int>();
        context.Post(() => ran.Add(1));
        context.Post(() => throw new InvalidOperationException("boom in posted action"));
        context.Post(() => ran.Add(3));

        // Opened before Update, because the exception surfaces while draining and not in Post.
        using var log = new LogCapture();
        context.Update();

        Assert.Equal([1, 3], ran);
        Assert.True(log.Has("boom in posted action"));
    }
}
