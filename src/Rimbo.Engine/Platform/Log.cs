using System.Diagnostics;
using System.Text;

namespace Rimbo.Engine.Platform;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>
/// The engine's log: plain lines of four kinds, each with a stack trace, written to standard
/// error and, once a file is opened, to a log file. Receivers subscribe to <see cref="MessageReceived"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Receives (message, stack trace, type) for every line, on the thread that logged it.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Whether lines go to standard error (tests switch it off to keep their output readable).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Lowest type that is echoed to standard error.</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    public static string? FilePath { get; private set; }

    /// <summary>Appends every later line to <paramref name="path"/> (its folder is created).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try { _file?.Dispose(); } catch (IOException) { }
            _droppedLines = 0;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
    }

    /// <summary>The log file of a run: Rimbo.log in the log folder (<see cref="AppPaths.LogDir"/>).</summary>
    public static string DefaultFilePath => Path.Combine(AppPaths.LogDir, "Rimbo.log");

    /// <summary>
    /// Opens a fresh log file for this run at <paramref name="path"/> (the default one when null); the
    /// previous run's file is kept beside it as Rimbo.previous.log, older ones are dropped, so
    /// the folder never grows. A folder that cannot be written leaves the log on standard error only.
    /// </summary>
    public static bool OpenRunFile(string? path = null)
    {
        path ??= DefaultFilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (File.Exists(path))
            {
                var previous = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!,
                    Path.GetFileNameWithoutExtension(path) + ".previous" + Path.GetExtension(path));
                File.Move(path, previous, overwrite: true);
            }
            OpenFile(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warning($"log file {path} could not be opened: {ex.Message}");
            return false;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            try { _file?.Dispose(); } catch (IOException) { } // the last bytes may not fit on a full disk
            _file = null;
            FilePath = null;
            _droppedLines = 0;
            _dropReason = null;
        }
    }

    public static void Info(string message) => Write(message, LogType.Log, null);
    public static void Warning(string message) => Write(message, LogType.Warning, null);
    public static void Error(string message) => Write(message, LogType.Error, null);

    public static void Exception(Exception ex) =>
        Write($"{ex.GetType().Name}: {ex.Message}", LogType.Exception, ex.StackTrace ?? "");

    private static void Write(string message, LogType type, string? stack)
    {
        stack ??= type == LogType.Log ? "" : new StackTrace(2, false).ToString();
        lock (Gate)
        {
            string prefix = type switch { LogType.Warning => "warning: ", LogType.Error => "error: ", LogType.Exception => "exception: ", _ => "" };
            if (WriteToStandardError && type >= ConsoleLevel)
            {
                try { Console.Error.WriteLine(prefix + message); }
                catch (IOException) { } // a terminal or pipe that went away, a redirect to a full disk
            }
            if (FilePath is not null)
                WriteToFile($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {prefix}{message}", type >= LogType.Error && stack.Length > 0 ? stack : null);
        }
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
        {
            try { h(message, stack, type); }
            catch (Exception ex) when (type != LogType.Exception)
            {
                lock (Gate) { if (WriteToStandardError) Console.Error.WriteLine("exception in log receiver: " + ex.Message); }
            }
            catch { /* a failing receiver of an exception line must not recurse */ }
        }
    }

    // ------------------------------------------------------------------ a log file that cannot be written

    private static int _droppedLines;
    private static string? _dropReason;
    private static long _reopenAt;

    /// <summary>Lines that could not be written to the log file since the last one that could.</summary>
    public static int DroppedLines { get { lock (Gate) return _droppedLines; } }

    /// <summary>
    /// Writes one line (and a stack trace) to the log file. Logging must never end the game: a
    /// line that cannot be written (a full disk) is dropped and counted, the file is opened again
    /// a second later at the earliest, and the first line that can be written again is preceded
    /// by one that says how many are missing and why. Called under the gate.
    /// </summary>
    private static void WriteToFile(string line, string? stack)
    {
        var file = _file;
        if (file is null)
        {
            if (Environment.TickCount64 < _reopenAt || FilePath is null) { Drop(null); return; }
            try
            {
                file = _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _reopenAt = Environment.TickCount64 + 1000;
                Drop(ex.Message);
                return;
            }
        }
        try
        {
            if (_droppedLines > 0)
            {
                file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} warning: {_droppedLines} log line(s) could not be written ({_dropReason}) and are missing here");
                _droppedLines = 0;
                _dropReason = null;
            }
            file.WriteLine(line);
            if (stack is not null) file.WriteLine(stack);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            Drop(ex.Message);
            // The writer keeps the bytes it could not write; it is dropped with them, so the next
            // line starts on a clean file position instead of failing on the same bytes again.
            _file = null;
            _reopenAt = Environment.TickCount64 + 1000;
            try { file.Dispose(); } catch (Exception e2) when (e2 is IOException or ObjectDisposedException) { }
        }
    }

    private static void Drop(string? reason)
    {
        _droppedLines++;
        if (reason is not null) _dropReason = reason;
    }

    /// <summary>Removes every receiver (scenes are rebuilt in tests).</summary>
    public static void ClearReceivers() => MessageReceived = null;
}
