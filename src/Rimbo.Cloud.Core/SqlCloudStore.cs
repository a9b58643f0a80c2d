/*
 * Implements the store operations over ADO.NET's abstract connection, command and reader types.
 * Each operation opens its own connection through OpenAsync, builds its statement with Command and
 * disposes both before it returns, so no state is shared between calls. SetEntryAsync and
 * PutFileAsync add a transaction in a fixed order: LockPlayerAsync, count, write, commit;
 * returning early disposes the transaction uncommitted, which rolls it back. Times are stored as
 * Unix milliseconds, so SQL compares expiry as plain integers. InitializeAsync has to have created
 * the tables before any operation that touches them.
 */
using System.Data.Common;
using System.Globalization;

namespace Rimbo.Cloud.Core;

/// <summary>
/// What the SQLite and PostgreSQL stores share: the tables (the same names, columns and keys in
/// both, the byte and 64-bit column types spelled each database's way) and every operation
/// whose SQL both databases run alike. Every value goes in as a parameter; the SQL itself is
/// made of this class's constants only. A store brings its connections, its table set-up,
/// how it attaches credentials, and, for the checked writes (entries and files), a lock on the
/// player taken first inside their transaction.
/// </summary>
public abstract class SqlCloudStore : ICloudStore
{
    /// <summary>The tables, with <paramref name="bytes"/> and <paramref name="bigInteger"/> as the database's names of those types.</summary>
    protected static string TableSetup(string bytes, string bigInteger) => $"""
        CREATE TABLE IF NOT EXISTS players (
            id TEXT PRIMARY KEY,
            username TEXT UNIQUE,
            password_hash {bytes},
            password_salt {bytes},
            password_iterations INTEGER,
            created_at {bigInteger} NOT NULL);
        CREATE TABLE IF NOT EXISTS tokens (
            hash {bytes} PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            expires_at {bigInteger} NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens(expires_at);
        CREATE TABLE IF NOT EXISTS entries (
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (player_id, key));
        CREATE TABLE IF NOT EXISTS files (
            player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            key TEXT NOT NULL,
            size {bigInteger} NOT NULL,
            sha256 {bytes} NOT NULL,
            content {bytes} NOT NULL,
            updated_at {bigInteger} NOT NULL,
            PRIMARY KEY (player_id, key));
        """;

    public abstract string Kind { get; }

    /// <summary>
    /// TableSetup supplies the statements for this. Its IF NOT EXISTS clauses allow repeated runs,
    /// but they also mean that an edited column list does not change a table that already exists.
    /// </summary>
    public abstract Task InitializeAsync(CancellationToken ct = default);

    /// <summary>
    /// The UPDATE in SetCredentials overwrites whatever the row holds, so an implementation must
    /// first find out whether the player exists and already has credentials. A name in use violates
    /// the UNIQUE username column, which the database reports as an exception, while callers expect
    /// NameTaken.
    /// </summary>
    public abstract Task<AttachResult> AttachCredentialsAsync(string playerId, string username, StoredPassword password, CancellationToken ct = default);

    public abstract ValueTask DisposeAsync();

    /// <summary>An open connection, set up as this store needs it.</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Whether <paramref name="e"/> says the database cannot be reached (a failed ping, not a fault).</summary>
    protected abstract bool IsUnavailable(Exception e);

    /// <summary>Inside a checked write's transaction, before its counts: holds off other writers for the player. Nothing by default.</summary>
    protected virtual Task LockPlayerAsync(DbConnection c, DbTransaction tx, string playerId, CancellationToken ct) => Task.CompletedTask;

    /// <summary>A command of <paramref name="sql"/> with its parameters ("@name", value; null is stored as NULL).</summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        // The caller owns the command and disposes it.
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // Null lets a lone statement commit by itself; the checked writes pass their open
        // transaction so that the count and the write belong together.
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            // No database type is set, so the provider infers it from the .NET value; callers
            // therefore pass times as long and hashes as byte arrays.
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] args) => Command(c, null, sql, args);

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            // Opening sits inside the try because an unreachable database usually fails here
            // rather than at the query. Exceptions that IsUnavailable does not recognise still
            // reach the caller.
            await using var c = await OpenAsync(ct);
            await using var cmd = Command(c, "SELECT 1");
            // The two providers box the literal 1 as different integer types, so it is converted;
            // a direct cast would fail on one of them.
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (IsUnavailable(e)) { return false; }
    }

    public async Task CreatePlayerAsync(string playerId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The user name and password columns stay NULL. A UNIQUE column accepts many NULLs in both
        // databases, so any number of anonymous players can exist. A repeated id fails on the
        // primary key.
        await using var cmd = Command(c, "INSERT INTO players (id, created_at) VALUES (@id, @at)", ("@id", playerId), ("@at", now.ToUnixTimeMilliseconds()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken ct = default) =>
        FindPlayer("SELECT id, username, password_hash, password_salt, password_iterations, created_at FROM players WHERE id = @v", playerId, ct);

    public Task<StoredPlayer?> FindPlayerByUsernameAsync(string username, CancellationToken ct = default) =>
        FindPlayer("SELECT id, username, password_hash, password_salt, password_iterations, created_at FROM players WHERE username = @v", username, ct);

    /// <summary>
    /// Columns are read by position, so both callers' SELECT lists must keep the same six columns
    /// in the same order.
    /// </summary>
    private async Task<StoredPlayer?> FindPlayer(string sql, string value, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, sql, ("@v", value));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // The hash column alone decides whether there is a password; SetCredentials writes hash,
        // salt and iterations in one UPDATE, so the other two are present with it.
        StoredPassword? pw = r.IsDBNull(2) ? null : new StoredPassword((byte[])r[2], (byte[])r[3], r.GetInt32(4));
        return new StoredPlayer(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), pw, DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)));
    }

    /// <summary>Gives the player its user name and password hash (the callers have checked that both may be set).</summary>
    protected static DbCommand SetCredentials(DbConnection c, DbTransaction tx, string playerId, string username, StoredPassword password) =>
        Command(c, tx, "UPDATE players SET username = @u, password_hash = @h, password_salt = @s, password_iterations = @i WHERE id = @id",
            ("@u", username), ("@h", password.Hash), ("@s", password.Salt), ("@i", password.Iterations), ("@id", playerId));

    public async Task AddTokenAsync(byte[] tokenHash, string playerId, DateTimeOffset expiresAt, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The expiry is rounded down to a whole millisecond, so the stored token can end a
        // fraction of a millisecond before the time shown to the client.
        await using var cmd = Command(c, "INSERT INTO tokens (hash, player_id, expires_at) VALUES (@h, @p, @e)",
            ("@h", tokenHash), ("@p", playerId), ("@e", expiresAt.ToUnixTimeMilliseconds()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<string?> FindTokenPlayerAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The comparison is strict: a token with expires_at 1000 is found at 999 and no longer at
        // 1000. DeleteExpiredTokensAsync uses the exact opposite, so the purge does not remove a
        // token that this query would still accept at the same instant.
        await using var cmd = Command(c, "SELECT player_id FROM tokens WHERE hash = @h AND expires_at > @now",
            ("@h", tokenHash), ("@now", now.ToUnixTimeMilliseconds()));
        // With no matching row the scalar is null, and the cast passes that on as "no player".
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task DeleteTokenAsync(byte[] tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "DELETE FROM tokens WHERE hash = @h", ("@h", tokenHash));
        // Deleting a hash that is not there affects no rows and is not an error.
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<int> DeleteExpiredTokensAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The tokens_by_expiry index serves this condition, so the purge need not scan the whole
        // table. Keep the comparison complementary to the one in FindTokenPlayerAsync.
        await using var cmd = Command(c, "DELETE FROM tokens WHERE expires_at <= @now", ("@now", now.ToUnixTimeMilliseconds()));
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<bool> SetEntryAsync(string playerId, string key, string value, int maxEntries, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The lock must come before the count. Otherwise two writers with different new keys could
        // both count 63 entries under a limit of 64, both insert, and leave 65.
        await LockPlayerAsync(c, tx, playerId, ct);
        // The key being written is left out of the count, so replacing needs no free place. With a
        // limit of 64 and 64 entries kept, rewriting one of them counts 63 and goes ahead, while a
        // new key counts 64 and returns false with nothing written.
        await using (var count = Command(c, tx, "SELECT COUNT(*) FROM entries WHERE player_id = @p AND key <> @k", ("@p", playerId), ("@k", key)))
            if (Convert.ToInt64(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) >= maxEntries) return false;
        // The conflict target is the table's primary key, so one statement both inserts and
        // replaces; excluded names the row that was to be inserted.
        await using (var put = Command(c, tx, "INSERT INTO entries (player_id, key, value) VALUES (@p, @k, @v) ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value",
            ("@p", playerId), ("@k", key), ("@v", value)))
            await put.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<string?> GetEntryAsync(string playerId, string key, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT value FROM entries WHERE player_id = @p AND key = @k", ("@p", playerId), ("@k", key));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task<IReadOnlyList<StoredFileInfo>> ListFilesAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The content column is left out so that a listing does not load every file into memory.
        // Sorting follows the database's own text order, which may differ between the two stores.
        await using var cmd = Command(c, "SELECT key, size, sha256, updated_at FROM files WHERE player_id = @p ORDER BY key", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<StoredFileInfo>();
        while (await r.ReadAsync(ct))
            list.Add(new StoredFileInfo(r.GetString(0), r.GetInt64(1), (byte[])r[2], DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))));
        return list;
    }

    public async Task<byte[]?> GetFileAsync(string playerId, string key, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT content FROM files WHERE player_id = @p AND key = @k", ("@p", playerId), ("@k", key));
        // The whole file arrives as one array; a missing row gives null, which CloudAccounts
        // reports as NotFound.
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    public async Task<PutResult> PutFileAsync(string playerId, string key, byte[] content, byte[] sha256, long quotaBytes, int maxFiles, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Taken before the totals are read, so that two uploads by one player cannot both pass on
        // the same old sum.
        await LockPlayerAsync(c, tx, playerId, ct);
        // The file being replaced is left out of both totals, since its old bytes are about to go.
        // With a 64 MiB quota and 60 MiB in other files, a new content of 4 MiB fits exactly and
        // one byte more is refused, whatever size the old version had. SUM over no rows is NULL,
        // hence the COALESCE to 0. The block closes the reader before the next command uses the
        // connection.
        await using (var others = Command(c, tx, "SELECT COUNT(*), COALESCE(SUM(size), 0) FROM files WHERE player_id = @p AND key <> @k", ("@p", playerId), ("@k", key)))
        {
            await using var r = await others.ExecuteReaderAsync(ct);
            // An aggregate without GROUP BY yields exactly one row, so the result of the read
            // needs no test.
            await r.ReadAsync(ct);
            // The file count is tested first, so an upload that breaks both limits is reported as
            // TooManyFiles.
            if (r.GetInt64(0) >= maxFiles) return PutResult.TooManyFiles;
            // PostgreSQL sums a BIGINT column as a NUMERIC.
            if (Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture) + content.LongLength > quotaBytes) return PutResult.QuotaExceeded;
        }
        // The size is taken from the content itself, which keeps later quota sums in step with the
        // bytes stored. A replacement must update size, hash, content and time together, or the
        // listing would describe the old file.
        await using (var put = Command(c, tx, """
            INSERT INTO files (player_id, key, size, sha256, content, updated_at) VALUES (@p, @k, @n, @h, @c, @t)
            ON CONFLICT (player_id, key) DO UPDATE SET size = excluded.size, sha256 = excluded.sha256, content = excluded.content, updated_at = excluded.updated_at
            """, ("@p", playerId), ("@k", key), ("@n", content.LongLength), ("@h", sha256), ("@c", content), ("@t", now.ToUnixTimeMilliseconds())))
            await put.ExecuteNonQueryAsync(ct);
        // Without the commit, disposing the transaction would undo the write, so Stored is
        // returned only after it.
        await tx.CommitAsync(ct);
        return PutResult.Stored;
    }

    /// <summary>
    /// Needs no player lock or transaction: it is a single statement, and removing a file can only
    /// lower the totals that PutFileAsync checks.
    /// </summary>
    public async Task<bool> DeleteFileAsync(string playerId, string key, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "DELETE FROM files WHERE player_id = @p AND key = @k", ("@p", playerId), ("@k", key));
        // The primary key limits the match to one row, so the count is 1 when the file existed and
        // 0 when it did not.
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }
}
