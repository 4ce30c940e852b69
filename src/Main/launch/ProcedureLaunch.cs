/*
 * Applies the language, variant, sound and touch settings on entry, then uses the first update to
 * choose the road. Package mode goes to ProcedureResourcesInit. Any other mode first puts an
 * update form into the procedure data and goes to ProcedureVersionCheck. Later procedures find the
 * form under UpdateResourceFormDataName, so writer and readers must keep sharing that key.
 */
using Framework.Localization;
using Framework.Procedure;
using Framework.Resource;
using Framework.StateMachine;
using Framework.Variables;

namespace Main;

/// <summary>First procedure: language, variant and sound settings, the default dictionary, then the road by resource mode.</summary>
public sealed class ProcedureLaunch : ClientProcedure
{
    /// <summary>Procedure data name of the live update form.</summary>
    public static readonly string UpdateResourceFormDataName = typeof(UpdateResourceForm).FullName!;

    protected override void OnEnter(StateMachine<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        InitLanguageSettings();
        InitCurrentVariant();
        InitSoundSettings();
        Context.BuiltinData?.InitDefaultDictionary();
        Context.World.Platform.MultiTouchEnabled = false;
    }

    protected override void OnUpdate(StateMachine<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // Both branches end in a state change, so one stay in this procedure creates at most one
        // form.
        if (Context.Resource!.ResourceMode == ResourceMode.Package)
        {
            ChangeState<ProcedureResourcesInit>(procedureOwner);
            return;
        }
        UpdateResourceForm? form = null;
        if (Context.BuiltinData!.UpdateResourceFormTemplate is { } template)
        {
            var formObject = Context.World.Instantiate(template);
            formObject.KeepAlive();
            form = formObject.GetComponent<UpdateResourceForm>();
        }
        else
        {
            Context.Log.Error("No update form template: the start-up runs without a progress form.");
        }
        // The entry is written even when form is null. Readers unwrap it with "as" and call it
        // through "?.", so a missing template costs the progress display and not the start-up.
        procedureOwner.SetData(UpdateResourceFormDataName, new VarObject(form));
        ChangeState<ProcedureVersionCheck>(procedureOwner);
    }

    private void InitLanguageSettings()
    {
        // An editor language set by hand wins here: neither the stored setting nor the English
        // fallback touches it.
        if (Context.Base is { EditorResourceMode: true, EditorLanguage: not Language.Unspecified }) return;
        Language language = Context.Localization!.Language;
        string? stored = Context.Setting!.GetString(Constant.Setting.Language);
        // Enum.TryParse alone would also take digits such as "3". The exact name test stops those,
        // and "english" in lower case too; the localization's current language then stands.
        if (!string.IsNullOrEmpty(stored) && IsLanguageName(stored) && Enum.TryParse(stored, out Language parsed)) language = parsed;
        if (language is not (Language.English or Language.Indonesian))
        {
            language = Language.English;
            // The fallback is stored as well, so the next start reads "English" back and does not
            // come through here again.
            Context.Setting!.SetString(Constant.Setting.Language, language.ToString());
            Context.Setting!.Save();
        }
        Context.Localization!.Language = language;
    }

    // A name of the enumeration, not a number.
    private static bool IsLanguageName(string text) => Array.IndexOf(Enum.GetNames<Language>(), text) >= 0;

    private void InitCurrentVariant()
    {
        if (Context.Base is { EditorResourceMode: true }) return;
        // Every language uses the "en" variant of the resources.
        Context.Resource?.SetCurrentVariant("en");
    }

    private void InitSoundSettings()
    {
        if (Context.Sound is not { } sound) return;
        var setting = Context.Setting!;
        // Six values stored, one write of the settings file.
        sound.Mute("Music", setting.GetBool(Constant.Setting.MusicMuted, false), save: false);
        // Music takes its default volume from SoundExtension, while the two groups below fall back
        // to full volume, 1.
        sound.SetVolume("Music", setting.GetFloat(Constant.Setting.MusicVolume, SoundExtension.DefaultVolume("Music")), save: false);
        sound.Mute("Sound", setting.GetBool(Constant.Setting.SoundMuted, false), save: false);
        sound.SetVolume("Sound", setting.GetFloat(Constant.Setting.SoundVolume, 1f), save: false);
        sound.Mute("UISound", setting.GetBool(Constant.Setting.UISoundMuted, false), save: false);
        sound.SetVolume("UISound", setting.GetFloat(Constant.Setting.UISoundVolume, 1f), save: false);
        setting.Save();
    }
}
