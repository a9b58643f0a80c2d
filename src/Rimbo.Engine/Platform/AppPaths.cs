namespace Rimbo.Engine.Platform;

/// <summary>
/// Where the app keeps things on disk. Persistent data: $RIMBO_DATA_DIR, else
/// $XDG_DATA_HOME/Rimbo, else ~/.local/share/Rimbo. Generated cache: $RIMBO_CACHE_DIR, else
/// $XDG_CACHE_HOME/Rimbo, else ~/.cache/Rimbo (always safe to delete).
/// </summary>
public static class AppPaths
{
    private static string? _dataOverride, _cacheOverride;

    public static string DataDir => _dataOverride ?? Resolve("RIMBO_DATA_DIR", "XDG_DATA_HOME", ".local/share");
    public static string CacheDir => _cacheOverride ?? Resolve("RIMBO_CACHE_DIR", "XDG_CACHE_HOME", ".cache");

    /// <summary>Points both folders elsewhere (tests use temporary folders); null restores the defaults.</summary>
    public static void Override(string? dataDir, string? cacheDir = null)
    {
        _dataOverride = dataDir;
        _cacheOverride = cacheDir;
    }

    private static string Resolve(string own, string xdg, string homeRelative)
    {
        var dir = Environment.GetEnvironmentVariable(own);
        if (!string.IsNullOrEmpty(dir)) return dir;
        var x = Environment.GetEnvironmentVariable(xdg);
        if (!string.IsNullOrEmpty(x)) return Path.Combine(x, "Rimbo");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, homeRelative, "Rimbo");
    }
}
