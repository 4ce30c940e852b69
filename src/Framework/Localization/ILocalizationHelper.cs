namespace Framework.Localization;

/// <summary>Turns one dictionary text into key/text pairs of the manager's current language.</summary>
public interface ILocalizationHelper
{
    /// <summary>
    /// Adds the pairs of <paramref name="dictionaryString"/> for <see cref="LocalizationManager.Language"/> through
    /// <see cref="LocalizationManager.AddRawString"/>; true when the whole text was read.
    /// </summary>
    bool ParseData(LocalizationManager localizationManager, string dictionaryString, object? userData);
}
