using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Client;

/// <summary>
/// The backup storage in-process, with no server: the same accounts, checks and SQLite store as
/// the service, on a database file in a backup folder outside the game's data folder, so that
/// starting afresh keeps the backups and another data folder (or another computer the folder is
/// synced to) can restore from them. The database is kept as one file (no write-ahead log) for that.
/// </summary>
public sealed class EmbeddedCloudServices : ICloudServices
{
    public const string DatabaseName = "backup.db";

    private readonly CloudLimits _limits;
    // Opened at the first call that needs the storage: the database engine is megabytes of code
    // and memory that a game whose player never backs up never needs.
    private SqliteCloudStore? _store;
    private CloudAccounts? _accounts;
    private readonly SemaphoreSlim _init = new(1, 1);
    /// <summary>
    /// A pending anonymous sign-in and a session exclude each other once a call has finished:
    /// whichever creates the session also clears the flag.
    /// </summary>
    private bool _initialized, _anonymousPending;
    private SessionView? _session;

    public EmbeddedCloudServices(string folder, CloudLimits? limits = null)
    {
        Folder = Path.GetFullPath(folder);
        _limits = limits ?? new CloudLimits();
    }

    public string Kind => "embedded";
    public string Folder { get; }
    public bool IsSignedIn => _session is not null || _anonymousPending;
    public string PlayerId => _session?.PlayerId ?? "";
    public string Username => _session?.Username ?? "";

    private async Task<CloudAccounts> Accounts(CancellationToken ct)
    {
        if (_initialized) return _accounts!;
        await _init.WaitAsync(ct);
        try
        {
            if (!_initialized)
            {
                _store ??= new SqliteCloudStore(Path.Combine(Folder, DatabaseName), wal: false);
                _accounts ??= new CloudAccounts(_store, _limits);
                try { await _store.InitializeAsync(ct); }
                catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
                {
                    throw new CloudException(CloudError.StorageUnavailable, "the backup folder could not be opened: " + ex.Message);
                }
                _initialized = true;
            }
        }
        finally { _init.Release(); }
        return _accounts!;
    }

    private async Task<string> PlayerAsync(CancellationToken ct)
    {
        var accounts = await Accounts(ct);
        if (_session is null && _anonymousPending)
        {
            // The flag is cleared after the creation succeeds; if that throws, the sign-in stays
            // pending and the next call repeats it.
            _session = await Guard(() => accounts.CreateAnonymousAsync(ct));
            _anonymousPending = false;
        }
        if (_session is null) throw new CloudException(CloudError.NotSignedIn, "not signed in");
        // The token is checked again on each call, and the id used for storage comes from that
        // check, not from the session's PlayerId.
        return await Guard(() => accounts.AuthenticateAsync(_session.Token, ct));
    }

    public Task SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        if (!IsSignedIn) _anonymousPending = true;
        return Task.CompletedTask;
    }

    public async Task SignInWithUsernamePasswordAsync(string username, string password, CancellationToken ct = default)
    {
        var accounts = await Accounts(ct);
        // Assigned only when the sign-in succeeds, so a refused password leaves the earlier
        // session or pending state as it was.
        _session = await Guard(() => accounts.SignInAsync(username, password, ct));
        _anonymousPending = false;
    }

    public async Task AddUsernamePasswordAsync(string username, string password, CancellationToken ct = default)
    {
        var player = await PlayerAsync(ct);
        var account = await Guard(() => _accounts!.AttachCredentialsAsync(player, username, password, ct));
        _session = _session! with { Username = account.Username };
    }

    public async Task SignOutAsync(CancellationToken ct = default)
    {
        var s = _session;
        _session = null;
        _anonymousPending = false;
        if (s is not null && _initialized) await Guard(() => _accounts!.SignOutAsync(s.Token, ct));
    }

    public async Task SaveDataAsync(string key, string value, CancellationToken ct = default)
    {
        CloudKeys.Check(key);
        var player = await PlayerAsync(ct);
        await Guard(() => _accounts!.SetEntryAsync(player, key, value, ct));
    }

    public async Task<IReadOnlyList<CloudFile>> ListAllAsync(CancellationToken ct = default)
    {
        var player = await PlayerAsync(ct);
        var files = await Guard(() => _accounts!.ListFilesAsync(player, ct));
        return files.Select(f => new CloudFile(f.Key, f.Size, f.Sha256)).ToList();
    }

    public async Task<byte[]> LoadBytesAsync(string key, CancellationToken ct = default)
    {
        CloudKeys.Check(key);
        var player = await PlayerAsync(ct);
        return await Guard(() => _accounts!.GetFileAsync(player, key, ct));
    }

    public async Task SaveBytesAsync(string key, byte[] bytes, CancellationToken ct = default)
    {
        CloudKeys.Check(key);
        var player = await PlayerAsync(ct);
        await Guard(() => _accounts!.PutFileAsync(player, key, bytes, ct));
    }

    public async Task DeleteAsync(string key, CancellationToken ct = default)
    {
        CloudKeys.Check(key);
        var player = await PlayerAsync(ct);
        await Guard(() => _accounts!.DeleteFileAsync(player, key, ct));
    }

    /// <summary>Storage faults become the same failure the service would answer with.</summary>
    private static async Task<T> Guard<T>(Func<Task<T>> call)
    {
        // The await must stay inside the try: returning the task unawaited would let its
        // exceptions get past the catch. Other exceptions, cancellation included, pass through
        // unchanged.
        try { return await call(); }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException)
        {
            throw new CloudException(CloudError.StorageUnavailable, "the backup storage failed: " + ex.Message);
        }
    }

    /// <summary>
    /// The dummy 0 lets calls without a result share the same exception mapping.
    /// </summary>
    private static async Task Guard(Func<Task> call) => await Guard(async () => { await call(); return 0; });

    public async ValueTask DisposeAsync()
    {
        if (_store is not null) await _store.DisposeAsync();
        _init.Dispose();
    }
}
