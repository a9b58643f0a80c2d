using System.Diagnostics;
using System.Text;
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
/// The protected credential store: the desktop keyring through <c>secret-tool</c> (Secret
/// Service) where it answers, else a file readable by its owner only (0600) in the data folder.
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

    public static void Reset() => _current = null;

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex KeyPattern();

    internal static void CheckKey(string key)
    {
        if (key is null || !KeyPattern().IsMatch(key)) throw new ArgumentException("credential keys are 1-64 letters, digits, '_', '.', '-'", nameof(key));
    }

    private static ICredentialStore Choose()
    {
        var tool = Shell.FindOnPath("secret-tool");
        if (tool is not null && !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
        {
            var store = new SecretToolCredentialStore(tool);
            if (store.Answers()) return store;
        }
        return new FileCredentialStore(Path.Combine(AppPaths.DataDir, "credentials.json"));
    }
}

/// <summary>Secrets in a JSON file that only its owner can read or write (mode 0600), replaced atomically.</summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private readonly string _path;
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
        lock (_gate) { var d = Load(); d[key] = value ?? ""; Save(d); }
    }

    public void Delete(string key)
    {
        CredentialStore.CheckKey(key);
        lock (_gate) { var d = Load(); if (d.Remove(key)) Save(d); }
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(_path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(_path);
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
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        var tmp = _path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(d);
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, _path, overwrite: true);
    }
}

/// <summary>Secrets in the desktop keyring through the secret-tool program (values through standard input, never arguments).</summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    private readonly string _tool;
    private const string Service = "Rimbo";

    public SecretToolCredentialStore(string tool) { _tool = tool; }

    /// <summary>Whether the keyring answers a lookup (found or not found) within a few seconds.</summary>
    internal bool Answers()
    {
        var (code, _) = Run(new[] { "lookup", "service", Service, "key", "__probe__" }, null);
        return code is 0 or 1;
    }

    public string? Get(string key)
    {
        CredentialStore.CheckKey(key);
        var (code, output) = Run(new[] { "lookup", "service", Service, "key", key }, null);
        return code == 0 ? output : null;
    }

    public void Set(string key, string value)
    {
        CredentialStore.CheckKey(key);
        var (code, _) = Run(new[] { "store", "--label=Rimbo " + key, "service", Service, "key", key }, value ?? "");
        if (code != 0) throw new IOException("the keyring did not store the credential");
    }

    public void Delete(string key)
    {
        CredentialStore.CheckKey(key);
        Run(new[] { "clear", "service", Service, "key", key }, null);
    }

    private (int Code, string Output) Run(string[] args, string? input)
    {
        try
        {
            var psi = new ProcessStartInfo(_tool)
            {
                UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
                StandardOutputEncoding = Encoding.UTF8,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            if (input is not null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            var outputTask = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return (-1, ""); }
            return (p.ExitCode, outputTask.GetAwaiter().GetResult());
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (-1, "");
        }
    }
}
