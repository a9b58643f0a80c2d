/*
 * Appends usage events to the usage_events table and counts them per day and name. InitializeAsync
 * has to run first, since both the insert and the count expect the table to exist. AddEventsAsync
 * derives each row's day as it writes, and CountsAsync filters and groups on that stored text, so
 * the two must keep the same yyyy-MM-dd format. Each operation opens its own pooled connection and
 * disposes it, leaving the connection string as the only state between calls.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Rimbo.Cloud.Core;

/// <summary>Usage events in a table of the SQLite database file, one row each, with their day for the counts.</summary>
public sealed class SqliteUsageStore(string path) : IUsageStore
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = Path.GetFullPath(path),
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        // ReadWriteCreate makes a missing database file but not its folder. The full path is read
        // back out of the connection string.
        Directory.CreateDirectory(Path.GetDirectoryName(new SqliteConnectionStringBuilder(_connectionString).DataSource)!);
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS usage_events (
                instance TEXT NOT NULL, name TEXT NOT NULL, param TEXT, text TEXT, number INTEGER,
                time TEXT NOT NULL, day TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS usage_events_day ON usage_events (day, name);
            """;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task AddEventsAsync(IReadOnlyList<StoredEvent> events, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // One transaction holds the whole batch: if an insert fails or is cancelled, the commit is
        // not reached and none of the rows stay.
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO usage_events (instance, name, param, text, number, time, day) VALUES ($i, $n, $p, $t, $v, $time, $day)";
        // The parameters are created once and refilled for each event. Their order here fixes the
        // indexes 0 to 6 used below, with the number, at index 4, as the one that is not text.
        var ps = new[] { "$i", "$n", "$p", "$t", "$v", "$time", "$day" }.Select(n => cmd.Parameters.Add(n, SqliteType.Text)).ToArray();
        ps[4].SqliteType = SqliteType.Integer;
        foreach (var e in events)
        {
            ps[0].Value = e.Instance;
            ps[1].Value = e.Name;
            ps[2].Value = (object?)e.Parameter ?? DBNull.Value;
            ps[3].Value = (object?)e.Text ?? DBNull.Value;
            ps[4].Value = (object?)e.Number ?? DBNull.Value;
            ps[5].Value = e.Time.UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
            // The day is the UTC day: an event at 23:30 with offset -02:00 is 01:30 UTC and counts
            // for the next day.
            ps[6].Value = DateOnly.FromDateTime(e.Time.UtcDateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    public async Task<IReadOnlyList<EventCount>> CountsAsync(DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // BETWEEN includes both end days, and zero-padded day text sorts in date order. Days
        // without events give no row, and a range with from after to gives an empty list.
        cmd.CommandText = "SELECT day, name, COUNT(*) FROM usage_events WHERE day BETWEEN $from AND $to GROUP BY day, name ORDER BY day, name";
        cmd.Parameters.AddWithValue("$from", from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("$to", to.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        var result = new List<EventCount>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            result.Add(new EventCount(DateOnly.ParseExact(r.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture), r.GetString(1), r.GetInt64(2)));
        return result;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
