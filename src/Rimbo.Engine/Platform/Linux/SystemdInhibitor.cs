using System.Diagnostics;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>
/// Keeps the screen awake, best effort: a child process of systemd-inhibit (idle lock) holds the
/// inhibition until released; without it nothing happens and the inhibition is only noted.
/// </summary>
public sealed class SystemdInhibitor : IScreenSleepInhibitor
{
    private Process? _holder;

    public bool Inhibited { get; private set; }

    public void Inhibit(bool on)
    {
        if (on == Inhibited) return;
        Inhibited = on;
        if (on)
        {
            var tool = Shell.FindOnPath("systemd-inhibit");
            if (tool is null) return;
            try
            {
                var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "--what=idle", "--who=Rimbo", "--why=aquarium clock", "--mode=block", "sleep", "infinity" })
                    psi.ArgumentList.Add(a);
                _holder = Process.Start(psi);
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Log.Warning($"screen sleep could not be inhibited: {ex.Message}");
            }
        }
        else if (_holder is not null)
        {
            try { if (!_holder.HasExited) _holder.Kill(); } catch (InvalidOperationException) { }
            _holder.Dispose();
            _holder = null;
        }
    }
}
