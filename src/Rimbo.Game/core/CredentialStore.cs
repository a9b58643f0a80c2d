using System.Text.Json;
using Rimbo.Engine.Platform;

namespace Rimbo.Game.Core;

/// <summary>Where secrets of the player (the cloud account id and password) are kept, apart from the save file.</summary>
public interface ICredentialStore
{
    /// <summary>The stored value, or "" when there is none.</summary>
    string Get(string name);

    /// <summary>Stores a value; "" removes it.</summary>
    void Set(string name, string value);
}

/// <summary>
/// Secrets in a file that only its owner may read or write (mode 0600 where the system has
/// modes), written atomically like the save file. Values never go to the log.
/// </summary>
public sealed class OwnerOnlyFileCredentialStore : ICredentialStore
{
    private readonly string _path;

    public OwnerOnlyFileCredentialStore(string path) { _path = Path.GetFullPath(path); }

    public string Get(string name)
    {
        var all = ReadAll();
        return all.TryGetValue(name, out var v) ? v : "";
    }

    public void Set(string name, string value)
    {
        var all = ReadAll();
        if (value.Length == 0) all.Remove(name);
        else all[name] = value;
        WriteAll(all);
    }

    private Dictionary<string, string> ReadAll()
    {
        try
        {
            if (!File.Exists(_path)) return new();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(_path)) ?? new();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"the credential file {_path} could not be read: {ex.GetType().Name}");
            return new();
        }
    }

    private void WriteAll(Dictionary<string, string> all)
    {
        var dir = System.IO.Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(dir);
        var temp = _path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if (File.Exists(temp)) File.Delete(temp); // the mode applies only to a new file
            using (var fs = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(fs, all);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"could not write the credential file {_path}: {ex.Message}", ex);
        }
    }
}
