using System.Data.Common;
using Npgsql;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud;

/// <summary>
/// The store on PostgreSQL, for a deployment of several service instances over one database.
/// The tables and most statements are the SQLite store's (<see cref="SqlCloudStore"/>); a checked
/// write (an entry or a file) locks the player's row first, so two instances storing for one
/// player at once cannot together pass the quota.
/// </summary>
public sealed class PostgresCloudStore : SqlCloudStore
{
    private readonly NpgsqlDataSource _db;

    public PostgresCloudStore(string connectionString)
    {
        _db = NpgsqlDataSource.Create(connectionString);
    }

    public override string Kind => "postgres";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _db.OpenConnectionAsync(ct);

    protected override bool IsUnavailable(Exception e) => e is NpgsqlException or TimeoutException;

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, TableSetup(bytes: "BYTEA", bigInteger: "BIGINT"));
        try { await cmd.ExecuteNonQueryAsync(ct); }
        catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DuplicateTable or PostgresErrorCodes.DuplicateObject)
        {
            // Another instance created the tables at the same moment.
        }
    }

    public override async Task<AttachResult> AttachCredentialsAsync(string playerId, string username, StoredPassword password, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var find = Command(c, tx, "SELECT username FROM players WHERE id = @id FOR UPDATE", ("@id", playerId)))
        {
            await using var r = await find.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return AttachResult.NoSuchPlayer;
            if (!r.IsDBNull(0)) return AttachResult.AlreadyHasCredentials;
        }
        try
        {
            await using var set = SetCredentials(c, tx, playerId, username, password);
            await set.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
            return AttachResult.Attached;
        }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return AttachResult.NameTaken;
        }
    }

    /// <summary>Locks the player's row, so two instances writing for one player at once cannot together pass a limit.</summary>
    protected override async Task LockPlayerAsync(DbConnection c, DbTransaction tx, string playerId, CancellationToken ct)
    {
        await using var lockRow = Command(c, tx, "SELECT 1 FROM players WHERE id = @p FOR UPDATE", ("@p", playerId));
        await lockRow.ExecuteScalarAsync(ct);
    }

    public override ValueTask DisposeAsync() => _db.DisposeAsync();
}
