using Microsoft.Data.Sqlite;

namespace Rimbo.Cloud.Core;

/// <summary>
/// The store in one SQLite database file: players, tokens, entries and files, file bytes included
/// (files are small: a save file and painted textures of a few hundred kilobytes; keeping them in
/// the database makes every put one transaction, with no second place that could disagree).
/// One connection per operation from the pool; writers wait for each other up to the busy time-out.
/// </summary>
public sealed class SqliteCloudStore : ICloudStore
{
    private readonly string _connectionString;
    private readonly bool _wal;

    /// <param name="path">the database file; its folder is created by <see cref="InitializeAsync"/></param>
    /// <param name="wal">write-ahead logging, for a service with many readers; off keeps the database one
    /// self-contained file (the game's backup folder may be synced to another computer)</param>
    public SqliteCloudStore(string path, bool wal = true)
    {
        var full = Path.GetFullPath(path);
        DatabasePath = full;
        _wal = wal;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Kind => "sqlite";

    public string DatabasePath { get; }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        // The folder is made here, not when the store is made: a game that never backs up leaves no trace.
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, (_wal ? "PRAGMA journal_mode = WAL;" : "PRAGMA journal_mode = DELETE;") + """
            CREATE TABLE IF NOT EXISTS players (
                id TEXT PRIMARY KEY,
                username TEXT UNIQUE,
                password_hash BLOB,
                password_salt BLOB,
                password_iterations INTEGER,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS tokens (
                hash BLOB PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                expires_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens(expires_at);
            CREATE TABLE IF NOT EXISTS entries (
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                key TEXT NOT NULL,
                value TEXT NOT NULL,
                PRIMARY KEY (player_id, key));
            CREATE TABLE IF NOT EXISTS files (
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                key TEXT NOT NULL,
                size INTEGER NOT NULL,
                sha256 BLOB NOT NULL,
                content BLOB NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, key));
            """);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            await using var cmd = Command(c, "SELECT 1");
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (SqliteException) { return false; }
    }

    public async Task CreatePlayerAsync(string playerId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "INSERT INTO players (id, created_at) VALUES ($id, $at)", ("$id", playerId), ("$at", now.ToUnixTimeMilliseconds()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken ct = default) =>
        await FindPlayerWhere("id = $v", playerId, ct);

    public async Task<StoredPlayer?> FindPlayerByUsernameAsync(string username, CancellationToken ct = default) =>
        await FindPlayerWhere("username = $v", username, ct);

    private async Task<StoredPlayer?> FindPlayerWhere(string where, string value, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT id, username, password_hash, password_salt, password_iterations, created_at FROM players WHERE " + where, ("$v", value));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        StoredPassword? pw = r.IsDBNull(2) ? null : new StoredPassword((byte[])r[2], (byte[])r[3], r.GetInt32(4));
        return new StoredPlayer(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), pw, DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)));
    }

    public async Task<AttachResult> AttachCredentialsAsync(string playerId, string username, StoredPassword password, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
        await using (var find = Command(c, "SELECT username FROM players WHERE id = $id", ("$id", playerId)))
        {
            find.Transaction = tx;
            var current = await find.ExecuteScalarAsync(ct);
            if (current is null) return AttachResult.NoSuchPlayer;
            if (current is not DBNull) return AttachResult.AlreadyHasCredentials;
        }
        await using (var taken = Command(c, "SELECT 1 FROM players WHERE username = $u", ("$u", username)))
        {
            taken.Transaction = tx;
            if (await taken.ExecuteScalarAsync(ct) is not null) return AttachResult.NameTaken;
        }
        await using (var set = Command(c, "UPDATE players SET username = $u, password_hash = $h, password_salt = $s, password_iterations = $i WHERE id = $id",
            ("$u", username), ("$h", password.Hash), ("$s", password.Salt), ("$i", password.Iterations), ("$id", playerId)))
        {
            set.Transaction = tx;
            await set.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return AttachResult.Attached;
    }

    public async Task AddTokenAsync(byte[] tokenHash, string playerId, DateTimeOffset expiresAt, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "INSERT INTO tokens (hash, player_id, expires_at) VALUES ($h, $p, $e)",
            ("$h", tokenHash), ("$p", playerId), ("$e", expiresAt.ToUnixTimeMilliseconds()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<string?> FindTokenPlayerAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT player_id FROM tokens WHERE hash = $h AND expires_at > $now",
            ("$h", tokenHash), ("$now", now.ToUnixTimeMilliseconds()));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task DeleteTokenAsync(byte[] tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "DELETE FROM tokens WHERE hash = $h", ("$h", tokenHash));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<int> DeleteExpiredTokensAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "DELETE FROM tokens WHERE expires_at <= $now", ("$now", now.ToUnixTimeMilliseconds()));
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<bool> SetEntryAsync(string playerId, string key, string value, int maxEntries, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
        await using (var count = Command(c, "SELECT COUNT(*) FROM entries WHERE player_id = $p AND key <> $k", ("$p", playerId), ("$k", key)))
        {
            count.Transaction = tx;
            if (Convert.ToInt64(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) >= maxEntries) return false;
        }
        await using (var put = Command(c, "INSERT INTO entries (player_id, key, value) VALUES ($p, $k, $v) ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value",
            ("$p", playerId), ("$k", key), ("$v", value)))
        {
            put.Transaction = tx;
            await put.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<string?> GetEntryAsync(string playerId, string key, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT value FROM entries WHERE player_id = $p AND key = $k", ("$p", playerId), ("$k", key));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task<IReadOnlyList<StoredFileInfo>> ListFilesAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT key, size, sha256, updated_at FROM files WHERE player_id = $p ORDER BY key", ("$p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<StoredFileInfo>();
        while (await r.ReadAsync(ct))
            list.Add(new StoredFileInfo(r.GetString(0), r.GetInt64(1), (byte[])r[2], DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))));
        return list;
    }

    public async Task<byte[]?> GetFileAsync(string playerId, string key, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT content FROM files WHERE player_id = $p AND key = $k", ("$p", playerId), ("$k", key));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    public async Task<PutResult> PutFileAsync(string playerId, string key, byte[] content, byte[] sha256, long quotaBytes, int maxFiles, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
        await using (var others = Command(c, "SELECT COUNT(*), COALESCE(SUM(size), 0) FROM files WHERE player_id = $p AND key <> $k", ("$p", playerId), ("$k", key)))
        {
            others.Transaction = tx;
            await using var r = await others.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            if (r.GetInt64(0) >= maxFiles) return PutResult.TooManyFiles;
            if (r.GetInt64(1) + content.LongLength > quotaBytes) return PutResult.QuotaExceeded;
        }
        await using (var put = Command(c, """
            INSERT INTO files (player_id, key, size, sha256, content, updated_at) VALUES ($p, $k, $n, $h, $c, $t)
            ON CONFLICT (player_id, key) DO UPDATE SET size = excluded.size, sha256 = excluded.sha256, content = excluded.content, updated_at = excluded.updated_at
            """, ("$p", playerId), ("$k", key), ("$n", content.LongLength), ("$h", sha256), ("$c", content), ("$t", now.ToUnixTimeMilliseconds())))
        {
            put.Transaction = tx;
            await put.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return PutResult.Stored;
    }

    public async Task<bool> DeleteFileAsync(string playerId, string key, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "DELETE FROM files WHERE player_id = $p AND key = $k", ("$p", playerId), ("$k", key));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    public ValueTask DisposeAsync()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c); // lets the file go: tests delete it, a synced folder can move it
        return ValueTask.CompletedTask;
    }
}
