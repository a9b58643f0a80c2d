/*
 * Holds the settings as one immutable record and builds it from configuration through From.
 * Property initialisers supply the defaults, and From puts configured values over them, with
 * Positive guarding most of the numbers. Names and EnvironmentName serve CloudApp, which looks up
 * one environment variable for each listed name. A new setting therefore needs an entry in Names
 * to be settable that way, as well as a line where it is read.
 */
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud;

/// <summary>
/// The service's settings: appsettings.json beside the service, then environment variables
/// RIMBO_CLOUD_ + the setting's name in upper case with words joined by "_"
/// (PasswordIterations -> RIMBO_CLOUD_PASSWORD_ITERATIONS), then command-line --Name=value.
/// </summary>
internal sealed record CloudSettings
{
    /// <summary>Every setting's name, as it appears in appsettings.json.</summary>
    public static readonly string[] Names =
    [
        "Listen", "Database", "ConnectionString", "DataDir", "PasswordIterations", "TokenLifetimeMinutes",
        "MaxFileBytes", "MaxJsonBytes", "QuotaBytes", "MaxFilesPerPlayer", "SignInsPerUserPerMinute",
        "SignInsPerAddressPerMinute", "NewPlayersPerAddressPerMinute", "OperatorToken",
    ];

    public string Listen { get; init; } = "http://127.0.0.1:5080";

    /// <summary>"sqlite" or "postgres".</summary>
    public string Database { get; init; } = "sqlite";

    /// <summary>For PostgreSQL, its connection string; for SQLite, an optional database file path.</summary>
    public string ConnectionString { get; init; } = "";

    /// <summary>The folder of the SQLite database when no file is named.</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    public CloudLimits Limits { get; init; } = new();
    public int SignInsPerUserPerMinute { get; init; } = 10;
    public int SignInsPerAddressPerMinute { get; init; } = 30;
    public int NewPlayersPerAddressPerMinute { get; init; } = 20;

    public static string EnvironmentName(string name)
    {
        var sb = new System.Text.StringBuilder("RIMBO_CLOUD_");
        for (int i = 0; i < name.Length; i++)
        {
            // An underscore goes only between a lower-case letter and a following capital, so
            // DataDir becomes RIMBO_CLOUD_DATA_DIR, while a run of capitals would stay one word.
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(name[i]));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads each value by name and takes a default from a fresh record where none is given. For
    /// Listen and DataDir an empty text counts as not given. Database falls back only when it is
    /// missing, and is trimmed and lowered so that " SQLite " matches the names CloudApp compares
    /// with.
    /// </summary>
    public static CloudSettings From(IConfiguration c)
    {
        var d = new CloudSettings();
        var l = d.Limits;
        return new CloudSettings
        {
            Listen = c["Listen"] is { Length: > 0 } listen ? listen : d.Listen,
            Database = (c["Database"] ?? d.Database).Trim().ToLowerInvariant(),
            ConnectionString = c["ConnectionString"] ?? "",
            DataDir = c["DataDir"] is { Length: > 0 } dir ? dir : d.DataDir,
            Limits = new CloudLimits
            {
                PasswordIterations = Positive(c, "PasswordIterations", l.PasswordIterations),
                TokenLifetime = TimeSpan.FromMinutes(Positive(c, "TokenLifetimeMinutes", (int)l.TokenLifetime.TotalMinutes)),
                MaxFileBytes = Positive(c, "MaxFileBytes", l.MaxFileBytes),
                MaxJsonBytes = Positive(c, "MaxJsonBytes", l.MaxJsonBytes),
                QuotaBytes = long.TryParse(c["QuotaBytes"], out var q) && q > 0 ? q : l.QuotaBytes,
                MaxFilesPerPlayer = Positive(c, "MaxFilesPerPlayer", l.MaxFilesPerPlayer),
            },
            SignInsPerUserPerMinute = Positive(c, "SignInsPerUserPerMinute", d.SignInsPerUserPerMinute),
            SignInsPerAddressPerMinute = Positive(c, "SignInsPerAddressPerMinute", d.SignInsPerAddressPerMinute),
            NewPlayersPerAddressPerMinute = Positive(c, "NewPlayersPerAddressPerMinute", d.NewPlayersPerAddressPerMinute),
        };
    }

    /// <summary>
    /// A missing or empty value gives the fallback. Text that is present but wrong stops the start
    /// with the setting's name in the message, instead of running with a limit nobody chose: "25"
    /// gives 25, while "0", "-5", "1.5" and anything above 2147483647 throw.
    /// </summary>
    private static int Positive(IConfiguration c, string name, int fallback)
    {
        var text = c[name];
        if (string.IsNullOrEmpty(text)) return fallback;
        if (int.TryParse(text, out var v) && v > 0) return v;
        throw new InvalidOperationException($"setting {name} must be a positive whole number, not \"{text}\"");
    }

    /// <summary>
    /// Only works out the path and creates nothing on disk. XDG_DATA_HOME wins when it is not
    /// empty, so /srv/data gives /srv/data/Rimbo-cloud; otherwise the base is .local/share in the
    /// user's home folder.
    /// </summary>
    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Rimbo-cloud");
    }
}
