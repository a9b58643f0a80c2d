/*
 * Stores small named secrets behind one process-wide store, chosen on first use.
 * CredentialStore.Current asks the operating system for a keyring and falls back to a JSON file in
 * the data folder. The file store keeps nothing in memory: a call checks the key, takes the lock
 * and loads the whole file, and a change writes the whole file back.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Rimbo.Engine.Platform;

/// <summary>Secrets (cloud id and password) kept apart from the save file and the log.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string value);
    void Delete(string key);
}

/// <summary>
/// The protected credential store: the desktop keyring (<see cref="Os.OpenKeyring"/>) where it answers, else a file readable by its owner only (0600) in the data folder.
/// Keys are short plain names; values are never logged.
/// </summary>
public static partial class CredentialStore
{
    private static ICredentialStore? _current;

    public static ICredentialStore Current
    {
        get => _current ??= Choose();
        set => _current = value;
    }

    /// <summary>
    /// The file store fixes its path when it is built, so a changed data folder takes effect only
    /// after this makes the next read of Current choose again.
    /// </summary>
    public static void Reset() => _current = null;

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex KeyPattern();

    internal static void CheckKey(string key)
    {
        if (key is null || !KeyPattern().IsMatch(key)) throw new ArgumentException("credential keys are 1-64 letters, digits, '_', '.', '-'", nameof(key));
    }

    /// <summary>
    /// Finding the data folder throws when no home is known. Nothing is cached then, so the next
    /// read of Current tries again.
    /// </summary>
    private static ICredentialStore Choose()
    {
        return Os.OpenKeyring() ?? new FileCredentialStore(Path.Combine(AppPaths.DataDir, "credentials.json"));
    }
}

/// <summary>Secrets in a JSON file that only its owner can read or write (mode 0600), replaced atomically.</summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private readonly string _path;
    /// <summary>
    /// Held across load, change and save, so two threads using this instance cannot overwrite each
    /// other's changes.
    /// </summary>
    private readonly object _gate = new();

    public FileCredentialStore(string path) { _path = path; }

    public string Path => _path;

    public string? Get(string key)
    {
        CredentialStore.CheckKey(key);
        lock (_gate) return Load().TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string value)
    {
        CredentialStore.CheckKey(key);
        // A null value is stored as an empty string, so Get then returns "" and not null.
        lock (_gate) { var d = Load(); d[key] = value ?? ""; Save(d); }
    }

    public void Delete(string key)
    {
        CredentialStore.CheckKey(key);
        lock (_gate) { var d = Load(); if (d.Remove(key)) Save(d); }
    }

    /// <summary>
    /// A missing file or broken JSON gives an empty set, so the next Set replaces a broken file.
    /// Other read errors reach the caller.
    /// </summary>
    private Dictionary<string, string> Load()
    {
        if (!File.Exists(_path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(_path);
                // Permissions are narrowed before the content is read: mode 0644 has the group
                // read bit, so it becomes 0600.
                if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                {
                    Log.Warning("the credential file was readable by others; its permissions were narrowed to the owner");
                    File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
            }
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_path)) ?? new(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            Log.Warning("the credential file could not be read; it is treated as empty");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void Save(Dictionary<string, string> d)
    {
        // The namespace is spelled out because this class's own Path property hides the Path type.
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        // Written beside the target so that the final move is a rename within one folder, and
        // readers see either the old file or the new one.
        var tmp = _path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            // The create mode applies only to a new file, so a leftover temporary file needs its
            // mode set here, before any secret is written.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(d);
            fs.Write(bytes);
            // Forces the data to disk before the move, so a crash does not leave the real name on
            // a half-written file.
            fs.Flush(true);
        }
        File.Move(tmp, _path, overwrite: true);
    }
}
