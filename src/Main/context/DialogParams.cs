namespace Main;

/// <summary>What one built-in dialog shows and does. A new record has every member empty, false or 0.</summary>
public sealed class DialogParams
{
    /// <summary>Dialog mode; the start-up flow passes 1. Recorded, the layout does not depend on it.</summary>
    public int Mode { get; set; }

    /// <summary>Not shown by the built-in form.</summary>
    public string? Title { get; set; }

    public string? Message { get; set; }

    /// <summary>Pause the game while the dialog is open.</summary>
    public bool PauseGame { get; set; }

    /// <summary>Label of the confirm button; empty keeps the template's label.</summary>
    public string? ConfirmText { get; set; }

    public Action<object?>? OnClickConfirm { get; set; }

    public string? CancelText { get; set; }

    public Action<object?>? OnClickCancel { get; set; }

    public string? OtherText { get; set; }

    public Action<object?>? OnClickOther { get; set; }

    /// <summary>Handed to whichever callback runs.</summary>
    public string? UserData { get; set; }
}
