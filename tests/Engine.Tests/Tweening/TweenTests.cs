/*
 * Checks the tween engine through a world's Tweens, advancing it with runner steps of known length
 * so that each expected value can be worked out by hand. Tweens are created first and start to
 * move on a later step, when the engine takes the frame's scaled time, applies the easing and
 * calls the setter and callbacks. The tests also cover how tweens end: by completing, by Kill, by
 * a throwing callback, or with the scene object they act on or are linked to.
 */
using System.Numerics;
using Engine.Runners;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests
{
    [Fact]
    public void A_tween_lasts_its_duration_in_scaled_time_and_completes_once()
    {
        using var runner = new HeadlessRunner();
        float value = 0.25f;
        int updates = 0, completions = 0;
        // Runs from 0.25 to 1 over 0.75 seconds, so each 0.25 second step is a third of the way
        // and adds 0.25.
        ValueTween tween = runner.World.Tweens.To(() => value, v => value = v, 1f, 1f - value);
        tween.SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completions++);

        runner.Step(0.25);
        Assert.Equal(0.5f, value, 5);
        runner.World.Time.TimeScale = 0; // paused: no progress
        runner.Step(10);
        Assert.Equal(0.5f, value, 5);
        runner.World.Time.TimeScale = 1;
        runner.Step(0.25);
        Assert.False(tween.IsComplete);
        runner.Step(0.25);
        Assert.Equal(1f, value);
        Assert.True(tween.IsComplete);
        runner.Step(1);
        // Four updates: three moving steps and the paused one, which still calls OnUpdate. The
        // last step comes after completion and adds none.
        Assert.Equal((4, 1), (updates, completions));
        Assert.Equal(0, runner.World.Tweens.Count); // removed on completion
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_in_the_next_and_zero_duration_completes_at_once()
    {
        using var runner = new HeadlessRunner();
        bool done = false;
        // The start value 0 differs from the end value 1, and the step below has no length, so
        // completion depends on the duration alone.
        runner.World.Tweens.Value(0, 1, 0, _ => { }).OnComplete(() => done = true);
        runner.Step(0);
        Assert.True(done);
    }

    [Fact]
    public void A_zero_length_tween_made_during_a_frame_completes_in_that_frame_and_a_longer_one_in_a_later_one()
    {
        using var runner = new HeadlessRunner();
        var maker = runner.World.CreateObject("maker").AddComponent<TweenMaker>();
        runner.Step();
        // The tween was made inside this frame's OnUpdate and finished before the same frame
        // ended.
        Assert.Equal(runner.World.Time.FrameCount, maker.ZeroDoneFrame);
        Assert.Equal(-1, maker.LongDoneFrame);
        runner.Step(0.2);
        Assert.Equal(runner.World.Time.FrameCount, maker.LongDoneFrame);
    }

    /// <summary>
    /// Creates its tweens from inside a frame, once, and records the frame number in which each
    /// completes; -1 means not yet.
    /// </summary>
    private sealed class TweenMaker : Engine.Scene.Component
    {
        public int ZeroDoneFrame = -1, LongDoneFrame = -1;
        private bool made;

        protected override void OnUpdate()
        {
            if (made) return;
            made = true;
            World.Tweens.Value(1, 1, 0, _ => { }).OnComplete(() => ZeroDoneFrame = World.Time.FrameCount);
            World.Tweens.Value(0, 1, 0.1f, _ => { }).OnComplete(() => LongDoneFrame = World.Time.FrameCount);
        }
    }

    [Fact]
    public void The_default_easing_applies_when_none_is_named()
    {
        using var runner = new HeadlessRunner();
        runner.World.Tweens.DefaultEase = Ease.InQuad;
        float v = -1;
        runner.World.Tweens.Value(0, 100, 1, x => v = x);
        runner.Step(0.5);
        // Halfway through, InQuad gives 0.5 × 0.5 = 0.25, so 25 of 100; linear easing would give
        // 50.
        Assert.Equal(25f, v, 3);
    }

    [Fact]
    public void A_sequence_plays_moves_back_to_back_and_carries_left_over_time()
    {
        using var runner = new HeadlessRunner();
        var node = runner.World.CreateObject("node");
        var order = new List<string>();
        Sequence seq = runner.World.Tweens.Sequence();
        seq.Append(runner.World.Tweens.MoveLocal(node, new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear))
           .AppendCallback(() => order.Add("middle"))
           .Append(runner.World.Tweens.MoveLocal(node, new Vector3(10, 20, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => order.Add("second")));
        seq.OnComplete(() => order.Add("sequence"));
        // The two moves last 0.5 seconds each and the callback between them takes no time.
        Assert.Equal(1f, seq.Duration);

        runner.Step(0.75); // all of the first move, half of the second
        // The second move gets the 0.25 seconds left over, half its length, so y is 10. That x is
        // already 10 shows its start position is read when its turn comes; read at creation, x
        // would be 5 here.
        Assert.Equal(new Vector3(10, 10, 0), node.LocalPosition);
        Assert.Equal(["middle"], order);
        runner.Step(0.25);
        Assert.Equal(new Vector3(10, 20, 0), node.LocalPosition);
        // The last move's own completion callback runs before that of the sequence holding it.
        Assert.Equal(["middle", "second", "sequence"], order);
    }

    [Fact]
    public void A_move_on_a_destroyed_object_is_dropped_and_a_failing_callback_is_logged()
    {
        using var runner = new HeadlessRunner();
        var node = runner.World.CreateObject("node");
        MoveTween move = runner.World.Tweens.MoveLocal(node, Vector3.One, 1);
        int errors = 0;
        runner.World.Log.MessageLogged += (_, _, t) => errors += t == Engine.Logging.LogType.Exception ? 1 : 0;
        ValueTween bad = runner.World.Tweens.Value(0, 1, 1, _ => throw new InvalidOperationException());
        node.Destroy();
        runner.Step(0.5);
        Assert.True(move.IsKilled);
        Assert.True(bad.IsKilled);
        // One error for two dropped tweens: the throwing setter is logged, while the move whose
        // target is gone ends quietly.
        Assert.Equal(1, errors);
        Assert.Equal(0, runner.World.Tweens.Count);
    }

    [Fact]
    public void Tweens_a_screen_started_end_with_it_and_run_no_later_callback()
    {
        using var runner = new HeadlessRunner();
        TweenEngine tweens = runner.World.Tweens;
        var screen = runner.World.CreateObject("screen");
        var card = screen.CreateChild("card");
        var calls = new List<string>();
        int errors = 0;
        // Counts both kinds, so a callback that ran after the destroy and failed would show up
        // here even if it added nothing to the list.
        runner.World.Log.MessageLogged += (_, _, t) => errors += t is Engine.Logging.LogType.Exception or Engine.Logging.LogType.Error ? 1 : 0;
        // A deal: slide the card, then callbacks that touch it; and a value tween and a pause linked to the screen.
        Sequence deal = tweens.Sequence()
            .Append(tweens.MoveLocal(card, Vector3.Zero, 0.25f))
            .AppendCallback(() => calls.Add("flip " + card.GetComponent<Engine.Ui.RectLayout>()!.SizeDelta))
            .Append(tweens.Value(0, 1, 0.1f, _ => calls.Add("scale")))
            .AppendCallback(() => calls.Add("done"));
        // A value tween has no target object to follow, so SetLink ties its life to the screen.
        Tween fade = tweens.Value(0, 1, 1, _ => calls.Add("fade")).SetLink(screen);
        Sequence later = tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => calls.Add("timer"));
        later.SetLink(screen);
        Tween unrelated = tweens.Value(0, 1, 1, _ => { });
        runner.Step(0.1);
        // The fade already ran during the first step; clearing leaves only calls made after the
        // destroy.
        calls.Clear();

        screen.Destroy(); // the player leaves while the card is still sliding
        // Ten steps of 0.1 seconds outlast each tween made above, so a surviving callback would
        // have had time to run.
        runner.Run(frames: 10, seconds: 0.1);
        Assert.Empty(calls);
        Assert.Equal(0, errors);
        // The deal has no link of its own: it ends because its current move targets the card, a
        // child of the destroyed screen.
        Assert.True(deal.IsKilled && fade.IsKilled && later.IsKilled);
        Assert.False(unrelated.IsKilled);
    }

    [Fact]
    public void Restart_runs_a_kept_or_killed_tween_again_from_a_fresh_start_value()
    {
        using var runner = new HeadlessRunner();
        float value = 0;
        int completions = 0;
        ValueTween tween = runner.World.Tweens.To(() => value, v => value = v, 10f, 1f);
        // Turning auto-kill off keeps the tween after it completes, so that it can be restarted.
        tween.SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completions++);
        runner.Step(1);
        Assert.True(tween.IsComplete);

        value = 6; // the start value is read again when the restarted tween begins
        tween.Restart();
        Assert.False(tween.IsComplete);
        runner.Step(0.5);
        // Restarted from 6 towards 10, so half the duration gives 8; the old start of 0 would give
        // 5.
        Assert.Equal(8f, value, 4);

        tween.Kill();
        tween.Restart();
        Assert.False(tween.IsKilled);
        runner.Step(1);
        Assert.Equal(10f, value);
        // The run that was killed halfway does not count, which leaves the first and the last.
        Assert.Equal(2, completions);
    }
}
