using Engine.Ui;

namespace Main;

/// <summary>
/// The built-in message dialog with up to three buttons. One instance serves every dialog (opened through the
/// built-in data component, which owns it); between dialogs it is hidden, not destroyed.
/// </summary>
public sealed class NativeDialogForm : Engine.Scene.Component
{
    #pragma warning disable IDE1006 // names the client's code is given
    private Label? m_MessageText;
    private int m_DialogMode = 1;
    private bool m_PauseGame;
    private object? m_UserData;
    private Action<object?>? m_OnClickConfirm;
    private Action<object?>? m_OnClickCancel;
    private Action<object?>? m_OnClickOther;
    #pragma warning restore IDE1006
    // Confirm, cancel, other: the buttons, their labels and the template's label texts.
    private Button[] buttons = [];
    private Label[] buttonLabels = [];
    private string[] templateTexts = [];

    public int DialogMode => m_DialogMode;

    public Label? MessageText => m_MessageText;

    /// <summary>True while the open dialog holds the game paused.</summary>
    public bool PausedGame => m_PauseGame;

    /// <summary>The buttons shown now, confirm first.</summary>
    public IEnumerable<Button> VisibleButtons
    {
        get
        {
            foreach (Button b in this.buttons)
                if (b.SceneObject.ActiveSelf) yield return b;
        }
    }

    /// <summary>The template wires its parts here: the message label and the confirm, cancel and other buttons with their labels.</summary>
    internal void Bind(Label messageText, Button[] buttons, Label[] buttonLabels)
    {
        if (buttons.Length != 3 || buttonLabels.Length != 3) throw new ArgumentException("The dialog has three buttons, each with a label.");
        m_MessageText = messageText;
        this.buttons = buttons;
        this.buttonLabels = buttonLabels;
        templateTexts = [buttonLabels[0].Text, buttonLabels[1].Text, buttonLabels[2].Text];
    }

    /// <summary>Shows a dialog (replacing what an open one showed); null does nothing.</summary>
    public void OnOpen(DialogParams? dialogParams)
    {
        if (dialogParams is null) return;
        SceneObject.SetActive(true);
        m_DialogMode = dialogParams.Mode;
        if (m_MessageText is not null) m_MessageText.Text = dialogParams.Message ?? "";
        // A dialog that replaces a pausing one keeps the pause to lift on close.
        if (dialogParams.PauseGame && !m_PauseGame)
        {
            m_PauseGame = true;
            ClientContext.For(World).Base?.PauseGame();
        }
        m_UserData = dialogParams.UserData;
        m_OnClickConfirm = dialogParams.OnClickConfirm;
        m_OnClickCancel = dialogParams.OnClickCancel;
        m_OnClickOther = dialogParams.OnClickOther;
        ShowButtons(dialogParams);
    }

    public void OnConfirmButtonClick() => Press(m_OnClickConfirm);

    public void OnCancelButtonClick() => Press(m_OnClickCancel);

    public void OnOtherButtonClick() => Press(m_OnClickOther);

    // The callback runs after the close, so a dialog it opens stays open.
    private void Press(Action<object?>? callback)
    {
        object? userData = m_UserData;
        Close();
        callback?.Invoke(userData);
    }

    private void Close()
    {
        if (m_PauseGame) ClientContext.For(World).Base?.ResumeGame();
        m_DialogMode = 1;
        if (m_MessageText is not null) m_MessageText.Text = "";
        m_PauseGame = false;
        m_UserData = null;
        m_OnClickConfirm = null;
        m_OnClickCancel = null;
        m_OnClickOther = null;
        SceneObject.SetActive(false);
    }

    // A button shows when it has a callback; with none the confirm button still closes the dialog.
    private void ShowButtons(DialogParams p)
    {
        if (this.buttons.Length != 3) return;
        (Action<object?>? callback, string? text)[] wanted =
            [(p.OnClickConfirm, p.ConfirmText), (p.OnClickCancel, p.CancelText), (p.OnClickOther, p.OtherText)];
        bool any = wanted[0].callback is not null || wanted[1].callback is not null || wanted[2].callback is not null;
        int shown = 0;
        for (int i = 0; i < 3; i++)
        {
            bool show = wanted[i].callback is not null || (i == 0 && !any);
            this.buttons[i].SceneObject.SetActive(show);
            this.buttonLabels[i].Text = string.IsNullOrEmpty(wanted[i].text) ? templateTexts[i] : wanted[i].text!;
            if (show) shown++;
        }
        // Centre the shown buttons in a row.
        const float spacing = 260f;
        float x = -(shown - 1) * spacing / 2f;
        foreach (Button b in this.buttons)
        {
            if (!b.SceneObject.ActiveSelf) continue;
            if (b.GetComponent<RectLayout>() is { } rect) rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
            x += spacing;
        }
    }
}
