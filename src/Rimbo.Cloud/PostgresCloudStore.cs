using Npgsql;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud;

/// <summary>
/// The store on PostgreSQL, for a deployment of several service instances over one database.
/// The tables match the SQLite store's; a file put locks the player's row first, so two
/// instances storing files for one player at once cannot together pass the quota.
/// </summary>
public sealed class PostgresCloudStore : ICloudStore
{
    private readonly NpgsqlDataSource _db;

    public PostgresCloudStore(string connectionString)
    {
        _db = NpgsqlDataSource.Create(connectionString);
    }

    public string Kind => "postgres";

    private NpgsqlCommand Command(NpgsqlConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, """
            CREATE TABLE IF NOT EXISTS players (
                id TEXT PRIMARY KEY,
                username TEXT UNIQUE,
                password_hash BYTEA,
                password_salt BYTEA,
                password_iterations INTEGER,
                created_at BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS tokens (
                hash BYTEA PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                expires_at BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens(expires_at);
            CREATE TABLE IF NOT EXISTS entries (
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                key TEXT NOT NULL,
                value TEXT NOT NULL,
                PRIMARY KEY (player_id, key));
            CREATE TABLE IF NOT EXISTS files (
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                key TEXT NOT NULL,
                size BIGINT NOT NULL,
                sha256 BYTEA NOT NULL,
                content BYTEA NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, key));
            """);
        try { await cmd.ExecuteNonQueryAsync(ct); }
        catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DuplicateTable or PostgresErrorCodes.DuplicateObject)
        {
            // Another instance created the tables at the same moment.
        }
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await _db.OpenConnectionAsync(ct);
            await using var cmd = Command(c, "SELECT 1");
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception ex) when (ex is NpgsqlException or TimeoutException) { return false; }
    }

    public async Task CreatePlayerAsync(string playerId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, "INSERT INTO players (id, created_at) VALUES (@id, @at)", ("id", playerId), ("at", now.ToUnixTimeMilliseconds()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken ct = default) => FindPlayerWhere("id = @v", playerId, ct);

    public Task<StoredPlayer?> FindPlayerByUsernameAsync(string username, CancellationToken ct = default) => FindPlayerWhere("username = @v", username, ct);

    private async Task<StoredPlayer?> FindPlayerWhere(string where, string value, CancellationToken ct)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, "SELECT id, username, password_hash, password_salt, password_iterations, created_at FROM players WHERE " + where, ("v", value));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        StoredPassword? pw = r.IsDBNull(2) ? null : new StoredPassword((byte[])r[2], (byte[])r[3], r.GetInt32(4));
        return new StoredPlayer(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), pw, DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)));
    }

    public async Task<AttachResult> AttachCredentialsAsync(string playerId, string username, StoredPassword password, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var find = Command(c, "SELECT username FROM players WHERE id = @id FOR UPDATE", ("id", playerId)))
        {
            await using var r = await find.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return AttachResult.NoSuchPlayer;
            if (!r.IsDBNull(0)) return AttachResult.AlreadyHasCredentials;
        }
        try
        {
            await using var set = Command(c, "UPDATE players SET username = @u, password_hash = @h, password_salt = @s, password_iterations = @i WHERE id = @id",
                ("u", username), ("h", password.Hash), ("s", password.Salt), ("i", password.Iterations), ("id", playerId));
            await set.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
            return AttachResult.Attached;
        }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return AttachResult.NameTaken;
        }
    }

    public async Task AddTokenAsync(byte[] tokenHash, string playerId, DateTimeOffset expiresAt, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, "INSERT INTO tokens (hash, player_id, expires_at) VALUES (@h, @p, @e)",
            ("h", tokenHash), ("p", playerId), ("e", expiresAt.ToUnixTimeMilliseconds()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<string?> FindTokenPlayerAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, "SELECT player_id FROM tokens WHERE hash = @h AND expires_at > @now", ("h", tokenHash), ("now", now.ToUnixTimeMilliseconds()));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task DeleteTokenAsync(byte[] tokenHash, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, "DELETE FROM tokens WHERE hash = @h", ("h", tokenHash));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<int> DeleteExpiredTokensAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, "DELETE FROM tokens WHERE expires_at <= @now", ("now", now.ToUnixTimeMilliseconds()));
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<bool> SetEntryAsync(string playerId, string key, string value, int maxEntries, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await LockPlayer(c, playerId, ct);
        await using (var count = Command(c, "SELECT COUNT(*) FROM entries WHERE player_id = @p AND key <> @k", ("p", playerId), ("k", key)))
            if (Convert.ToInt64(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) >= maxEntries) return false;
        await using (var put = Command(c, "INSERT INTO entries (player_id, key, value) VALUES (@p, @k, @v) ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value",
            ("p", playerId), ("k", key), ("v", value)))
            await put.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<string?> GetEntryAsync(string playerId, string key, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, "SELECT value FROM entries WHERE player_id = @p AND key = @k", ("p", playerId), ("k", key));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task<IReadOnlyList<StoredFileInfo>> ListFilesAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, "SELECT key, size, sha256, updated_at FROM files WHERE player_id = @p ORDER BY key", ("p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<StoredFileInfo>();
        while (await r.ReadAsync(ct))
            list.Add(new StoredFileInfo(r.GetString(0), r.GetInt64(1), (byte[])r[2], DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))));
        return list;
    }

    public async Task<byte[]?> GetFileAsync(string playerId, string key, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, "SELECT content FROM files WHERE player_id = @p AND key = @k", ("p", playerId), ("k", key));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    public async Task<PutResult> PutFileAsync(string playerId, string key, byte[] content, byte[] sha256, long quotaBytes, int maxFiles, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await LockPlayer(c, playerId, ct);
        await using (var others = Command(c, "SELECT COUNT(*), COALESCE(SUM(size), 0) FROM files WHERE player_id = @p AND key <> @k", ("p", playerId), ("k", key)))
        {
            await using var r = await others.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            if (r.GetInt64(0) >= maxFiles) return PutResult.TooManyFiles;
            if (Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture) + content.LongLength > quotaBytes) return PutResult.QuotaExceeded;
        }
        await using (var put = Command(c, """
            INSERT INTO files (player_id, key, size, sha256, content, updated_at) VALUES (@p, @k, @n, @h, @c, @t)
            ON CONFLICT (player_id, key) DO UPDATE SET size = excluded.size, sha256 = excluded.sha256, content = excluded.content, updated_at = excluded.updated_at
            """, ("p", playerId), ("k", key), ("n", content.LongLength), ("h", sha256), ("c", content), ("t", now.ToUnixTimeMilliseconds())))
            await put.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return PutResult.Stored;
    }

    private async Task LockPlayer(NpgsqlConnection c, string playerId, CancellationToken ct)
    {
        await using var lockRow = Command(c, "SELECT 1 FROM players WHERE id = @p FOR UPDATE", ("p", playerId));
        await lockRow.ExecuteScalarAsync(ct);
    }

    public async Task<bool> DeleteFileAsync(string playerId, string key, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var cmd = Command(c, "DELETE FROM files WHERE player_id = @p AND key = @k", ("p", playerId), ("k", key));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
