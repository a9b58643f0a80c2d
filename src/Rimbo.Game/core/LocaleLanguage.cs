namespace Rimbo.Game.Core;

/// <summary>
/// The system language read from the POSIX locale (LC_ALL, LC_MESSAGES, LANG), named as the
/// platform names languages ("Korean", "ChineseTraditional"; "Unknown" when it has none).
/// </summary>
internal static class LocaleLanguage
{
    public const string Unknown = "Unknown";

    public static string FromEnvironment() =>
        FromLocale(new[] { "LC_ALL", "LC_MESSAGES", "LANG" }
            .Select(Environment.GetEnvironmentVariable)
            .FirstOrDefault(value => !string.IsNullOrEmpty(value)));

    /// <summary>"pt_BR.UTF-8" gives "Portuguese", "zh_TW" "ChineseTraditional", "C" "Unknown".</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return Unknown;
        var subtags = locale.Split('.', '@')[0].Split('_', '-');
        var language = subtags[0].ToLowerInvariant();
        switch (language)
        {
            case "zh":
                return subtags.Skip(1).Any(s => s is "TW" or "HK" or "MO" or "Hant")
                    ? "ChineseTraditional" : "ChineseSimplified";
            case "no" or "nn":
                return "Norwegian";
            case "hr" or "bs" or "sh":
                return "SerboCroatian";
        }
        foreach (var (name, code) in LanguageHelper.languageCodes)
            if (code.Split('-')[0] == language) return name;
        return Unknown;
    }
}
