using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Rimbo.Cloud.Core;

/// <summary>
/// The store in one SQLite database file: players, tokens, entries and files, file bytes included
/// (files are small: a save file and painted textures of a few hundred kilobytes; keeping them in
/// the database makes every put one transaction, with no second place that could disagree).
/// One connection per operation from the pool; writers wait for each other up to the busy time-out.
/// </summary>
public sealed class SqliteCloudStore : SqlCloudStore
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

    public override string Kind => "sqlite";

    public string DatabasePath { get; }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override bool IsUnavailable(Exception e) => e is SqliteException;

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // The folder is made here, not when the store is made: a game that never backs up leaves no trace.
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, (_wal ? "PRAGMA journal_mode = WAL;" : "PRAGMA journal_mode = DELETE;") + TableSetup(bytes: "BLOB", bigInteger: "INTEGER"));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override async Task<AttachResult> AttachCredentialsAsync(string playerId, string username, StoredPassword password, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var find = Command(c, tx, "SELECT username FROM players WHERE id = @id", ("@id", playerId)))
        {
            var current = await find.ExecuteScalarAsync(ct);
            if (current is null) return AttachResult.NoSuchPlayer;
            if (current is not DBNull) return AttachResult.AlreadyHasCredentials;
        }
        await using (var taken = Command(c, tx, "SELECT 1 FROM players WHERE username = @u", ("@u", username)))
            if (await taken.ExecuteScalarAsync(ct) is not null) return AttachResult.NameTaken;
        await using (var set = SetCredentials(c, tx, playerId, username, password))
            await set.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return AttachResult.Attached;
    }

    public override ValueTask DisposeAsync()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c); // lets the file go: tests delete it, a synced folder can move it
        return ValueTask.CompletedTask;
    }
}
