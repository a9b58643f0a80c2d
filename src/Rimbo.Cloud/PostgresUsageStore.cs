/*
 * Appends batches of usage events to one table and reads them back as counts per day and name.
 * InitializeAsync has to create the table before the other two calls can work. They all draw
 * connections from one data source, which is kept until DisposeAsync.
 */
using Npgsql;
using NpgsqlTypes;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud;

/// <summary>Usage events in a PostgreSQL table, for a service of several instances over one database.</summary>
public sealed class PostgresUsageStore(string connectionString) : IUsageStore
{
    private readonly NpgsqlDataSource _db = NpgsqlDataSource.Create(connectionString);

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        // Both statements skip what already exists, so a later start keeps the stored rows. The
        // index leads with day because CountsAsync filters on a range of days.
        await using var cmd = _db.CreateCommand("""
            CREATE TABLE IF NOT EXISTS usage_events (
                instance TEXT NOT NULL, name TEXT NOT NULL, param TEXT, text TEXT, number BIGINT,
                time TIMESTAMPTZ NOT NULL, day DATE NOT NULL);
            CREATE INDEX IF NOT EXISTS usage_events_day ON usage_events (day, name);
            """);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task AddEventsAsync(IReadOnlyList<StoredEvent> events, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        // Binary COPY matches values to columns by position, so the writes below must keep this
        // column order and these types.
        await using var copy = await c.BeginBinaryImportAsync("COPY usage_events (instance, name, param, text, number, time, day) FROM STDIN (FORMAT BINARY)", ct);
        foreach (var e in events)
        {
            await copy.StartRowAsync(ct);
            await copy.WriteAsync(e.Instance, NpgsqlDbType.Text, ct);
            await copy.WriteAsync(e.Name, NpgsqlDbType.Text, ct);
            if (e.Parameter is null) await copy.WriteNullAsync(ct); else await copy.WriteAsync(e.Parameter, NpgsqlDbType.Text, ct);
            if (e.Text is null) await copy.WriteNullAsync(ct); else await copy.WriteAsync(e.Text, NpgsqlDbType.Text, ct);
            if (e.Number is null) await copy.WriteNullAsync(ct); else await copy.WriteAsync(e.Number.Value, NpgsqlDbType.Bigint, ct);
            // Npgsql accepts a DateTime for TIMESTAMPTZ only when its kind is UTC.
            await copy.WriteAsync(e.Time.UtcDateTime, NpgsqlDbType.TimestampTz, ct);
            // The day is the UTC one, whatever the event's offset: 23:30 at -02:00 on 1 May is
            // 01:30 UTC, so it counts for 2 May.
            await copy.WriteAsync(DateOnly.FromDateTime(e.Time.UtcDateTime), NpgsqlDbType.Date, ct);
        }
        // Commits the batch; if anything throws earlier, disposing the importer cancels the COPY
        // and no row of it is kept.
        await copy.CompleteAsync(ct);
    }

    public async Task<IReadOnlyList<EventCount>> CountsAsync(DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        // BETWEEN includes both end days; a day without events yields no row, and from later than
        // to gives an empty list.
        await using var cmd = _db.CreateCommand("SELECT day, name, COUNT(*) FROM usage_events WHERE day BETWEEN $1 AND $2 GROUP BY day, name ORDER BY day, name");
        cmd.Parameters.Add(new NpgsqlParameter { Value = from, NpgsqlDbType = NpgsqlDbType.Date });
        cmd.Parameters.Add(new NpgsqlParameter { Value = to, NpgsqlDbType = NpgsqlDbType.Date });
        var result = new List<EventCount>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) result.Add(new EventCount(r.GetFieldValue<DateOnly>(0), r.GetString(1), r.GetInt64(2)));
        return result;
    }

    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
