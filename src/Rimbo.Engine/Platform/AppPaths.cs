namespace Rimbo.Engine.Platform;

/// <summary>
/// Where the app keeps things on disk. Persistent data: $RIMBO_DATA_DIR, else
/// $XDG_DATA_HOME/Rimbo, else HOME/.local/share/Rimbo. Generated cache: $RIMBO_CACHE_DIR, else
/// $XDG_CACHE_HOME/Rimbo, else HOME/.cache/Rimbo (always safe to delete).
///
/// HOME is $HOME when that is an absolute path, else the home folder the user database gives
/// the account. A relative $XDG_* value is ignored (the XDG rule). With no home at all there is
/// no folder: the data is never put under whatever folder the game was started from.
/// </summary>
public static class AppPaths
{
    public const string DataVariable = "RIMBO_DATA_DIR", CacheVariable = "RIMBO_CACHE_DIR";

    private static string? _dataOverride, _cacheOverride;

    public static string DataDir => _dataOverride ?? Resolve(DataVariable, "XDG_DATA_HOME", ".local/share");
    public static string CacheDir => _cacheOverride ?? Resolve(CacheVariable, "XDG_CACHE_HOME", ".cache");

    public const string StateVariable = "RIMBO_STATE_DIR";

    /// <summary>
    /// The folder of the run logs: $RIMBO_STATE_DIR, else, when the data folder was chosen
    /// ($RIMBO_DATA_DIR, or set by a caller), its "logs" folder, so that an aquarium kept apart
    /// keeps its logs with it; else $XDG_STATE_HOME/Rimbo, else HOME/.local/state/Rimbo.
    /// </summary>
    public static string LogDir
    {
        get
        {
            var own = Environment.GetEnvironmentVariable(StateVariable);
            if (!string.IsNullOrEmpty(own)) return Path.GetFullPath(own);
            if (_dataOverride is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DataVariable)))
                return Path.Combine(DataDir, "logs");
            return Resolve(StateVariable, "XDG_STATE_HOME", ".local/state");
        }
    }

    /// <summary>Points both folders elsewhere (tests use temporary folders); null restores the defaults.</summary>
    public static void Override(string? dataDir, string? cacheDir = null)
    {
        _dataOverride = dataDir;
        _cacheOverride = cacheDir;
    }

    /// <summary>The home folder: an absolute $HOME, else the user database's, else null.</summary>
    public static string? Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return home;
        var fromDatabase = Os.User?.HomeFolder;
        return !string.IsNullOrEmpty(fromDatabase) && Path.IsPathRooted(fromDatabase) ? fromDatabase : null;
    }

    /// <summary>
    /// Settles both folders once, before anything reads them: a relative $RIMBO_DATA_DIR or
    /// $RIMBO_CACHE_DIR is made absolute against the folder the game was started from and written
    /// back, so every later read (and a child process) names the same folder whatever the current
    /// folder becomes. <paramref name="notes"/> holds a line for each change, to be logged; false
    /// with <paramref name="error"/> when there is no folder for the data.
    /// </summary>
    public static bool TrySettle(out List<string> notes, out string? error)
    {
        notes = new List<string>();
        error = null;
        foreach (var name in new[] { DataVariable, CacheVariable })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value) || Path.IsPathRooted(value)) continue;
            string full;
            try { full = Path.GetFullPath(value); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                error = $"{name} \"{value}\" is not a usable folder name ({ex.Message})";
                return false;
            }
            Environment.SetEnvironmentVariable(name, full);
            notes.Add($"{name} \"{value}\" is relative; it is taken as {full}");
        }
        try
        {
            _ = DataDir;
            _ = CacheDir;
            return true;
        }
        catch (InvalidOperationException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    private static string Resolve(string own, string xdg, string homeRelative)
    {
        var dir = Environment.GetEnvironmentVariable(own);
        if (!string.IsNullOrEmpty(dir)) return Path.GetFullPath(dir);
        var x = Environment.GetEnvironmentVariable(xdg);
        if (!string.IsNullOrEmpty(x) && Path.IsPathRooted(x)) return Path.Combine(x, "Rimbo");
        var home = Home() ?? throw new InvalidOperationException(
            $"no home folder is known (HOME is not set to a full path and the user database names none); set {own} to the folder Rimbo should use");
        return Path.Combine(home, homeRelative, "Rimbo");
    }
}
