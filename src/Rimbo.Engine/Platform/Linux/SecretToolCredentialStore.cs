/*
 * Stores, looks up and clears secrets by starting one secret-tool process per operation. TryOpen
 * hands out a store only after a probe lookup has been answered; each operation then passes its
 * key through CredentialStore.CheckKey and goes through Run, which turns a failed start or a
 * timeout into code -1. The store keeps no secret in memory, only the tool's path.
 */
using System.Diagnostics;
using System.Text;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>Secrets in the desktop keyring through the secret-tool program (values through standard input, never arguments).</summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    private readonly string _tool;
    /// <summary>
    /// Part of the attributes that identify an entry; with another value, entries already stored
    /// would no longer be found.
    /// </summary>
    private const string Service = "Rimbo";

    public SecretToolCredentialStore(string tool) { _tool = tool; }

    /// <summary>The keyring when secret-tool and a session bus are there and it answers, else null.</summary>
    public static ICredentialStore? TryOpen()
    {
        var tool = Shell.FindOnPath("secret-tool");
        if (tool is null || string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return null;
        var store = new SecretToolCredentialStore(tool);
        return store.Answers() ? store : null;
    }

    /// <summary>Whether the keyring answers a lookup (found or not found) within a few seconds.</summary>
    internal bool Answers()
    {
        var (code, _) = Run(new[] { "lookup", "service", Service, "key", "__probe__" }, null);
        // Code 1 is a lookup without a match, so a working keyring; Run's -1 rejects the store.
        return code is 0 or 1;
    }

    public string? Get(string key)
    {
        CredentialStore.CheckKey(key);
        var (code, output) = Run(new[] { "lookup", "service", Service, "key", key }, null);
        // Null covers a missing entry as well as a failed or timed-out call.
        return code == 0 ? output : null;
    }

    public void Set(string key, string value)
    {
        CredentialStore.CheckKey(key);
        var (code, _) = Run(new[] { "store", "--label=Rimbo " + key, "service", Service, "key", key }, value ?? "");
        // Thrown for -1 too, so a timed-out store is not taken for success.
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
            // Ends the input: store reads the secret until end of file and would otherwise wait
            // until the timeout.
            p.StandardInput.Close();
            // Reading starts before the wait, so output that fills the pipe cannot block the child
            // from exiting.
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
