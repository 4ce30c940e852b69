/*
 * Picks the language from the culture's ISO language code and consults the full culture name only
 * for Chinese and Portuguese, where one code covers two members. LocalizationComponent calls it
 * during creation and replaces Unspecified with English.
 */
using System.Globalization;

namespace Framework.Localization;

/// <summary>Maps an operating-system culture to a <see cref="Language"/>.</summary>
public static class LanguageCulture
{
    /// <summary>The language of <paramref name="culture"/>, or <see cref="Language.Unspecified"/> when it is none of ours.</summary>
    public static Language FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        string name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "zh":
                // "zh-Hant" matches by script and "zh-TW" by region; "zh-CN" and plain "zh" match
                // neither and become Simplified.
                return IsTraditionalChinese(name) ? Language.ChineseTraditional : Language.ChineseSimplified;
            case "pt":
                // Only the exact name "pt-BR" is Brazilian; "pt" and "pt-PT" give Portuguese.
                return name.Equals("pt-BR", StringComparison.OrdinalIgnoreCase) ? Language.PortugueseBrazil : Language.Portuguese;
            case "en": return Language.English;
            case "id": case "in": return Language.Indonesian;
            case "vi": return Language.Vietnamese;
            case "th": return Language.Thai;
            case "fr": return Language.French;
            case "de": return Language.German;
            case "es": return Language.Spanish;
            case "ru": return Language.Russian;
            case "ja": return Language.Japanese;
            case "ko": return Language.Korean;
            case "it": return Language.Italian;
            case "tr": return Language.Turkish;
            case "ar": return Language.Arabic;
            case "hi": return Language.Hindi;
            case "ms": return Language.Malay;
            // Three letters are intended: .NET returns the three-letter code when a language has
            // no two-letter one.
            case "fil": return Language.Filipino;
            case "nl": return Language.Dutch;
            case "pl": return Language.Polish;
            // The invariant culture ("iv") also ends here; callers must replace this value before
            // assigning LocalizationManager.Language, whose setter throws on it.
            default: return Language.Unspecified;
        }
    }

    private static bool IsTraditionalChinese(string name)
        => name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
           || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
           || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
           || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
}
