namespace Rimbo.Game.Core;

/// <summary>
/// The wording of every text in the four languages, one file per language. Columns are
/// 0 Japanese, 1 English, 2 Thai, 3 Indonesian. Every column of a row carries the same
/// placeholders, rich-text tags, line breaks and coin markers as the English text.
/// </summary>
internal static partial class TextTable
{
    public const int LanguageCount = 4;

    /// <summary>rows[key][column].</summary>
    public static string[][] BuildTexts()
    {
        var keys = Enum.GetValues<TextType>();
        var rows = new string[keys.Length][];
        foreach (var key in keys)
            rows[(int)key] = [Japanese(key), English(key), Thai(key), Indonesian(key)];
        return rows;
    }

    /// <summary>rows[decoration id][column].</summary>
    public static string[][] BuildDecoNames()
    {
        string[][] columns = [JapaneseDecoNames, EnglishDecoNames, ThaiDecoNames, IndonesianDecoNames];
        var rows = new string[EnglishDecoNames.Length][];
        for (int id = 0; id < rows.Length; id++)
            rows[id] = [.. columns.Select(column => column[id])];
        return rows;
    }
}
