using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Scene;
using Engine.Storage;
using Framework;
using Framework.Json;

namespace Main;

/// <summary>
/// The data that ships inside the app: the build text, the default dictionary and the templates of the two built-in
/// forms; owns the build record, the version record and the live dialog form. Give it its data before it is created:
/// <c>AddComponent(new BuiltinDataComponent { BuildInfoTextAsset = …, … })</c>.
/// </summary>
public sealed class BuiltinDataComponent : FrameworkComponent
{
    #pragma warning disable IDE1006 // names the client's code is given
    private TextAsset? m_BuildInfoTextAsset;
    private TextAsset? m_DefaultDictionaryTextAsset;
    private SceneObject? m_UpdateResourceFormTemplate;
    private SceneObject? m_NativeDialogFormTemplate;
    private BuildInfo? m_BuildInfo;
    private NativeDialogForm? m_NativeDialogForm;
    private VersionInfo? m_VersionInfo;
    #pragma warning restore IDE1006

    public TextAsset? BuildInfoTextAsset { get => m_BuildInfoTextAsset; init => m_BuildInfoTextAsset = value; }

    public TextAsset? DefaultDictionaryTextAsset { get => m_DefaultDictionaryTextAsset; init => m_DefaultDictionaryTextAsset = value; }

    public SceneObject? UpdateResourceFormTemplate { get => m_UpdateResourceFormTemplate; init => m_UpdateResourceFormTemplate = value; }

    public SceneObject? NativeDialogFormTemplate { get => m_NativeDialogFormTemplate; init => m_NativeDialogFormTemplate = value; }

    public BuildInfo? BuildInfo => m_BuildInfo;

    public VersionInfo? VersionInfo => m_VersionInfo;

    /// <summary>Why the build text gave no record, null when it gave one (or there was none to read); the start-up shows it.</summary>
    public string? BuildInfoError { get; private set; }

    /// <summary>The live dialog form, null until the first dialog.</summary>
    public NativeDialogForm? NativeDialogForm => m_NativeDialogForm;

    /// <summary>
    /// Loads the build record; a missing, empty or malformed build text leaves no record (and says why on the error log
    /// and in <see cref="BuildInfoError"/>, except for no text at all).
    /// </summary>
    public void InitBuildInfo()
    {
        if (m_BuildInfoTextAsset is null || string.IsNullOrEmpty(m_BuildInfoTextAsset.Text)) return;
        BuildInfo? info;
        try
        {
            info = JsonUtility.ToObject<BuildInfo>(GetBuildInfo());
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Refuse(ex.Message);
            return;
        }
        if (info is null)
        {
            Refuse("The build text is null.");
            return;
        }

        string? branch = null;
        bool hasBranch = info.Environment is not null && info.Environment.TryGetValue("branch", out branch);
        string url = info.CheckVersionUrl ?? "";
        // Only an address with the placeholder needs a branch. A production app pointed at the development branch
        // would be a wrong result, so there an absent, null or empty branch refuses the record; only development
        // builds fall back to "dev".
        if (url.Contains(BranchPlaceholder, StringComparison.Ordinal) && string.IsNullOrEmpty(branch))
        {
            if (info.IsProd())
            {
                Refuse(hasBranch
                    ? "The production build's environment has an empty \"branch\"."
                    : "The production build's environment has no \"branch\".");
                return;
            }
            if (!hasBranch) ClientContext.For(World).Log.Error("The build record's environment has no \"branch\"; the version server is asked for branch \"dev\".");
            branch = "dev";
        }
        m_BuildInfo = info;
        info.CheckVersionUrl = url.Replace(BranchPlaceholder, branch, StringComparison.Ordinal);
    }

    /// <summary>What the branch replaces in the version server's address.</summary>
    public const string BranchPlaceholder = "{branch}";

    private void Refuse(string reason)
    {
        BuildInfoError = reason;
        ClientContext.For(World).Log.Error("Build record refused: " + reason);
    }

    /// <summary>The selected record (<see cref="BuildText.Select"/>) with the environment added, as JSON text.</summary>
    public string GetBuildInfo()
    {
        var (chosen, environment) = BuildText.Select(JsonNode.Parse(m_BuildInfoTextAsset?.Text ?? ""));
        chosen["Environment"] = environment.DeepClone();
        return chosen.ToJsonString();
    }

    public void InitVersionInfo(VersionInfo versionInfo) => m_VersionInfo = versionInfo;

    /// <summary>Hands the default dictionary to the localization service (through its dictionary parser); nothing when absent or empty.</summary>
    public void InitDefaultDictionary()
    {
        if (m_DefaultDictionaryTextAsset is null) return;
        string text = m_DefaultDictionaryTextAsset.Text;
        if (string.IsNullOrEmpty(text)) return;
        if (ClientContext.For(World).Localization is { } localization && !localization.ParseData(text))
            ClientContext.For(World).Log.Error("The default dictionary could not be read completely.");
    }

    /// <summary>Opens the dialog (made from its template on first use); an open dialog gets the new content.</summary>
    public void OpenDialog(DialogParams dialogParams)
    {
        if (m_NativeDialogForm is null || m_NativeDialogForm.IsDestroyed)
        {
            if (m_NativeDialogFormTemplate is null)
            {
                ClientContext.For(World).Log.Error("No dialog template: \"" + dialogParams?.Message + "\" cannot be shown.");
                return;
            }
            SceneObject form = World.Instantiate(m_NativeDialogFormTemplate);
            form.KeepAlive();
            m_NativeDialogForm = form.GetComponent<NativeDialogForm>();
        }
        m_NativeDialogForm?.OnOpen(dialogParams);
    }

    public void DestroyDialog()
    {
        if (m_NativeDialogForm is null) return;
        if (!m_NativeDialogForm.SceneObject.IsDestroyed) m_NativeDialogForm.SceneObject.Destroy();
        m_NativeDialogForm = null;
    }
}
