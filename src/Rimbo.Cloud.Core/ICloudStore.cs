namespace Rimbo.Cloud.Core;

/// <summary>A player as storage keeps it; never sent to a client as such.</summary>
public sealed record StoredPlayer(string Id, string? Username, StoredPassword? Password, DateTimeOffset CreatedAt);

/// <summary>A file's metadata as storage keeps it.</summary>
public sealed record StoredFileInfo(string Key, long Size, byte[] Sha256, DateTimeOffset UpdatedAt);

public enum AttachResult { Attached, NameTaken, AlreadyHasCredentials, NoSuchPlayer }

public enum PutResult { Stored, QuotaExceeded, TooManyFiles }

/// <summary>
/// Where the service keeps players, session tokens, key-value entries and files. The service is
/// stateless above it, so several instances may share one store. Implementations: SQLite (one
/// database file) and PostgreSQL. Every key passed in has been checked by <see cref="CloudKeys"/>.
/// </summary>
public interface ICloudStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Creates the tables when missing.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>True when the storage answers a trivial query.</summary>
    Task<bool> PingAsync(CancellationToken ct = default);

    Task CreatePlayerAsync(string playerId, DateTimeOffset now, CancellationToken ct = default);
    Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken ct = default);
    Task<StoredPlayer?> FindPlayerByUsernameAsync(string username, CancellationToken ct = default);

    /// <summary>Gives a player without credentials a user name and password hash; the name must be free.</summary>
    Task<AttachResult> AttachCredentialsAsync(string playerId, string username, StoredPassword password, CancellationToken ct = default);

    Task AddTokenAsync(byte[] tokenHash, string playerId, DateTimeOffset expiresAt, CancellationToken ct = default);

    /// <summary>The player of a token that has not expired at <paramref name="now"/>, else null.</summary>
    Task<string?> FindTokenPlayerAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default);
    Task DeleteTokenAsync(byte[] tokenHash, CancellationToken ct = default);

    /// <summary>Removes tokens expired at <paramref name="now"/>; returns how many.</summary>
    Task<int> DeleteExpiredTokensAsync(DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Writes an entry; false (nothing written) when it is new and the player already has <paramref name="maxEntries"/>.</summary>
    Task<bool> SetEntryAsync(string playerId, string key, string value, int maxEntries, CancellationToken ct = default);
    Task<string?> GetEntryAsync(string playerId, string key, CancellationToken ct = default);

    Task<IReadOnlyList<StoredFileInfo>> ListFilesAsync(string playerId, CancellationToken ct = default);
    Task<byte[]?> GetFileAsync(string playerId, string key, CancellationToken ct = default);

    /// <summary>
    /// Stores or replaces a file in one transaction, unless the player's files would then take more
    /// than <paramref name="quotaBytes"/> or number more than <paramref name="maxFiles"/>.
    /// </summary>
    Task<PutResult> PutFileAsync(string playerId, string key, byte[] content, byte[] sha256, long quotaBytes, int maxFiles, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Deletes a file; false when there was none.</summary>
    Task<bool> DeleteFileAsync(string playerId, string key, CancellationToken ct = default);
}
