/*
 * Runs the real install script into a temporary prefix, checks the command, desktop entry and
 * icons it put there, then runs uninstall and expects an empty prefix. Scripts and tools all go
 * through one helper, which passes the prefix in the environment and returns exit code and output
 * together, so a failed step can show what was printed.
 */
using System.Diagnostics;
using Xunit;

namespace Rimbo.App.Tests;

/// <summary>The repository's ./install and ./uninstall, into a prefix of their own.</summary>
public sealed class InstallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so a prefix is never shared, and Dispose removes
    /// it afterwards.
    /// </summary>
    private readonly string _prefix = Directory.CreateTempSubdirectory("rimbo-install-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_prefix, recursive: true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        // Climbs parent by parent until Rimbo.sln is found; GetDirectoryName gives null above the
        // root, which ends the loop and leads to the exception.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Rimbo.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    private (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PREFIX"] = _prefix;
        using var p = Process.Start(psi)!;
        // Both streams are drained at the same time, since a child blocked on one full pipe would
        // never exit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        // After 15 minutes the whole process tree is killed, and -1 makes the caller's check for 0
        // fail.
        if (!p.WaitForExit(900_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, o.Result + e.Result);
    }

    [Fact]
    public void Install_gives_a_command_a_valid_desktop_entry_and_every_icon_and_uninstall_takes_every_file_away()
    {
        var root = RepoRoot();
        var (code, output) = Run(Path.Combine(root, "install"));
        Assert.True(code == 0, output);

        var (helpCode, help) = Run(Path.Combine(_prefix, "bin", "rimbo"), "--help");
        Assert.Equal(0, helpCode);
        Assert.Contains("usage: rimbo", help, StringComparison.Ordinal);

        var entry = Path.Combine(_prefix, "share", "applications", "rimbo.desktop");
        var (valid, complaints) = Run("desktop-file-validate", entry);
        // Any output counts as a failure, so a mere warning from the validator fails too.
        Assert.True(valid == 0 && complaints.Trim().Length == 0, complaints);
        Assert.Contains($"Exec={Path.Combine(_prefix, "bin", "rimbo")}", File.ReadAllText(entry), StringComparison.Ordinal);
        foreach (int size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
        {
            var icon = Rimbo.Engine.Rendering.Png.Load(Path.Combine(_prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "rimbo.png"));
            Assert.NotNull(icon);
            Assert.Equal((size, size), (icon!.Width, icon.Height));
        }
        Assert.StartsWith("<svg", File.ReadAllText(Path.Combine(_prefix, "share", "icons", "hicolor", "scalable", "apps", "rimbo.svg")).TrimStart(), StringComparison.Ordinal);

        var (gone, said) = Run(Path.Combine(root, "uninstall"));
        Assert.True(gone == 0, said);
        // The prefix folder itself has to survive uninstall, because enumerating a missing folder
        // throws.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_prefix));
    }
}
