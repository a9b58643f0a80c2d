using System.Globalization;

namespace Rimbo.Game.Core;

/// <summary>
/// Every text the app shows, by key, in the language in force (<c>DataManager.language</c>).
/// Texts are fetched when they are shown, so a language change shows as soon as a screen
/// re-labels itself.
/// </summary>
public static class LanguageHelper
{
    // Both tables are built on first use and never change: texts[key][column], decoNames[id][column].
    static readonly string[][] texts = TextTable.BuildTexts();
    static readonly string[][] decoNames = TextTable.BuildDecoNames();

    /// <summary>The system language as the platform names it (for example "Korean", "ChineseTraditional").</summary>
    internal static Func<string> systemLanguage = LocaleLanguage.FromEnvironment;

    /// <summary>The language code in force; the save store's <c>language</c>.</summary>
    internal static Func<string> currentLanguage = () => "en";

    /// <summary>The text of <paramref name="key"/> in the current language, unformatted.</summary>
    public static string GetText(TextType key) => texts[(int)key][GetLanguageIndex()];

    /// <summary>
    /// The text of <paramref name="key"/> in the current language with its placeholders filled in.
    /// Numbers are written the same way whatever the machine's culture ({0:#,0} gives 12,345).
    /// </summary>
    public static string GetText(TextType key, params object?[] args) => Format(GetText(key), args);

    /// <summary>
    /// Fills in a text fetched earlier (a screen that keeps a row's text as its format), written
    /// the same way whatever the machine's culture.
    /// </summary>
    public static string Format(string text, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, text, args);

    /// <summary>The name of decoration <paramref name="id"/> (0 to 4) in the current language.</summary>
    public static string GetDecoName(int id)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(id, decoNames.Length);
        return decoNames[id][GetLanguageIndex()];
    }

    /// <summary>The table column of the current language: 0 "ja", 2 "th", 3 "id", 1 (English) otherwise.</summary>
    public static int GetLanguageIndex() => GetLanguageIndex(currentLanguage());

    internal static int GetLanguageIndex(string? code) => code switch
    {
        "ja" => 0,
        "th" => 2,
        "id" => 3,
        _ => 1,
    };

    /// <summary>The language code the device's system language suggests ("en" for a language not listed).</summary>
    public static string GetLanguageCode() => GetLanguageCode(systemLanguage());

    internal static string GetLanguageCode(string? systemLanguageName) =>
        systemLanguageName is not null && languageCodes.TryGetValue(systemLanguageName, out var code) ? code : "en";

    /// <summary>The languages the platform reports, with their standard codes.</summary>
    internal static readonly IReadOnlyDictionary<string, string> languageCodes =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Afrikaans"] = "af", ["Arabic"] = "ar", ["Basque"] = "eu", ["Belarusian"] = "be",
            ["Bulgarian"] = "bg", ["Catalan"] = "ca", ["Chinese"] = "zh-Hans", ["Czech"] = "cs",
            ["Danish"] = "da", ["Dutch"] = "nl", ["English"] = "en", ["Estonian"] = "et",
            ["Faroese"] = "fo", ["Finnish"] = "fi", ["French"] = "fr", ["German"] = "de",
            ["Greek"] = "el", ["Hebrew"] = "he", ["Hungarian"] = "hu", ["Icelandic"] = "is",
            ["Indonesian"] = "id", ["Italian"] = "it", ["Japanese"] = "ja", ["Korean"] = "ko",
            ["Latvian"] = "lv", ["Lithuanian"] = "lt", ["Norwegian"] = "nb", ["Polish"] = "pl",
            ["Portuguese"] = "pt", ["Romanian"] = "ro", ["Russian"] = "ru", ["SerboCroatian"] = "sr-Latn",
            ["Slovak"] = "sk", ["Slovenian"] = "sl", ["Spanish"] = "es", ["Swedish"] = "sv",
            ["Thai"] = "th", ["Turkish"] = "tr", ["Ukrainian"] = "uk", ["Vietnamese"] = "vi",
            ["ChineseSimplified"] = "zh-Hans", ["ChineseTraditional"] = "zh-Hant",
        };
}
