using System.Diagnostics;
using System.Globalization;

namespace Rimbo.Bench;

/// <summary>
/// How the benchmarks start the programs they measure (the app, the bare raylib program, a
/// benchmark's own measured process): under <c>dotnet</c> with an argument list, never a shell,
/// output and errors redirected.
/// </summary>
internal static class BenchChild
{
    /// <summary><c>dotnet <paramref name="program"/> <paramref name="args"/></c>, not started yet.</summary>
    public static ProcessStartInfo Dotnet(string program, params IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// A measured run of the game: on <paramref name="x"/>'s display, with its own data and cache
    /// folders, and time servers on a closed loopback port, so that the trusted clock falls back at
    /// once and nothing leaves the machine.
    /// </summary>
    public static ProcessStartInfo Game(string program, VirtualX x, string data, string cache, params IEnumerable<string> args)
    {
        var psi = Dotnet(program, args);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["RIMBO_DATA_DIR"] = data;
        psi.Environment["RIMBO_CACHE_DIR"] = cache;
        psi.Environment["RIMBO_NTP_SERVERS"] = "127.0.0.1:9";
        psi.Environment["RIMBO_DAYTIME_SERVER"] = "127.0.0.1:9";
        return psi;
    }

    /// <summary>The numbers of the <c>key=value</c> lines a measured program wrote into <paramref name="path"/> (none without the file).</summary>
    public static Dictionary<string, double> Figures(string path)
    {
        var figures = new Dictionary<string, double>();
        if (File.Exists(path))
            foreach (var line in File.ReadAllLines(path))
            {
                var kv = line.Split('=', 2);
                if (kv.Length == 2 && double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[kv[0]] = v;
            }
        return figures;
    }

    /// <summary>Starts the program with its output and errors read and dropped as they come, so that a full pipe never holds it up.</summary>
    public static Process StartDrained(ProcessStartInfo psi)
    {
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
