namespace Rimbo.App;

/// <summary>
/// Checks, before any window opens, that the places the arguments name for output can be
/// written: a failure found only after a run (or inside the native window code) ends in a crash
/// instead of a message. Each check leaves the disk as it found it.
/// </summary>
internal static class OutputChecks
{
    /// <summary>The first problem with the output arguments, or null when every one can be written.</summary>
    public static string? Check(AppOptions o)
    {
        if (o.CaptureDir is { } dir && FolderProblem(dir) is { } f) return $"--capture: {f}";
        // A screenshot's folder is made when the picture is written; the frame statistics' is not.
        if (o.ScreenshotPath is { } shot && FileProblem(shot, folderMayBeMade: true) is { } s) return $"--screenshot: {s}";
        if (o.FrameStatsPath is { } stats && FileProblem(stats, folderMayBeMade: false) is { } p) return $"--frame-stats: {p}";
        return null;
    }

    /// <summary>Why files cannot be written into <paramref name="dir"/> (made if missing), or null.</summary>
    internal static string? FolderProblem(string dir)
    {
        if (File.Exists(dir)) return $"{dir} is a file, not a folder";
        bool existed = Directory.Exists(dir);
        var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!existed) TryRemoveEmpty(dir);
            return $"the folder {dir} cannot be written ({ex.Message})";
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be written, or null. Its folder must exist, or, with
    /// <paramref name="folderMayBeMade"/>, be one that can be made (no file stands in its way);
    /// a missing folder is then not made by the check.
    /// </summary>
    internal static string? FileProblem(string path, bool folderMayBeMade)
    {
        if (Directory.Exists(path)) return $"{path} is a folder, not a file";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return $"{path} is not a usable file name ({ex.Message})"; }
        var folder = Path.GetDirectoryName(full);
        if (folder is null) return $"{path} names no file";
        if (!Directory.Exists(folder))
        {
            if (!folderMayBeMade) return $"the folder of {path} does not exist";
            for (var up = folder; up is not null; up = Path.GetDirectoryName(up))
            {
                if (File.Exists(up)) return $"the folder of {path} cannot be made: {up} is a file";
                if (Directory.Exists(up)) return null;
            }
            return null;
        }
        bool existed = File.Exists(full);
        try
        {
            // Opened for writing without changing it; a file made by the check is removed again.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be written ({ex.Message})";
        }
    }

    private static void TryRemoveEmpty(string dir)
    {
        try { if (Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
