using Framework.Resource;

namespace Main;

/// <summary>
/// The dialog after a failed update step, in words that say what the player can do: free storage, try later when the
/// update service has a problem (the log names it), or simply retry. The confirm button runs the step again.
/// </summary>
internal static class UpdateFailureDialog
{
    /// <summary>The title and message keys for a failure of <paramref name="kind"/>; a transfer failure keeps the step's own words.</summary>
    public static (string Title, string Message) Keys(ResourceFailureKind kind, string titleKey, string messageKey) => kind switch
    {
        ResourceFailureKind.StorageFull => ("Storage.Title", "Storage.Full"),
        ResourceFailureKind.StorageNotWritable => ("Storage.Title", "Storage.NotWritable"),
        ResourceFailureKind.Refused => ("VersionCheck.ServiceTitle", "VersionCheck.ServiceProblem"),
        _ => (titleKey, messageKey),
    };

    public static void Open(ClientContext context, ResourceFailureKind kind, string titleKey, string messageKey, string retryKey, Action<object?> retry)
    {
        var (title, message) = Keys(kind, titleKey, messageKey);
        context.BuiltinData?.OpenDialog(new DialogParams
        {
            Mode = 1,
            Title = context.Text(title),
            Message = context.Text(message),
            ConfirmText = context.Text(retryKey),
            OnClickConfirm = retry,
            PauseGame = false,
        });
    }
}
