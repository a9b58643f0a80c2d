/*
 * Checks the tables from TextTable: each text has a non-blank entry per language with the same
 * markup as the English one, and each decoration has a full row of names. MarkupOf reduces a text
 * to its sorted markup pieces for comparison, and a test of its own shows that it notices losses.
 */
using System.Text.RegularExpressions;
using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.Texts;

public partial class TextTableTests
{
    /// <summary>
    /// Must follow the table's column order, with English at index 1; used only to word the fault
    /// messages.
    /// </summary>
    static readonly string[] languages = ["Japanese", "English", "Thai", "Indonesian"];

    // What a translation must carry over unchanged: placeholders, rich-text tags, line breaks,
    // and the coin marker together with the spaces that leave room for the coin picture.
    [GeneratedRegex(@"\{\d+(:[^}]*)?\}|</?(size|color|b)(=[^>]*)?>|\n|・ *")]
    private static partial Regex Markup();

    /// <summary>
    /// Sorting lets a translation reorder its placeholders to suit its grammar, while repeats still
    /// count: one line break fewer makes the lists differ.
    /// </summary>
    static List<string> MarkupOf(string text) =>
        [.. Markup().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)];

    [Fact]
    public void Every_translation_keeps_the_markup_of_the_English_text()
    {
        var rows = TextTable.BuildTexts();
        var faults = new List<string>();
        foreach (var key in Enum.GetValues<TextType>())
        {
            // The enum's numeric value is the row index, so the rows must stay in enum order.
            var row = rows[(int)key];
            var english = MarkupOf(row[1]);
            for (int column = 0; column < TextTable.LanguageCount; column++)
            {
                if (string.IsNullOrWhiteSpace(row[column]))
                    faults.Add($"{key} {languages[column]}: empty");
                else if (!MarkupOf(row[column]).SequenceEqual(english))
                    faults.Add($"{key} {languages[column]}: [{string.Join(" ", MarkupOf(row[column]))}]"
                        + $" instead of [{string.Join(" ", english)}]");
            }
        }
        // Faults are gathered first so that one run reports all of them.
        Assert.Empty(faults);
    }

    [Fact]
    public void Every_decoration_is_named_in_every_language()
    {
        var rows = TextTable.BuildDecoNames();
        // The order matters as well as the names, because a decoration's id is its row: 1 is Water
        // plants.
        Assert.Equal(["None", "Water plants", "Crystal", "Rounded Stones", "Gems"], rows.Select(row => row[1]));
        Assert.All(rows, row => Assert.All(row, name => Assert.False(string.IsNullOrWhiteSpace(name))));
        Assert.All(rows, row => Assert.Equal(TextTable.LanguageCount, row.Length));
    }

    [Fact]
    public void The_checker_sees_a_lost_placeholder_tag_or_coin_marker()
    {
        var english = MarkupOf("\n\nREWARD\n<size=86>・ <color=#FBB700>{0}</color></size>\n");
        Assert.NotEqual(english, MarkupOf("\n\nREWARD\n<size=86>・ <color=#FBB700>{1}</color></size>\n"));
        Assert.NotEqual(english, MarkupOf("\n\nREWARD\n<size=86>・ <color=#FBB700>{0}</size>\n"));
        Assert.NotEqual(english, MarkupOf("\n\nREWARD\n<size=86><color=#FBB700>{0}</color></size>\n"));
        Assert.NotEqual(english, MarkupOf("\nREWARD\n<size=86>・ <color=#FBB700>{0}</color></size>\n"));
        Assert.Equal(english, MarkupOf("\n\nHADIAH\n<size=86>・ <color=#FBB700>{0}</color></size>\n"));
    }
}
