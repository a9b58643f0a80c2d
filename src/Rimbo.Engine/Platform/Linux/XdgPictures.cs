using System.Diagnostics;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>The user's pictures folder as the desktop names it: <c>xdg-user-dir PICTURES</c>, else ~/Pictures.</summary>
public static class XdgPictures
{
    public static string Folder()
    {
        var home = AppPaths.Home() ?? Path.GetTempPath();
        // xdg-user-dir answers the home folder itself when no pictures folder is set: that is no answer.
        if (Ask() is { } dir && Path.IsPathRooted(dir) && Path.GetFullPath(dir).TrimEnd('/') != Path.GetFullPath(home).TrimEnd('/'))
            return dir;
        return Path.Combine(home, "Pictures");
    }

    private static string? Ask()
    {
        var tool = Shell.FindOnPath("xdg-user-dir");
        if (tool is null) return null;
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("PICTURES");
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var line = output.Result.Trim();
            return p.ExitCode == 0 && line.Length > 0 ? line : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
