/*
 * Checks that KeyValueFile copes with save files edited by hand or reached through a symbolic
 * link. Each test writes raw text or a link into its own temporary folder and works on it through
 * a KeyValueFile. Results of a save are read with a new instance, which shows what reached the
 * disk and not what the first one remembers. The store's own form wraps a value in its type, as in
 * {"int": 5}, but bare values are read too when they fit the type asked for.
 */
using System.Text;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Storage;

namespace Rimbo.Engine.Tests.Storage;

/// <summary>A save file the player opened in an editor is still the player's file.</summary>
[Collection("statics")]
public sealed class HandEditedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-edited-").FullName;

    public HandEditedFileTests() => Log.WriteToStandardError = false;

    public void Dispose() => Directory.Delete(_dir, true);

    private string PathOf(string name = "Save.json") => Path.Combine(_dir, name);

    [Theory]
    [InlineData(true, "{ \"gold\": {\"int\": 5}, \"stage\": {\"string\": \"x\"} }")]
    [InlineData(false, "{ \"gold\": {\"int\": 5}, \"stage\": {\"string\": \"x\"}, }")]
    [InlineData(true, "{ \"gold\": {\"int\": 5,}, // coins\n \"stage\": \"x\", }")]
    public void A_byte_order_mark_trailing_commas_and_comments_are_read_and_the_file_kept(bool bom, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // The three bytes are the UTF-8 byte order mark, put in by hand because GetBytes does not
        // add one.
        File.WriteAllBytes(PathOf(), bom ? [0xEF, 0xBB, 0xBF, .. bytes] : bytes);
        var f = new KeyValueFile(PathOf());

        Assert.Equal(5, f.Load("gold", 0));
        Assert.Equal("x", f.Load("stage", ""));
        // Null here shows that the file was accepted and not set aside.
        Assert.Null(f.MovedAsideTo);
        f.Save("gold", 6);

        // Written back in the store's own strict form, which any reader takes.
        var again = File.ReadAllBytes(PathOf());
        Assert.NotEqual(0xEF, again[0]);
        // JsonDocument's default options reject comments and trailing commas, so parsing without
        // an error proves that the rewritten file has neither.
        using var doc = System.Text.Json.JsonDocument.Parse(again);
        Assert.Equal(6, new KeyValueFile(PathOf()).Load("gold", 0));
        Assert.Equal("x", new KeyValueFile(PathOf()).Load("stage", ""));
        // A single file means that no temporary or set-aside copy was left behind.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("\"UserGold\": 5400", "int", "5400")]
    [InlineData("\"AutoFeed\": true", "bool", "True")]
    [InlineData("\"stage\": \"Third\"", "enum", "Third")]
    [InlineData("\"date\": \"2024-05-06\"", "date", "2024-05-06T00:00:00")]
    [InlineData("\"date\": \"2024-05-06T07:08:09Z\"", "date", "2024-05-06T07:08:09Z")]
    [InlineData("\"scale\": 1.25", "float", "1.25")]
    [InlineData("\"UserGold\": \"5400\"", "int", "none")]   // a text is not a number
    [InlineData("\"UserGold\": 5400.5", "int", "none")]    // nor a fraction a whole number
    [InlineData("\"stage\": \"Fourth\"", "enum", "none")]
    [InlineData("\"UserGold\": null", "int", "none")]
    public void A_bare_value_written_by_hand_reads_as_the_type_asked_for_where_its_meaning_is_plain(string entry, string type, string expected)
    {
        File.WriteAllText(PathOf(), "{ " + entry + " }");
        var f = new KeyValueFile(PathOf());
        // Takes the text between the first two quotes: in "UserGold": 5400 the second quote is at
        // index 9, so characters 1 to 8 form the key.
        var key = entry[1..entry.IndexOf('"', 1)];
        // "none" means that TryLoad returned false. A date is printed with Z only if its kind is
        // UTC, so the two date cases also check that the zone is kept.
        string got = type switch
        {
            "int" => f.TryLoad<int>(key, out var i) ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none",
            "bool" => f.TryLoad<bool>(key, out var b) ? b.ToString() : "none",
            "enum" => f.TryLoad<Stage>(key, out var e) ? e.ToString() : "none",
            "date" => f.TryLoad<DateTime>(key, out var d) ? d.ToString(d.Kind == DateTimeKind.Utc ? "yyyy-MM-ddTHH:mm:ssZ" : "yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) : "none",
            "float" => f.TryLoad<float>(key, out var s) ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none",
            _ => throw new ArgumentException(type),
        };
        Assert.Equal(expected, got);
    }

    private enum Stage { First, Second, Third }

    [Fact]
    public void A_save_that_is_a_symbolic_link_is_written_through_the_link()
    {
        // Link and target lie in different folders, so a save that replaced the link with a plain
        // file would leave the target at 5.
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "kept-elsewhere")).FullName;
        var target = Path.Combine(elsewhere, "Save.json");
        File.WriteAllText(target, "{ \"gold\": {\"int\": 5} }");
        // A relative link target counts from the link's own folder, not from the current
        // directory.
        File.CreateSymbolicLink(PathOf(), Path.Combine("kept-elsewhere", "Save.json")); // relative, as people make them
        var f = new KeyValueFile(PathOf());

        Assert.Equal(5, f.Load("gold", 0));
        f.Save("gold", 7);
        f.Save("music", 2);

        // LinkTarget is null for an ordinary file, so this shows that the link survived both
        // saves.
        Assert.NotNull(new FileInfo(PathOf()).LinkTarget);
        Assert.Equal(7, new KeyValueFile(target).Load("gold", 0));
        Assert.Equal(2, new KeyValueFile(target).Load("music", 0));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
        // A change made through the link by someone else is still seen before the next write.
        File.WriteAllText(target, "{ \"gold\": {\"int\": 40} }");
        // Only "music" is saved, yet gold must come out as 40: the store has to take in the
        // changed file before writing, or its remembered 7 would overwrite the other change.
        f.Save("music", 3);
        Assert.Equal(40, new KeyValueFile(PathOf()).Load("gold", 0));
    }

    [Fact]
    public void A_link_to_a_file_not_yet_there_gets_the_file_at_its_target()
    {
        var target = Path.Combine(_dir, "later", "Save.json");
        // Only the folder is made, so the link dangles until Save creates the file at its far end.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.CreateSymbolicLink(PathOf(), target);
        var f = new KeyValueFile(PathOf());
        f.Save("gold", 1);
        Assert.NotNull(new FileInfo(PathOf()).LinkTarget);
        Assert.Equal(1, new KeyValueFile(target).Load("gold", 0));
    }
}
