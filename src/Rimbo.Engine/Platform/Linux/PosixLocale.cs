namespace Rimbo.Engine.Platform.Linux;

/// <summary>
/// The system language from the POSIX locale: LC_ALL, else LC_MESSAGES, else LANG (LANGUAGE,
/// a priority list, comes first when set); "ja_JP.UTF-8" gives "ja". "C"/"POSIX" and unset give "en".
/// </summary>
public sealed class PosixLocale : ISystemLocale
{
    /// <summary>Set by tests; null reads the environment.</summary>
    public static Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    public string Language => Current();

    public static string Current()
    {
        var language = Environment("LANGUAGE");
        if (!string.IsNullOrEmpty(language))
        {
            foreach (var part in language.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                var code = FromLocale(part);
                if (code is not null) return code;
            }
        }
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment(name);
            if (string.IsNullOrEmpty(v)) continue;
            return FromLocale(v) ?? "en";
        }
        return "en";
    }

    /// <summary>"th_TH.UTF-8" → "th", "pt-BR" → "pt", "zh_TW@variant" → "zh"; null for C/POSIX or nonsense.</summary>
    public static string? FromLocale(string locale)
    {
        var s = locale.Trim();
        int cut = s.AsSpan().IndexOfAny("_-.@");
        if (cut >= 0) s = s[..cut];
        s = s.ToLowerInvariant();
        if (s is "c" or "posix" or "") return null;
        if (s.Length is < 2 or > 3 || !s.All(char.IsAsciiLetterLower)) return null;
        // Old codes some systems still use.
        return s switch { "in" => "id", "iw" => "he", "ji" => "yi", _ => s };
    }
}
