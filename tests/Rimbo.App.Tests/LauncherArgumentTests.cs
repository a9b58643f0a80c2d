/*
 * Runs the launcher as a child process and judges it by its exit code, its error output and the
 * files it leaves behind. xUnit builds a new instance for each case, so each run gets its own
 * temporary folder, which Dispose deletes afterwards. Launch makes that folder the working
 * directory and puts the data and cache folders below it.
 */
using System.Diagnostics;
using Xunit;

namespace Rimbo.App.Tests;

/// <summary>Arguments and environments the launcher must refuse with a message, before any window or file is made.</summary>
public sealed class LauncherArgumentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rimbo-args-" + Guid.NewGuid().ToString("N"));

    public LauncherArgumentTests()
    {
        Directory.CreateDirectory(_dir);
        // An existing plain file, for the cases that name a file where a folder is needed.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "x");
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private (int Code, string Err) Launch(IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = _dir };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Attribute arguments must be constants, so cases write {dir} and the real path is filled
        // in here.
        foreach (var a in args) psi.ArgumentList.Add(a.Replace("{dir}", _dir, StringComparison.Ordinal));
        psi.Environment["RIMBO_DATA_DIR"] = Path.Combine(_dir, "data");
        psi.Environment["RIMBO_CACHE_DIR"] = Path.Combine(_dir, "cache");
        // Loopback addresses keep the time lookups off the outside network.
        psi.Environment["RIMBO_NTP_SERVERS"] = "127.0.0.1:9";
        psi.Environment["RIMBO_DAYTIME_SERVER"] = "127.0.0.1:9";
        // Runs after the defaults are set, so a test can replace any of them, as the relative data
        // folder test does.
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a full pipe would block the child and the
        // wait below would time out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the launcher did not end");
        return (p.ExitCode, err.Result);
    }

    /// <summary>
    /// The size cases 15 and 16385 lie one step outside the accepted range of 16 to 16384.
    /// </summary>
    [Theory]
    [InlineData("--size 2147483647x1", "each side from 16 to 16384")]
    [InlineData("--size 15x960", "each side from 16 to 16384")]
    [InlineData("--size 540x16385", "each side from 16 to 16384")]
    [InlineData("--seconds NaN", "--seconds takes a number")]
    [InlineData("--seconds Infinity", "--seconds takes a number")]
    [InlineData("--seconds -1", "--seconds takes a number")]
    [InlineData("--capture {dir}/a-file", "is a file, not a folder")]
    [InlineData("--capture {dir}/a-file/below", "cannot be written")]
    [InlineData("--frame-stats {dir}/missing/stats.txt", "does not exist")]
    [InlineData("--frame-stats {dir}", "is a folder, not a file")]
    [InlineData("--screenshot {dir}/a-file/shot.png", "a-file is a file")]
    [InlineData("--screenshot {dir}", "is a folder, not a file")]
    public void A_bad_argument_ends_with_exit_code_2_and_says_what_is_wrong(string args, string message)
    {
        // The split comes before Launch fills in {dir}, so a temporary path with spaces still
        // arrives as one argument.
        var (code, err) = Launch(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")), "a refused start made the data folder");
        Assert.False(File.Exists(Path.Combine(_dir, "a-file", "below")));
    }

    [Fact]
    public void A_relative_data_folder_is_made_absolute_once_and_logged()
    {
        // Long enough for the start-up steps to reach the first save.
        var (code, err) = Launch(new[] { "--headless", "--seconds", "1", "--fast" }, psi => psi.Environment["RIMBO_DATA_DIR"] = "rel-data");
        Assert.Equal(0, code);
        // The relative path resolves against the child's working directory, so "rel-data" ends up
        // directly below _dir.
        var full = Path.Combine(_dir, "rel-data");
        Assert.Contains($"RIMBO_DATA_DIR \"rel-data\" is relative; it is taken as {full}", err, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(full, "RimboData.json")));
        Assert.Contains("is relative", File.ReadAllText(Path.Combine(full, "logs", "Rimbo.log")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_debug_build_or_a_start_with_dev_has_the_debug_panel(bool dev)
    {
        var args = new List<string> { "--headless", "--seconds", "0.3", "--fast" };
        if (dev) args.Add("--dev");
        var (code, _) = Launch(args);
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(_dir, "data", "logs", "Rimbo.log"));
        // Checks both directions: the line must be present in a debug build or with --dev, and
        // absent otherwise.
        Assert.Equal(dev || AppOptions.IsDebugBuild, log.Contains("debug panel ready", StringComparison.Ordinal));
    }
}
