using System.Diagnostics;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>Runs a program with an argument list (never through a shell) and waits, bounded, for its end.</summary>
internal static class ChildProcess
{
    public readonly record struct Result(int ExitCode, string Output, string Error)
    {
        public bool Ok => ExitCode == 0;
    }

    /// <summary>
    /// Runs <paramref name="program"/> with <paramref name="args"/> and the variables in
    /// <paramref name="environment"/> added to this process's; a program that cannot start or
    /// does not end within <paramref name="timeout"/> gives exit code -1 and the reason.
    /// </summary>
    public static Result Run(string program, IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return new Result(-1, "", program + " did not start");
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return new Result(-1, "", $"{Path.GetFileName(program)} did not end within {timeout.TotalSeconds:0} s");
            }
            p.WaitForExit();
            return new Result(p.ExitCode, output.GetAwaiter().GetResult().Trim(), error.GetAwaiter().GetResult().Trim());
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new Result(-1, "", ex.Message);
        }
    }
}
