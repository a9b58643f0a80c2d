/*
 * Checks a store of typed values kept in one JSON file: what survives a round trip, how bad
 * entries and damaged files are handled, and what a failed write or a deletion leaves behind. The
 * constructor makes a temporary directory and subscribes to the static log; Dispose removes both
 * again. Persistence is proved by opening a second KeyValueFile on the same path, since the first
 * could answer from memory. OnLog gathers messages for the test of damaged files. The statics
 * collection keeps these tests from running in parallel with others in it.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Storage;

namespace Rimbo.Engine.Tests.Storage;

[Collection("statics")]
public sealed class KeyValueFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID gives every test a directory of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rimbo-kv-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Message, LogType Type)> _log = new();

    public KeyValueFileTests()
    {
        Directory.CreateDirectory(_dir);
        Log.WriteToStandardError = false;
        Log.MessageReceived += OnLog;
    }

    /// <summary>
    /// The lock is shared with the test that searches the list, so a message logged on another
    /// thread cannot change it during the search.
    /// </summary>
    private void OnLog(string m, string s, LogType t) { lock (_log) _log.Add((m, t)); }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Directory.Delete(_dir, true);
    }

    private string PathOf(string name = "Save.json") => Path.Combine(_dir, name);

    private enum Stage { First, Second, Third }

    private sealed record Pair(string Name, int Count);

    private sealed class PairCodec : RecordCodec<Pair>
    {
        public override void Write(RecordWriter w, Pair p) { w.Write("name", p.Name); w.Write("count", p.Count); }
        public override Pair Read(RecordReader r)
        {
            // Fields are taken by name in any order; one that is missing or of the wrong type
            // leaves its fallback, so a record without a count reads as -1.
            string name = ""; int count = -1;
            foreach (var f in r.Fields)
            {
                if (f.Name == "name" && f.TryString(out var n)) name = n;
                if (f.Name == "count" && f.TryInt(out var c)) count = c;
            }
            return new Pair(name, count);
        }
    }

    [Fact]
    public void Every_type_reads_back_unchanged_from_a_new_store()
    {
        // The 1234567 extra ticks of 100 ns are 0.1234567 s, a fraction that a format with
        // milliseconds would cut short.
        var utc = new DateTime(2024, 2, 29, 23, 59, 59, DateTimeKind.Utc).AddTicks(1234567);
        var local = new DateTime(2024, 7, 1, 8, 0, 0, DateTimeKind.Local).AddTicks(7);
        var unspecified = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddTicks(99);
        var pairs = new List<Pair> { new("a \"quoted\" name", 1), new("日本語", -5) };

        var a = new KeyValueFile(PathOf());
        a.Save("int", int.MinValue);
        a.Save("bool", true);
        a.Save("string", "line\nbreak \u00e9");
        a.Save("float", 1.1f);
        a.Save("long", long.MaxValue);
        a.Save("utc", utc);
        a.Save("local", local);
        a.Save("unspecified", unspecified);
        a.Save("enum", Stage.Third);
        a.SaveList("pairs", pairs, new PairCodec());
        a.Save("int", 42); // overwrite keeps one entry

        var b = new KeyValueFile(PathOf());
        Assert.Equal(42, b.Load("int", 0));
        Assert.True(b.Load("bool", false));
        Assert.Equal("line\nbreak \u00e9", b.Load("string", ""));
        Assert.Equal(1.1f, b.Load("float", 0f));
        Assert.Equal(long.MaxValue, b.Load("long", 0L));
        foreach (var (key, expected) in new[] { ("utc", utc), ("local", local), ("unspecified", unspecified) })
        {
            var got = b.Load(key, DateTime.MinValue);
            // DateTime equality ignores Kind, so ticks and kind are compared as a pair.
            Assert.Equal((expected.Ticks, expected.Kind), (got.Ticks, got.Kind));
        }
        Assert.Equal(Stage.Third, b.Load("enum", Stage.First));
        Assert.True(b.TryLoadList("pairs", new PairCodec(), out var back));
        Assert.Equal(pairs, back);
    }

    [Fact]
    public void An_entry_of_the_wrong_type_reads_as_its_default_and_the_others_survive()
    {
        File.WriteAllText(PathOf(), """
            { "gold": {"string": "lots"}, "music": {"int": 3}, "bare": 5, "stage": {"enum": "Nonsense"},
              "two": {"int": 1, "bool": true}, "list": {"int": 2} }
            """);
        var f = new KeyValueFile(PathOf());
        Assert.Equal(0, f.Load("gold", 0));
        Assert.Equal(3, f.Load("music", 0));
        Assert.Equal(5, f.Load("bare", 7)); // a bare value written by hand reads as the type asked for
        Assert.Equal(Stage.Second, f.Load("stage", Stage.Second));
        // An entry with two type members is refused as a whole, although one of them is an int.
        Assert.Equal(-1, f.Load("two", -1));
        Assert.False(f.TryLoadList("list", new PairCodec(), out _));
        Assert.Equal(3.5f, f.Load("music", 3.5f)); // an int is not read as a float
        // The good entry must also come through a save made after the bad ones were met.
        f.Save("gold", 10);
        Assert.Equal(3, new KeyValueFile(PathOf()).Load("music", 0));
    }

    [Theory]
    [InlineData("{ \"gold\": {\"int\": 5}, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001binary")]
    [InlineData("")]
    public void A_file_that_cannot_be_read_is_moved_aside_and_never_overwritten(string content)
    {
        File.WriteAllText(PathOf(), content);
        var f = new KeyValueFile(PathOf());

        Assert.Equal(0, f.Load("gold", 0));
        f.Save("gold", 1);

        // Load and Save have both run by now, yet exactly one file may have been moved aside.
        var aside = Assert.Single(Directory.GetFiles(_dir, "Save.corrupt-*.json"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Matches(@"Save\.corrupt-\d{8}T\d{6}Z\.json$", aside);
        Assert.Equal(aside, f.MovedAsideTo);
        Assert.Equal(1, new KeyValueFile(PathOf()).Load("gold", 0));
        lock (_log) Assert.Contains(_log, l => l.Type == LogType.Error && l.Message.Contains(PathOf()) && l.Message.Contains(aside));
    }

    [Fact]
    public void A_failed_write_throws_an_error_that_names_the_file()
    {
        var f = new KeyValueFile(PathOf());
        f.Save("gold", 1);
        Directory.CreateDirectory(PathOf() + ".tmp"); // the temporary file cannot be created

        // Assert.Throws accepts exactly IOException; a derived type or another exception fails the
        // test.
        var ex = Assert.Throws<IOException>(() => f.Save("gold", 2));

        Assert.Contains(PathOf(), ex.Message);
        Assert.Equal(1, new KeyValueFile(PathOf()).Load("gold", 0)); // the old file is intact
    }

    [Fact]
    public void Deleting_the_file_keeps_the_values_in_memory()
    {
        var f = new KeyValueFile(PathOf());
        f.Save("gold", 9);
        f.DeleteFile();
        Assert.False(File.Exists(PathOf()));
        Assert.Equal(9, f.Load("gold", 0));
        // Reload drops the values held in memory and goes back to the path; with no file there,
        // the key falls back to its default.
        f.Reload();
        Assert.Equal(0, f.Load("gold", 0));
    }
}
