using System.Diagnostics;

namespace Rimbo.Tests.Shared;

/// <summary>
/// A small memory-backed file system mounted for one test: a disk that fills up after a few
/// kilobytes, or one that cannot be written at all. Mounting needs the administrator's rights;
/// where the test cannot mount, <see cref="TryMount"/> says why and the test is skipped.
/// </summary>
internal sealed class TinyDisk : IDisposable
{
    public string Root { get; }

    private TinyDisk(string root) => Root = root;

    public static TinyDisk? TryMount(int kilobytes, bool readOnly, out string whyNot)
    {
        whyNot = "";
        if (!OperatingSystem.IsLinux()) { whyNot = "a small disk is mounted only on Linux"; return null; }
        if (Environment.UserName != "root" && Run("id", "-u").Output.Trim() != "0")
        {
            whyNot = "mounting a small disk needs the administrator's rights";
            return null;
        }
        var root = Directory.CreateTempSubdirectory("rimbo-tinydisk-").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755{(readOnly ? ",ro" : "")}", "tmpfs", root);
        if (code != 0)
        {
            Directory.Delete(root);
            whyNot = "no small disk could be mounted: " + output.Trim();
            return null;
        }
        return new TinyDisk(root);
    }

    /// <summary>Writes a filler file until the disk has no room left.</summary>
    public string Fill()
    {
        var filler = Path.Combine(Root, "filler");
        var block = new byte[4096];
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try { while (true) f.Write(block); }
        catch (IOException) { }
        try { f.Write(new byte[1]); } catch (IOException) { }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Root);
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception ex) { return (-1, ex.Message); }
    }
}
