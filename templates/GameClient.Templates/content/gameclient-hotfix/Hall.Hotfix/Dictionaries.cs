using Framework.Localization;
using Framework.Resource;
using Main;

namespace Hall.Hotfix;

/// <summary>Dictionaries shipped as resources: loaded through the resource service, added for the current language.</summary>
public static class Dictionaries
{
    /// <summary>Loads a tab-separated dictionary asset; every localized label re-texts itself when it is in.</summary>
    public static void Load(string asset)
    {
        GameEntry.Resource.LoadAsset(asset, new LoadAssetCallbacks((name, loaded, _, _) =>
        {
            if (loaded is not Engine.Storage.TextAsset text) return;
            if (!GameEntry.Localization.ParseData(text.Text))
                GameEntry.Instance.World.Log.Error($"Dictionary {name} was not read: {GameEntry.Localization.Manager.LastParseError}");
            GameEntry.Event.Fire(null, ChangeLanguageEventArgs.Create());
        }, (name, _, message, _) => GameEntry.Instance.World.Log.Error($"Dictionary {name} is not available: {message}")));
    }
}
