/*
 * Checks the two forms shown during launch, the progress form and the native dialog. The progress
 * form shows SetProgress at once, but SetProgressFinish fills the bar over the following frames,
 * runs the callback and then waits for the dispose event. The dialog is one form reused by each
 * OpenDialog call, so closing, callbacks and pausing must cope with a dialog replaced or opened
 * while another is in use. Each test builds its own LaunchWorld, which must exist before the
 * static GameEntry members are used.
 */
using Engine.Scene;
using Engine.Ui;

namespace Main.Tests.launch;

public sealed class FormTests
{
    /// <summary>
    /// Each call makes a separate form from the template, so a test can hold several at once.
    /// </summary>
    private static UpdateResourceForm NewForm(LaunchWorld w)
    {
        SceneObject o = w.World.Instantiate(GameEntry.BuiltinData.UpdateResourceFormTemplate!);
        return o.GetComponent<UpdateResourceForm>()!;
    }

    [Theory]
    [InlineData(0.29f, 29)]
    [InlineData(0.53f, 52)] // single precision: 0.53 × 100 is just below 53
    [InlineData(0.456f, 45)]
    [InlineData(0.999f, 99)]
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 100)]
    [InlineData(float.PositiveInfinity, 100)]
    public void The_percentage_is_the_progress_truncated_and_a_non_number_shows_full(float progress, int shown)
    {
        using var w = new LaunchWorld();
        UpdateResourceForm form = NewForm(w);
        form.SetProgress(progress, "tips");
        Assert.Equal(shown + "%", form.ProgressText!.Text);
        // The bar keeps the exact fraction and only the label is truncated. NaN and infinity count
        // as 1, so a progress worked out by dividing by zero shows a full bar.
        Assert.Equal(float.IsFinite(progress) ? progress : 1f, form.ProgressSlider!.FillAmount);
        Assert.Equal(UpdateResourceForm.UpdatingText, form.DescriptionText!.Text);
        Assert.Equal("tips", form.TipsText!.Text);
    }

    [Fact]
    public void Finishing_lasts_what_the_bar_lacks_and_then_hands_over()
    {
        using var w = new LaunchWorld();
        UpdateResourceForm form = NewForm(w);
        form.SetProgress(0.25f, null);
        int done = 0;
        // The bar fills at 1 per second, so from 0.25 it needs 0.75 s. The first two steps make
        // 0.7 s, which is still short.
        form.SetProgressFinish(() => done++);
        w.Runner.Step(0.5);
        w.Runner.Step(0.2);
        Assert.Equal(0, done);
        Assert.True(form.ProgressSlider!.FillAmount < 1f);
        w.Runner.Step(0.06); // 0.76 s: past the 0.75 s the bar lacked
        Assert.Equal(1, done);
        Assert.Equal(1f, form.ProgressSlider.FillAmount);
        Assert.Equal("25%", form.ProgressText!.Text); // the labels are left as they were

        UpdateResourceForm full = NewForm(w);
        full.SetProgress(1f, null);
        int fullDone = 0;
        full.SetProgressFinish(() => fullDone++);
        // Even with a full bar the callback does not run inside SetProgressFinish but in the next
        // step, and a step of zero length is enough.
        Assert.Equal(0, fullDone);
        w.Runner.Step(0); // a full bar finishes in the frame it was asked
        Assert.Equal(1, fullDone);
    }

    [Fact]
    public void The_dispose_event_destroys_the_form_only_after_the_finish_and_a_form_destroyed_otherwise_stops_listening()
    {
        using var w = new LaunchWorld();
        UpdateResourceForm form = NewForm(w);
        // This event is raised and delivered while the form has not finished, so it must not be
        // kept and applied later.
        GameEntry.Event.Fire(null, UpdateResourseFormDisposeEvent.Create());
        w.Runner.Step();
        Assert.False(form.IsDestroyed); // raised before the finish: no effect

        form.SetProgress(1f, null);
        form.SetProgressFinish(null);
        w.Runner.Step();
        // One listener shows that the form subscribes when finishing is complete, even with a null
        // callback.
        Assert.Equal(1, GameEntry.Event.Count(UpdateResourseFormDisposeEvent.EventId));
        GameEntry.Event.Fire(null, UpdateResourseFormDisposeEvent.Create());
        w.Runner.Step();
        Assert.True(form.IsDestroyed);
        Assert.Equal(0, GameEntry.Event.Count(UpdateResourseFormDisposeEvent.EventId));

        UpdateResourceForm other = NewForm(w);
        other.SetProgress(1f, null);
        other.SetProgressFinish(null);
        w.Runner.Step();
        other.SceneObject.Destroy();
        // The count is read without another step: destroying the form has to remove its
        // subscription at once, or a later event would reach a dead form.
        Assert.Equal(0, GameEntry.Event.Count(UpdateResourseFormDisposeEvent.EventId));
    }

    [Fact]
    public void An_error_of_the_hand_over_is_logged_and_goes_no_further()
    {
        using var w = new LaunchWorld();
        UpdateResourceForm form = NewForm(w);
        form.SetProgress(1f, null);
        // The callback runs game code, whose failure must not break the form. It still subscribes,
        // so the dispose event can remove it.
        form.SetProgressFinish(() => throw new InvalidOperationException("game code failed"));
        w.Runner.Step();
        Assert.Contains(w.Errors, e => e.Contains("game code failed"));
        Assert.Equal(1, GameEntry.Event.Count(UpdateResourseFormDisposeEvent.EventId)); // still listening
    }

    private static DialogParams Dialog(string message, Action<object?>? confirm = null, bool pause = false, Action<object?>? cancel = null) =>
        new() { Mode = 1, Message = message, OnClickConfirm = confirm, OnClickCancel = cancel, PauseGame = pause, UserData = "data" };

    [Fact]
    public void One_form_serves_every_dialog_and_a_second_replaces_the_first()
    {
        using var w = new LaunchWorld();
        GameEntry.BuiltinData.OpenDialog(Dialog("first"));
        NativeDialogForm form = GameEntry.BuiltinData.NativeDialogForm!;
        GameEntry.BuiltinData.OpenDialog(Dialog("second"));
        // Opening a second dialog swaps the content of the existing form. Inactive forms are
        // searched too, so a hidden leftover would be found.
        Assert.Same(form, GameEntry.BuiltinData.NativeDialogForm);
        Assert.Single(w.World.FindComponents<NativeDialogForm>(includeInactive: true));
        Assert.Equal("second", form.MessageText!.Text);
    }

    [Fact]
    public void A_button_closes_the_dialog_then_runs_its_callback_with_the_user_data_so_a_dialog_it_opens_stays()
    {
        using var w = new LaunchWorld();
        object? got = null;
        GameEntry.BuiltinData.OpenDialog(Dialog("first", confirm: d =>
        {
            got = d;
            // The callback opens a dialog on the very form being closed. If closing came after the
            // callback, it would hide this new dialog and clear its text.
            GameEntry.BuiltinData.OpenDialog(Dialog("from the callback"));
        }));
        NativeDialogForm form = GameEntry.BuiltinData.NativeDialogForm!;
        Button confirm = Assert.Single(form.VisibleButtons);
        confirm.OnClick.Invoke();
        Assert.Equal("data", got);
        Assert.True(form.SceneObject.ActiveSelf);
        Assert.Equal("from the callback", form.MessageText!.Text);

        // No callback: any button just closes.
        form.OnCancelButtonClick();
        Assert.False(form.SceneObject.ActiveSelf);
        Assert.Equal("", form.MessageText.Text);
    }

    [Fact]
    public void A_pausing_dialog_pauses_and_resumes_once_even_when_replaced_by_one_that_does_not_pause()
    {
        using var w = new LaunchWorld();
        GameEntry.BuiltinData.OpenDialog(Dialog("paused", pause: true));
        Assert.True(GameEntry.Base.IsGamePaused);
        GameEntry.BuiltinData.OpenDialog(Dialog("not pausing"));
        // The pause lasts until the form closes, not until the pausing dialog is replaced.
        // Resuming at the replacement would let the game run behind an open dialog.
        Assert.True(GameEntry.Base.IsGamePaused);
        GameEntry.BuiltinData.NativeDialogForm!.OnConfirmButtonClick();
        Assert.False(GameEntry.Base.IsGamePaused);
        Assert.Equal(1f, GameEntry.Base.GameSpeed);
    }

    [Fact]
    public void Buttons_with_callbacks_show_with_their_texts_and_the_template_labels_otherwise()
    {
        using var w = new LaunchWorld();
        // Only ConfirmText is set, so the cancel button keeps the label "Cancel" from the
        // template.
        GameEntry.BuiltinData.OpenDialog(new DialogParams { Message = "m", ConfirmText = "Update", OnClickConfirm = _ => { }, OnClickCancel = _ => { } });
        var labels = GameEntry.BuiltinData.NativeDialogForm!.VisibleButtons.Select(b => b.SceneObject.GetComponentInChildren<Label>()!.Text).ToList();
        Assert.Equal(["Update", "Cancel"], labels);
        // A null argument leaves the open dialog and its message as they were.
        GameEntry.BuiltinData.OpenDialog(null!); // nothing happens
        Assert.Equal("m", GameEntry.BuiltinData.NativeDialogForm!.MessageText!.Text);
    }
}
