/*
 * Runs the app as a child process to check what reaches the terminal, what goes to the log, and
 * which folders are used when only HOME or XDG_STATE_HOME is set. Run builds a controlled
 * environment below a temporary folder and hands back the exit code with the terminal text. The
 * help test compares the output of --help with the option names found in the launcher's own
 * source, so it needs the source tree around the test binaries.
 */
using System.Diagnostics;
using Xunit;

namespace Rimbo.App.Tests;

public sealed class TerminalAndFoldersTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-term-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so that
        // clean-up does not fail a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The caller's env entries are applied last and win over the defaults. The returned text is
    /// standard output followed by standard error, not the order in which the lines were printed.
    /// </summary>
    private (int Code, string Terminal) Run(Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(Program).Assembly.Location }.Concat(args)) psi.ArgumentList.Add(a);
        // The child inherits the environment of the test runner. Without this removal, a folder
        // set on the developer's machine would decide where the files go, and the checks on the
        // default folders would look in the wrong place.
        foreach (var k in new[] { "RIMBO_DATA_DIR", "RIMBO_CACHE_DIR", "RIMBO_STATE_DIR", "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME" }) psi.Environment.Remove(k);
        // With the XDG variables gone, the folders fall back to .local below HOME, which this
        // keeps inside the temporary folder.
        psi.Environment["HOME"] = Path.Combine(_dir, "home");
        psi.Environment["RIMBO_NTP_SERVERS"] = "127.0.0.1:9";
        psi.Environment["RIMBO_DAYTIME_SERVER"] = "127.0.0.1:9";
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the run did not end");
        return (p.ExitCode, o.Result + e.Result);
    }

    [Fact]
    public void The_terminal_shows_only_trouble_unless_verbose_and_the_log_keeps_everything_in_the_state_folder()
    {
        var state = Path.Combine(_dir, "state");
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = state };
        var (code, quiet) = Run(env, "--headless", "--seconds", "0.3");
        Assert.Equal(0, code);
        Assert.DoesNotContain("frames headless", quiet, StringComparison.Ordinal);
        var log = Path.Combine(state, "Rimbo", "Rimbo.log");
        Assert.Contains("frames headless", File.ReadAllText(log), StringComparison.Ordinal);
        // The data folder holds the save, not the logs.
        Assert.True(File.Exists(Path.Combine(_dir, "home", ".local", "share", "Rimbo", "RimboData.json")));
        Assert.False(Directory.Exists(Path.Combine(_dir, "home", ".local", "share", "Rimbo", "logs")));

        // This run uses the same state folder as the one before, so the first log must have been
        // moved to Rimbo.previous.log.
        var (_, verbose) = Run(env, "--verbose", "--headless", "--seconds", "0.3");
        Assert.Contains("frames headless", verbose, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(state, "Rimbo", "Rimbo.previous.log")));

        // Without XDG_STATE_HOME: the home's state folder.
        Run([], "--headless", "--seconds", "0.1");
        Assert.True(File.Exists(Path.Combine(_dir, "home", ".local", "state", "Rimbo", "Rimbo.log")));
    }

    [Fact]
    public void Help_describes_every_option_the_launcher_takes_the_keys_and_the_folders()
    {
        var (code, help) = Run([], "--help");
        Assert.Equal(0, code);
        foreach (var option in OptionsTheParserTakes()) Assert.Contains(option, help, StringComparison.Ordinal);
        foreach (var word in new[] { "F11", "Alt+Enter", "Tab", "Esc", "XDG_STATE_HOME", "xdg-user-dir PICTURES", "$RIMBO_DATA_DIR" })
            Assert.Contains(word, help, StringComparison.Ordinal);
    }

    /// <summary>The options in the launcher's source, so that one added there without a line in the help is caught.</summary>
    private static IEnumerable<string> OptionsTheParserTakes()
    {
        // Climbs from the test binaries to the folder that holds Rimbo.sln. At the root of the
        // disk GetDirectoryName gives null, which ends the loop and fails the assertion below.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Rimbo.sln"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var source = File.ReadAllText(Path.Combine(dir!, "src", "Rimbo.App", "AppOptions.cs"));
        // Collects the names from case labels, so a line with case "--seconds" gives --seconds. An
        // option parsed in any other way is not seen here.
        var options = System.Text.RegularExpressions.Regex.Matches(source, "case \"(--[a-z-]+)\"").Select(m => m.Groups[1].Value).Distinct().ToList();
        // Guards the help test against passing on nothing: if the parser's style changed and the
        // pattern found no names, the loop over them would check no option. The message lists what
        // was found.
        Assert.True(options.Count >= 10, string.Join(", ", options));
        return options;
    }
}
