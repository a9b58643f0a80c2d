namespace Rimbo.Cloud.Core;

/// <summary>The service's limits and costs; the defaults suit one player's aquarium with room to spare.</summary>
public sealed record CloudLimits
{
    /// <summary>PBKDF2-SHA256 iterations for new password hashes.</summary>
    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>How long a session token stays valid.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>The largest file, in bytes (a save file, a painted fish texture).</summary>
    public int MaxFileBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>The largest JSON request body, in bytes.</summary>
    public int MaxJsonBytes { get; init; } = 16 * 1024;

    /// <summary>The largest entry value, in characters.</summary>
    public int MaxEntryChars { get; init; } = 4096;

    /// <summary>All of one player's files together, in bytes.</summary>
    public long QuotaBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>How many files one player may keep.</summary>
    public int MaxFilesPerPlayer { get; init; } = 256;

    /// <summary>How many entries one player may keep.</summary>
    public int MaxEntriesPerPlayer { get; init; } = 64;
}
