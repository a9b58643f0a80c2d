using Npgsql;
using Rimbo.Cloud;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Tests;

/// <summary>A folder of its own under the system temp folder, removed at the end.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() { Directory.CreateDirectory(Path); }
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rimbo-cloud-tests-" + Guid.NewGuid().ToString("N")[..12]);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

/// <summary>
/// The PostgreSQL server of the test run: its connection string is in RIMBO_TEST_POSTGRES (the CI
/// script starts a private server and sets it). Each user gets a database of its own, dropped after.
/// </summary>
public static class TestPostgres
{
    public static string? ConnectionString => Environment.GetEnvironmentVariable("RIMBO_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public const string SkipReason = "no PostgreSQL server for the tests: RIMBO_TEST_POSTGRES is not set (./test starts one when Debian's postgresql is installed)";

    /// <summary>A fresh database on the test server; returns its connection string and a drop action.</summary>
    public static async Task<(string ConnectionString, Func<Task> Drop)> NewDatabaseAsync()
    {
        var admin = ConnectionString!;
        var name = "rimbo_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var own = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        return (own, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        );
    }
}

/// <summary>A clock that tests move by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}
