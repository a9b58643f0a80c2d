using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Rimbo.Engine.Platform;

/// <summary>
/// Where a start's time goes: named phases (how long each took, and when it ended, counted from
/// the process start) and marks (moments: the first frame shown, the fish restored). A mark made
/// with <c>shown: true</c> also records when the next frame after it was presented, as
/// "NAME_shown". The trace ends by itself at <see cref="Finish"/> or after
/// <see cref="MaxSeconds"/>, so a long run spends nothing on it. Each entry goes to the log at
/// info level ("startup: ..."); with RIMBO_STARTUP_TRACE=FILE the entries are also written to
/// that file as "name_ms=value" lines (the start-up benchmark reads them).
/// </summary>
public static class StartupTrace
{
    /// <summary>Entries after this long are not recorded (a start that hangs does not grow the trace).</summary>
    public const double MaxSeconds = 30;

    private static readonly object Gate = new();
    private static DateTime _origin = ReadProcessStart();
    private static readonly List<string> PendingShown = new();
    private static readonly StringBuilder Lines = new();
    private static string? _file = Environment.GetEnvironmentVariable("RIMBO_STARTUP_TRACE");
    private static bool _finished, _firstFrame;

    /// <summary>Milliseconds since the process started (the runtime's own start included).</summary>
    public static double Now => (DateTime.UtcNow - _origin).TotalMilliseconds;

    /// <summary>Whether entries are still recorded.</summary>
    public static bool Active => !_finished && Now < MaxSeconds * 1000;

    /// <summary>Sends the entries to <paramref name="path"/> from now on (null: to the log only); those already made are written at once.</summary>
    public static void WriteTo(string? path)
    {
        lock (Gate)
        {
            _file = path;
            if (path is not null) Flush();
        }
    }

    /// <summary>Times a phase: dispose the result when it ends. On any thread.</summary>
    public static Phase Measure(string name) => new(Key(name), Active ? Stopwatch.GetTimestamp() : 0);

    /// <summary>A moment of the start. With <paramref name="shown"/>, the next presented frame is recorded as "NAME_shown".</summary>
    public static void Mark(string name, bool shown = false)
    {
        if (!Active) return;
        name = Key(name);
        double at = Now;
        lock (Gate)
        {
            Add($"{name}_ms", at, $"startup: {name} at {at:0} ms");
            if (shown) PendingShown.Add(name);
        }
    }

    /// <summary>The host calls this after each presented frame.</summary>
    public static void FramePresented()
    {
        if (_finished) return;
        if (!Active) { Finish(); return; }
        lock (Gate)
        {
            if (_firstFrame && PendingShown.Count == 0) return;
            double at = Now;
            if (!_firstFrame)
            {
                _firstFrame = true;
                Add("first_frame_ms", at, $"startup: first frame at {at:0} ms");
                AddJit("first_frame");
            }
            foreach (var name in PendingShown)
            {
                Add($"{name}_shown_ms", at, $"startup: {name} shown at {at:0} ms");
                AddJit(name + "_shown");
            }
            PendingShown.Clear();
        }
    }

    /// <summary>Ends the trace: later phases and marks are not recorded.</summary>
    public static void Finish()
    {
        lock (Gate) _finished = true;
    }

    /// <summary>Forgets everything and counts from now (tests).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _origin = DateTime.UtcNow;
            _finished = false;
            _firstFrame = false;
            PendingShown.Clear();
            Lines.Clear();
            _file = null;
        }
    }

    private static void EndPhase(string name, long started)
    {
        if (started == 0 || !Active) return;
        double took = Stopwatch.GetElapsedTime(started).TotalMilliseconds, at = Now;
        lock (Gate)
        {
            Lines.Append(name).Append("_took_ms=").Append(took.ToString("0.#", CultureInfo.InvariantCulture)).Append('\n');
            Add($"{name}_end_ms", at, $"startup: {name} took {took:0} ms (ended at {at:0} ms)");
        }
    }

    // A name as a key of the "name=value" lines: letters, digits, dots and underscores only
    // ("TankManager.Init + UIManager.Init" becomes "TankManager.Init_UIManager.Init").
    private static string Key(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            bool plain = char.IsAsciiLetterOrDigit(c) || c is '.' or '_';
            if (plain) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
        return sb.ToString().TrimEnd('_');
    }

    // Under the gate: the time spent compiling methods so far, on every thread (the runtime's own count).
    private static void AddJit(string name)
    {
        double ms = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        Lines.Append(name).Append("_jit_methods=").Append(methods.ToString(CultureInfo.InvariantCulture)).Append('\n');
        Add($"{name}_jit_ms", ms, $"startup: {methods} methods compiled in {ms:0} ms by then");
    }

    // Under the gate.
    private static void Add(string key, double value, string line)
    {
        Lines.Append(key).Append('=').Append(value.ToString("0.#", CultureInfo.InvariantCulture)).Append('\n');
        Log.Info(line);
        if (_file is not null) Flush();
    }

    // Under the gate: the file always holds every entry so far, so a run that is stopped still leaves them.
    private static void Flush()
    {
        try { File.WriteAllText(_file!, Lines.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var path = _file;
            _file = null;
            Log.Warning($"the start-up trace {path} could not be written: {e.Message}");
        }
    }

    private static DateTime ReadProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return DateTime.UtcNow;
        }
    }

    /// <summary>A phase being timed.</summary>
    public readonly struct Phase(string name, long started) : IDisposable
    {
        public void Dispose() => EndPhase(name, started);
    }
}
