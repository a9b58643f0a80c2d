using System.Globalization;
using Rimbo.Engine.Platform;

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

    /// <summary>
    /// The system language as the platform reports it: a locale code ("ko", "zh_TW.UTF-8") or a
    /// language name ("Korean").
    /// </summary>
    internal static Func<string> systemLanguage = static () => Device.Language;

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
    public static int GetLanguageIndex() => GetLanguageIndex(DataManager.language);

    internal static int GetLanguageIndex(string? code) => code switch
    {
        "ja" => 0,
        "th" => 2,
        "id" => 3,
        _ => 1,
    };

    /// <summary>The language code the device's system language suggests ("en" for a language not listed).</summary>
    public static string GetLanguageCode() => GetLanguageCode(systemLanguage());

    /// <summary>
    /// The standard code of a reported language, by name or by locale code ("pt_BR.UTF-8" gives
    /// "pt", "zh_TW" "zh-Hant", "nn" "nb"); "en" for a language outside the list.
    /// </summary>
    internal static string GetLanguageCode(string? reported)
    {
        if (string.IsNullOrWhiteSpace(reported)) return "en";
        if (languageCodes.TryGetValue(reported.Trim(), out var byName)) return byName;

        var subtags = reported.Trim().Split('.', '@')[0].Split('_', '-');
        var language = subtags[0].ToLowerInvariant() switch
        {
            "in" => "id",
            "iw" => "he",
            "no" or "nn" => "nb",
            "hr" or "bs" or "sh" => "sr",
            var other => other,
        };
        if (language == "zh")
            return subtags.Skip(1).Any(s => s is "TW" or "HK" or "MO" or "Hant") ? "zh-Hant" : "zh-Hans";
        foreach (var code in languageCodes.Values)
            if (code.Split('-')[0] == language) return code;
        return "en";
    }

    /// <summary>The languages the app knows by name, with their standard codes.</summary>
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
