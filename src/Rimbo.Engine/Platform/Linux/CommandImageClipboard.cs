using System.Diagnostics;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>
/// A picture on the clipboard through the desktop's own tools: <c>wl-copy</c> on Wayland,
/// <c>xclip</c> on X11. Each keeps serving the picture in the background after we hand it over
/// (until something else is copied), so the game can quit and the picture can still be pasted.
/// </summary>
public sealed class CommandImageClipboard : IImageClipboard
{
    public bool CopyPng(string path)
    {
        if (!File.Exists(path)) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && Shell.FindOnPath("wl-copy") is { } wl
            && Run(wl, ["--type", "image/png"], path))
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Shell.FindOnPath("xclip") is { } xclip)
            return Run(xclip, ["-selection", "clipboard", "-t", "image/png", "-i", path], null);
        return false;
    }

    /// <summary>Starts the tool (with the file on its input when asked) and waits for it to hand over to its background copy.</summary>
    private static bool Run(string tool, string[] args, string? input)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardInput = input is not null, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            if (input is not null)
            {
                using (var file = File.OpenRead(input)) file.CopyTo(p.StandardInput.BaseStream);
                p.StandardInput.Close();
            }
            if (!p.WaitForExit(5000)) return true; // still serving in the foreground: the picture is on the clipboard
            return p.ExitCode == 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"the picture could not be put on the clipboard with {Path.GetFileName(tool)}: {ex.Message}");
            return false;
        }
    }
}
