using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Rimbo.Engine.Platform;

namespace Rimbo.Engine.Storage;

/// <summary>
/// A file of named, typed entries (integers, booleans, strings, floats, date-times, enumerations,
/// lists of records), kept in memory and written whole, atomically, on every save: a temporary
/// file in the same folder is written, flushed to the disk and renamed over the old file, so the
/// file on disk always holds either the previous or the new set of entries.
///
/// The file is read on first use. A file that exists but cannot be read as such a file is never
/// overwritten: it is moved aside as NAME.corrupt-STAMP.EXT (the move is logged as an error
/// naming both files) and the store starts empty. Should the move fail, every later save throws
/// rather than erase the old file. A failed save throws an <see cref="IOException"/> whose
/// message names the file. One store is used from one thread at a time.
///
/// A file replaced or deleted by someone else (a restore from a backup, a clear of all data) is
/// read again before the next write, so that write changes its one entry on top of what is on
/// disk instead of bringing back the entries this store read earlier.
/// </summary>
public sealed class KeyValueFile
{
    private static readonly byte[] Open = "{\n"u8.ToArray(), Close = "\n}\n"u8.ToArray(),
        Separator = ",\n"u8.ToArray(), Indent = "  "u8.ToArray(), Colon = ": "u8.ToArray(), Utf8Bom = { 0xEF, 0xBB, 0xBF };

    private readonly object _gate = new();
    private readonly OrderedDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _encodedKeys = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _scratch = new(4096);
    private readonly ArrayBufferWriter<byte> _fileBuffer = new(16384);
    private Utf8JsonWriter? _writer;
    private bool _loaded;
    private string? _blockedReason;
    private DiskStamp _seenOnDisk;

    /// <summary>What the file on disk looked like when this store last read or wrote it.</summary>
    private readonly record struct DiskStamp(bool Exists, long Length, long WriteTicks);

    public KeyValueFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    /// <summary>
    /// Set when the file on disk was replaced by someone who owns it from now on (a restore from a
    /// backup): every later save changes memory only and leaves the file as it is, until the store
    /// is made anew (the next run). The reason is logged once, at the first save held back.
    /// </summary>
    public string? WritesHeldBecause
    {
        get { lock (_gate) return _writesHeld; }
        set { lock (_gate) { _writesHeld = value; _heldLogged = false; } }
    }

    private string? _writesHeld;
    private bool _heldLogged;

    /// <summary>Where a file that could not be read was moved, if that happened in this run.</summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>Whether the file holds an entry named <paramref name="key"/>.</summary>
    public bool KeyExists(string key)
    {
        lock (_gate) { EnsureCurrent(); return _entries.ContainsKey(key); }
    }

    /// <summary>
    /// Reads the file again if it was replaced or deleted since this store last read or wrote
    /// it; true when it did. Entries that must come from the file itself call this first.
    /// </summary>
    public bool RefreshIfChanged()
    {
        lock (_gate) return EnsureCurrent();
    }

    /// <summary>
    /// Reads a scalar or enumeration entry. False when the key is absent or was stored as
    /// another type (the latter is logged as a warning).
    /// </summary>
    public bool TryLoad<T>(string key, out T value)
    {
        lock (_gate)
        {
            EnsureLoaded();
            value = default!;
            if (!_entries.TryGetValue(key, out var bytes)) return false;
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                if (ValueCodec.TryReadScalar(doc.RootElement, out value)) return true;
            }
            catch (JsonException) { }
            Log.Warning($"{FileName}: entry \"{key}\" is not a stored {typeof(T).Name}; its default is used");
            value = default!;
            return false;
        }
    }

    /// <summary>The entry, or <paramref name="defaultValue"/> when it is absent or of another type.</summary>
    public T Load<T>(string key, T defaultValue) => TryLoad<T>(key, out var v) ? v : defaultValue;

    /// <summary>Reads a list of records; false when absent or not a list.</summary>
    public bool TryLoadList<T>(string key, RecordCodec<T> codec, out List<T> items)
    {
        lock (_gate)
        {
            EnsureLoaded();
            items = new List<T>();
            if (!_entries.TryGetValue(key, out var bytes)) return false;
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                if (ValueCodec.TryReadList(doc.RootElement, codec, out items)) return true;
            }
            catch (JsonException) { }
            Log.Warning($"{FileName}: entry \"{key}\" is not a stored list; its default is used");
            items = new List<T>();
            return false;
        }
    }

    /// <summary>Stores a scalar or enumeration entry and writes the file.</summary>
    public void Save<T>(string key, T value)
    {
        lock (_gate)
        {
            EnsureCurrent();
            _entries[key] = ValueCodec.Render(w => ValueCodec.WriteScalar(w, value), _scratch, ref _writer);
            WriteFile();
        }
    }

    /// <summary>Stores a list of records and writes the file.</summary>
    public void SaveList<T>(string key, IReadOnlyList<T> items, RecordCodec<T> codec)
    {
        lock (_gate)
        {
            EnsureCurrent();
            _entries[key] = ValueCodec.Render(w => ValueCodec.WriteList(w, items, codec), _scratch, ref _writer);
            WriteFile();
        }
    }

    /// <summary>
    /// Deletes the file. Reads keep answering from memory until <see cref="Reload"/>; the next
    /// write starts a new file holding only what is written from then on.
    /// </summary>
    public void DeleteFile()
    {
        lock (_gate)
        {
            try { File.Delete(Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"could not delete {Path}: {ex.Message}", ex);
            }
        }
    }

    /// <summary>Forgets what is in memory; the next access reads the file again.</summary>
    public void Reload()
    {
        lock (_gate) { _entries.Clear(); _loaded = false; _blockedReason = null; }
    }

    private string FileName => System.IO.Path.GetFileName(Path);

    // ------------------------------------------------------------------ reading

    private DiskStamp CurrentStamp()
    {
        try
        {
            var info = new FileInfo(WriteTarget());
            return info.Exists ? new DiskStamp(true, info.Length, info.LastWriteTimeUtc.Ticks) : default;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return default; }
    }

    /// <summary>Loads the file, or reads it again when it changed on disk behind this store; true when it was read again.</summary>
    private bool EnsureCurrent()
    {
        if (!_loaded) { EnsureLoaded(); return false; }
        if (CurrentStamp() == _seenOnDisk) return false;
        Log.Info($"the save file {Path} was replaced or removed outside the game; it is read again before the next change");
        _entries.Clear();
        _loaded = false;
        _blockedReason = null;
        EnsureLoaded();
        return true;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _seenOnDisk = CurrentStamp();
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return;
            bytes = File.ReadAllBytes(Path);
        }
        catch (FileNotFoundException) { return; } // a symbolic link to a file not made yet
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable now, maybe readable later: do not touch it, and do not overwrite it.
            _blockedReason = $"{Path} could not be read ({ex.Message})";
            Log.Error($"the save file {Path} could not be read: {ex.Message}; changes will not be saved");
            return;
        }

        string? problem = null;
        try
        {
            // A file edited by hand may begin with a byte-order mark and hold trailing commas or
            // comments: it is still plainly the player's file. Each entry is kept in the strict
            // form this store writes.
            var text = bytes.AsMemory();
            if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "it does not hold named entries";
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                    _entries[p.Name] = ValueCodec.Render(w => p.Value.WriteTo(w), _scratch, ref _writer);
        }
        catch (JsonException ex) { problem = ex.Message; }

        if (problem is not null)
        {
            _entries.Clear();
            MoveAside(problem);
        }
    }

    private void MoveAside(string problem)
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        var stem = System.IO.Path.GetFileNameWithoutExtension(Path);
        var ext = System.IO.Path.GetExtension(Path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = System.IO.Path.Combine(dir, $"{stem}.corrupt-{stamp}{ext}");
        for (int i = 1; File.Exists(target); i++)
            target = System.IO.Path.Combine(dir, $"{stem}.corrupt-{stamp}-{i}{ext}");
        try
        {
            File.Move(Path, target);
            MovedAsideTo = target;
            _seenOnDisk = default;
            Log.Error($"the save file {Path} could not be read ({problem}); it was moved to {target} and the game starts from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _blockedReason = $"{Path} could not be read and could not be moved aside ({ex.Message})";
            Log.Error($"the save file {Path} could not be read ({problem}) nor moved aside ({ex.Message}); changes will not be saved");
        }
    }

    // ------------------------------------------------------------------ writing

    private void WriteFile()
    {
        if (_writesHeld is not null)
        {
            if (!_heldLogged) Log.Info($"{FileName} is not written until the next start: {_writesHeld}");
            _heldLogged = true;
            return;
        }
        if (_blockedReason is not null)
            throw new IOException($"could not write the save file {Path}: {_blockedReason}");

        _fileBuffer.ResetWrittenCount();
        _fileBuffer.Write(Open);
        bool first = true;
        foreach (var (key, value) in _entries)
        {
            if (!first) _fileBuffer.Write(Separator);
            first = false;
            _fileBuffer.Write(Indent);
            _fileBuffer.Write(EncodedKey(key));
            _fileBuffer.Write(Colon);
            _fileBuffer.Write(value);
        }
        _fileBuffer.Write(Close);

        string? temp = null;
        try
        {
            // A save that is a symbolic link is written where it points (the player keeps the file
            // elsewhere on purpose); replacing the link would leave its target behind, stale.
            var target = WriteTarget();
            temp = target + ".tmp";
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(_fileBuffer.WrittenSpan);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            _seenOnDisk = CurrentStamp();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { if (temp is not null) File.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            throw new IOException($"could not write the save file {Path}: {ex.Message}", ex);
        }
    }

    /// <summary>The file the save goes to: the path itself, or the final target when it is a symbolic link.</summary>
    private string WriteTarget()
    {
        var path = Path;
        // Link by link, so that a link to a file not made yet still names where it goes.
        for (int hops = 0; hops < 40; hops++)
        {
            var link = new FileInfo(path).LinkTarget;
            if (link is null) return path;
            path = System.IO.Path.GetFullPath(link, System.IO.Path.GetDirectoryName(path)!);
        }
        throw new IOException($"{Path} is a symbolic link that leads round in a circle");
    }

    private byte[] EncodedKey(string key)
    {
        if (_encodedKeys.TryGetValue(key, out var k)) return k;
        var buffer = new ArrayBufferWriter<byte>(key.Length + 8);
        using (var w = new Utf8JsonWriter(buffer, ValueCodec.Options)) w.WriteStringValue(key);
        k = buffer.WrittenSpan.ToArray();
        _encodedKeys[key] = k;
        return k;
    }
}
