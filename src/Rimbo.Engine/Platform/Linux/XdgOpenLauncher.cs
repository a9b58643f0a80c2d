namespace Rimbo.Engine.Platform.Linux;

/// <summary>Links and folders opened with xdg-open, which hands them to the desktop's chosen program.</summary>
public sealed class XdgOpenLauncher : IDesktopLauncher
{
    public bool Open(string target)
    {
        var tool = Shell.FindOnPath("xdg-open");
        if (tool is null) { Log.Warning("xdg-open is not installed; nothing was opened"); return false; }
        return Shell.Launcher(tool, new[] { target });
    }
}
