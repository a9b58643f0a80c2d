/*
 * Checks how POSIX locale settings become a two-letter language code. FromLocale parses one name,
 * while Current picks the variable to parse through the replaceable PosixLocale.Environment
 * delegate, which Dispose points back at the real process environment.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Platform.Linux;

namespace Rimbo.Engine.Tests.Backend;

[Collection("statics")]
public sealed class LanguageTests : IDisposable
{
    public void Dispose() => PosixLocale.Environment = Environment.GetEnvironmentVariable;

    /// <summary>
    /// The code is the part before an underscore, hyphen, dot or at sign. The older "in" is mapped
    /// to "id", and names that give no language return null.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", "ja")]
    [InlineData("th_TH.UTF-8", "th")]
    [InlineData("id_ID", "id")]
    [InlineData("in_ID.UTF-8", "id")]
    [InlineData("en_US.UTF-8", "en")]
    [InlineData("zh_TW@radical", "zh")]
    [InlineData("pt-BR", "pt")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("../etc", null)]
    public void Locale_names_map_to_language_codes(string locale, string? expected)
    {
        Assert.Equal(expected, PosixLocale.FromLocale(locale));
    }

    /// <summary>
    /// In the fourth row LC_ALL is set to C, which ends the search: LANG's Japanese is not
    /// consulted and the default "en" results.
    /// </summary>
    [Theory]
    [InlineData(null, "th_TH.UTF-8", "ja_JP.UTF-8", "th")]   // LC_ALL wins over LANG
    [InlineData(null, null, "ja_JP.UTF-8", "ja")]
    [InlineData("id:en", "th_TH.UTF-8", "ja_JP.UTF-8", "id")] // LANGUAGE list first
    [InlineData(null, "C", "ja_JP.UTF-8", "en")]             // C locale: the default
    [InlineData(null, null, null, "en")]
    public void Environment_variables_are_read_in_priority_order(string? language, string? lcAll, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LANG"] = lang };
        PosixLocale.Environment = n => env.TryGetValue(n, out var v) ? v : null;
        Assert.Equal(expected, PosixLocale.Current());
    }
}
