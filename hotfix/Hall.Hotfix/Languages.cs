using Framework.Localization;
using Framework.Resource;
using Main;

namespace Hall.Hotfix;

/// <summary>
/// The lobby's language switch (English, Indonesian) and the dictionaries shipped as resources. A switch
/// stores the language, reloads the built-in dictionary and every resource dictionary for it, and announces
/// the change, so every localized label re-texts itself in the same frame.
/// </summary>
public static class Languages
{
    public static readonly Language[] Offered = [Language.English, Language.Indonesian];

    private static readonly Dictionary<string, string> texts = new(StringComparer.Ordinal); // asset → dictionary text

    /// <summary>Loads a tab-separated dictionary resource and adds its keys for the current language; <paramref name="loaded"/> runs after.</summary>
    public static void LoadDictionary(string asset, Action? loaded = null)
    {
        if (texts.ContainsKey(asset))
        {
            loaded?.Invoke();
            return;
        }
        GameEntry.Resource.LoadAsset(asset, new LoadAssetCallbacks((name, dictionary, _, _) =>
        {
            if (dictionary is Engine.Storage.TextAsset text)
            {
                texts[name] = text.Text;
                if (!GameEntry.Localization.ParseData(text.Text))
                    GameEntry.Instance.World.Log.Error($"Dictionary {name} was not read: {GameEntry.Localization.Manager.LastParseError}");
                GameEntry.Event.Fire(null, ChangeLanguageEventArgs.Create());
            }
            loaded?.Invoke();
        }, (name, _, message, _) =>
        {
            GameEntry.Instance.World.Log.Error($"Dictionary {name} is not available: {message}");
            loaded?.Invoke();
        }));
    }

    public static void Switch(Language language)
    {
        if (Array.IndexOf(Offered, language) < 0) throw new ArgumentOutOfRangeException(nameof(language), language, "The lobby offers English and Indonesian.");
        var l10n = GameEntry.Localization;
        l10n.Language = language;
        GameEntry.Setting.SetString(Constant.Setting.Language, language.ToString());
        GameEntry.Setting.Save();
        l10n.RemoveAllRawStrings();
        GameEntry.BuiltinData.InitDefaultDictionary();
        foreach (var (name, text) in texts)
        {
            if (!l10n.ParseData(text)) GameEntry.Instance.World.Log.Error($"Dictionary {name} was not read: {l10n.Manager.LastParseError}");
        }
        GameEntry.Event.Fire(null, ChangeLanguageEventArgs.Create());
    }
}
