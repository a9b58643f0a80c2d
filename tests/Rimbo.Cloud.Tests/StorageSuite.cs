/*
 * Defines the behaviour shared by the stores as tests in an abstract class, which xUnit runs once
 * for each concrete subclass. A test body is handed to WithStore, which calls the subclass's
 * OpenAsync, initializes the store, runs the body and then disposes and removes everything. The
 * tests talk to the store directly, without HTTP, so times, hashes, quotas and count limits are
 * passed in as arguments. The SQLite subclass works in a temporary folder and adds a reopen test,
 * while the PostgreSQL one creates a database per test and is skipped when no server is
 * configured.
 */
using System.Security.Cryptography;
using Rimbo.Cloud;
using Rimbo.Cloud.Core;
using Xunit;

namespace Rimbo.Cloud.Tests;

/// <summary>
/// What every store must do, run against SQLite and against PostgreSQL. Each test opens a fresh,
/// empty store.
/// </summary>
public abstract class StorageSuite
{
    /// <summary>
    /// A fixed moment is enough because the store is given the time with each call that needs it,
    /// so expiry can be tested without waiting.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 3, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>A fresh store and what removes it.</summary>
    protected abstract Task<(ICloudStore Store, Func<Task> Cleanup)> OpenAsync();

    /// <summary>
    /// Cleanup sits in finally so that a failed assertion still removes the database. OpenAsync
    /// stays outside the try because a skip thrown there leaves nothing to dispose.
    /// </summary>
    private async Task WithStore(Func<ICloudStore, Task> test)
    {
        var (store, cleanup) = await OpenAsync();
        try
        {
            await store.InitializeAsync();
            await store.InitializeAsync(); // a second instance starting over the same tables
            await test(store);
        }
        finally
        {
            // The store has to let go of its connections before cleanup deletes the folder or
            // drops the database beneath it.
            await store.DisposeAsync();
            await cleanup();
        }
    }

    /// <summary>
    /// Ten iterations keep hashing quick. The count is stored with the hash, so Verify can repeat
    /// the same work.
    /// </summary>
    private static StoredPassword Pw(string p) => PasswordHasher.Hash(p, 10);

    /// <summary>
    /// SkippableFact is needed because the skip is thrown inside OpenAsync while the test is
    /// running; with a plain Fact it would count as a failure.
    /// </summary>
    [SkippableFact]
    public Task Players_get_credentials_once_and_names_are_unique() => WithStore(async s =>
    {
        Assert.True(await s.PingAsync());
        await s.CreatePlayerAsync("p1", T0);
        await s.CreatePlayerAsync("p2", T0);
        var fresh = await s.FindPlayerAsync("p1");
        Assert.NotNull(fresh);
        Assert.Null(fresh.Username);
        Assert.Null(fresh.Password);
        Assert.Equal(T0, fresh.CreatedAt);

        var pw = Pw("Secret1!");
        Assert.Equal(AttachResult.Attached, await s.AttachCredentialsAsync("p1", "abcd1234", pw));
        // The three refusals differ in one point each: a name held by p1, a free name for a player
        // who already has one, and a free name for an unknown player.
        Assert.Equal(AttachResult.NameTaken, await s.AttachCredentialsAsync("p2", "abcd1234", Pw("other")));
        Assert.Equal(AttachResult.AlreadyHasCredentials, await s.AttachCredentialsAsync("p1", "zzzz9999", Pw("x")));
        Assert.Equal(AttachResult.NoSuchPlayer, await s.AttachCredentialsAsync("nobody", "yyyy8888", Pw("x")));

        var byName = await s.FindPlayerByUsernameAsync("abcd1234");
        Assert.Equal("p1", byName!.Id);
        Assert.Equal(pw.Hash, byName.Password!.Hash);
        Assert.Equal(pw.Salt, byName.Password.Salt);
        Assert.Equal(pw.Iterations, byName.Password.Iterations);
        Assert.True(PasswordHasher.Verify("Secret1!", byName.Password));
        // The refused attach must not have left a name on p2.
        Assert.Null((await s.FindPlayerAsync("p2"))!.Username);
        // Lookup by name is case-sensitive, which SQLite and PostgreSQL must agree on.
        Assert.Null(await s.FindPlayerByUsernameAsync("ABCD1234"));
    });

    [SkippableFact]
    public Task Tokens_answer_until_they_expire_or_are_deleted() => WithStore(async s =>
    {
        await s.CreatePlayerAsync("p1", T0);
        byte[] a = RandomNumberGenerator.GetBytes(32), b = RandomNumberGenerator.GetBytes(32);
        await s.AddTokenAsync(a, "p1", T0.AddHours(1));
        await s.AddTokenAsync(b, "p1", T0.AddHours(2));
        Assert.Equal("p1", await s.FindTokenPlayerAsync(a, T0));
        // Expiry is exclusive: a token valid until T0 + 1 h no longer answers at exactly that
        // time.
        Assert.Null(await s.FindTokenPlayerAsync(a, T0.AddHours(1)));
        Assert.Null(await s.FindTokenPlayerAsync(RandomNumberGenerator.GetBytes(32), T0));

        // At T0 + 1.5 h only a (1 h) has run out and b (2 h) has not, so the count is 1.
        Assert.Equal(1, await s.DeleteExpiredTokensAsync(T0.AddHours(1.5)));
        Assert.Equal("p1", await s.FindTokenPlayerAsync(b, T0.AddHours(1.5)));
        await s.DeleteTokenAsync(b);
        // Asked at T0, long before b would expire, so the null can only come from the deletion.
        Assert.Null(await s.FindTokenPlayerAsync(b, T0));
    });

    [SkippableFact]
    public Task Entries_are_per_player_replaced_in_place_and_limited_in_number() => WithStore(async s =>
    {
        await s.CreatePlayerAsync("p1", T0);
        await s.CreatePlayerAsync("p2", T0);
        // The last argument is the highest number of entries the player may hold. The second call
        // reuses the name, so one place is still free for "second", and "third" is then refused.
        Assert.True(await s.SetEntryAsync("p1", "username", "abcd1234", 2));
        Assert.True(await s.SetEntryAsync("p1", "username", "efgh5678", 2));
        Assert.Equal("efgh5678", await s.GetEntryAsync("p1", "username"));
        Assert.Null(await s.GetEntryAsync("p2", "username"));
        Assert.True(await s.SetEntryAsync("p1", "second", "x", 2));
        Assert.False(await s.SetEntryAsync("p1", "third", "y", 2));
        Assert.Null(await s.GetEntryAsync("p1", "third"));
        Assert.True(await s.SetEntryAsync("p1", "second", "z", 2)); // replacing is not a new entry
    });

    [SkippableFact]
    public Task Files_round_trip_byte_for_byte_and_stay_with_their_player() => WithStore(async s =>
    {
        await s.CreatePlayerAsync("p1", T0);
        await s.CreatePlayerAsync("p2", T0);
        var save = RandomNumberGenerator.GetBytes(5000);
        var tex = RandomNumberGenerator.GetBytes(300_000);
        // The caller supplies the hash. The limits here are 1,048,576 bytes and 10 files, well
        // above the 305,000 bytes p1 stores, so neither interferes.
        Assert.Equal(PutResult.Stored, await s.PutFileAsync("p1", "RimboData", save, SHA256.HashData(save), 1 << 20, 10, T0));
        Assert.Equal(PutResult.Stored, await s.PutFileAsync("p1", "c1_0", tex, SHA256.HashData(tex), 1 << 20, 10, T0));
        Assert.Equal(PutResult.Stored, await s.PutFileAsync("p2", "RimboData", [1, 2, 3], SHA256.HashData([1, 2, 3]), 1 << 20, 10, T0));

        Assert.Equal(save, await s.GetFileAsync("p1", "RimboData"));
        Assert.Equal(tex, await s.GetFileAsync("p1", "c1_0"));
        Assert.Equal([1, 2, 3], await s.GetFileAsync("p2", "RimboData"));
        Assert.Null(await s.GetFileAsync("p2", "c1_0"));

        var list = await s.ListFilesAsync("p1");
        // Sorted here so the test does not depend on the order the store returns. Ordinal order
        // puts "R" before "c".
        Assert.Equal(["RimboData", "c1_0"], list.Select(f => f.Key).Order(StringComparer.Ordinal));
        var entry = list.Single(f => f.Key == "c1_0");
        Assert.Equal(tex.Length, entry.Size);
        Assert.Equal(SHA256.HashData(tex), entry.Sha256);

        // Going from 300,000 bytes to one shows that a replacement leaves no tail of the old
        // content and that the listed size follows.
        var smaller = new byte[] { 9 };
        Assert.Equal(PutResult.Stored, await s.PutFileAsync("p1", "c1_0", smaller, SHA256.HashData(smaller), 1 << 20, 10, T0.AddMinutes(1)));
        Assert.Equal(smaller, await s.GetFileAsync("p1", "c1_0"));
        Assert.Equal(1, (await s.ListFilesAsync("p1")).Single(f => f.Key == "c1_0").Size);

        // False means nothing was deleted. The next line still finds p1's file, so the call for p2
        // did not touch it.
        Assert.False(await s.DeleteFileAsync("p2", "c1_0"));
        Assert.True(await s.DeleteFileAsync("p1", "c1_0"));
        Assert.False(await s.DeleteFileAsync("p1", "c1_0"));
        Assert.Equal(["RimboData"], (await s.ListFilesAsync("p1")).Select(f => f.Key));
        Assert.Empty(await s.ListFilesAsync("nobody"));
    });

    [SkippableFact]
    public Task A_put_over_the_quota_or_file_limit_stores_nothing() => WithStore(async s =>
    {
        await s.CreatePlayerAsync("p1", T0);
        var k600 = new byte[600];
        Assert.Equal(PutResult.Stored, await s.PutFileAsync("p1", "a", k600, SHA256.HashData(k600), 1000, 2, T0));
        // 600 + 600 = 1,200 is over the quota of 1,000, while two files would be within the count
        // limit.
        Assert.Equal(PutResult.QuotaExceeded, await s.PutFileAsync("p1", "b", k600, SHA256.HashData(k600), 1000, 2, T0));
        Assert.Null(await s.GetFileAsync("p1", "b"));
        // Replacing a file counts its new size only.
        var k900 = new byte[900];
        // If the old 600 bytes were still counted, the total would be 1,500 and this would be
        // refused.
        Assert.Equal(PutResult.Stored, await s.PutFileAsync("p1", "a", k900, SHA256.HashData(k900), 1000, 2, T0));
        Assert.Equal(PutResult.Stored, await s.PutFileAsync("p1", "b", [1], SHA256.HashData([1]), 1000, 2, T0));
        // The total would be only 902 bytes, so the quota allows it and the limit of two files is
        // what refuses it.
        Assert.Equal(PutResult.TooManyFiles, await s.PutFileAsync("p1", "c", [1], SHA256.HashData([1]), 1000, 2, T0));
        Assert.Equal(["a", "b"], (await s.ListFilesAsync("p1")).Select(f => f.Key).Order(StringComparer.Ordinal));
    });

    [SkippableFact]
    public Task Many_players_writing_at_once_all_land() => WithStore(async s =>
    {
        var players = Enumerable.Range(0, 24).Select(i => "p" + i).ToArray();
        foreach (var p in players) await s.CreatePlayerAsync(p, T0);
        // Up to 12 of the 24 players write at the same time, 96 files in total. A store that gave
        // up on a locked database would throw or miss a file here.
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (p, ct) =>
        {
            for (int f = 0; f < 4; f++)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(p + "/" + f);
                // The content names its player and file, so the read-back below also detects
                // writes that landed under the wrong key.
                Assert.Equal(PutResult.Stored, await s.PutFileAsync(p, "f" + f, bytes, SHA256.HashData(bytes), 1 << 20, 10, T0, ct));
            }
        });
        foreach (var p in players)
            for (int f = 0; f < 4; f++)
                Assert.Equal(p + "/" + f, System.Text.Encoding.UTF8.GetString((await s.GetFileAsync(p, "f" + f))!));
    });
}

public sealed class SqliteStorageTests : StorageSuite
{
    /// <summary>
    /// The folder is not in a using block because it must outlive this method; the returned cleanup
    /// disposes it after the test.
    /// </summary>
    protected override Task<(ICloudStore Store, Func<Task> Cleanup)> OpenAsync()
    {
        var dir = new TempDir();
        ICloudStore store = new SqliteCloudStore(Path.Combine(dir.Path, "cloud.db"));
        return Task.FromResult((store, (Func<Task>)(() => { dir.Dispose(); return Task.CompletedTask; })));
    }

    [Fact]
    public async Task The_database_survives_a_reopen()
    {
        using var dir = new TempDir();
        // The "sub" folder is not created here, so the store has to create missing parent folders
        // itself.
        var path = Path.Combine(dir.Path, "sub", "cloud.db");
        await using (var s = new SqliteCloudStore(path, wal: false))
        {
            await s.InitializeAsync();
            await s.CreatePlayerAsync("p1", DateTimeOffset.UnixEpoch);
            await s.PutFileAsync("p1", "RimboData", [7, 7], SHA256.HashData([7, 7]), 100, 10, DateTimeOffset.UnixEpoch);
        }
        // With write-ahead logging off, a disposed store must leave the database as a single file,
        // with no journal beside it.
        Assert.Equal(["cloud.db"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        await using (var s = new SqliteCloudStore(path, wal: false))
        {
            await s.InitializeAsync();
            Assert.Equal([7, 7], await s.GetFileAsync("p1", "RimboData"));
        }
    }
}

public sealed class PostgresStorageTests : StorageSuite
{
    protected override async Task<(ICloudStore Store, Func<Task> Cleanup)> OpenAsync()
    {
        // Must come before NewDatabaseAsync, which assumes the connection string is not null.
        Skip.If(TestPostgres.ConnectionString is null, TestPostgres.SkipReason);
        var (cs, drop) = await TestPostgres.NewDatabaseAsync();
        return (new PostgresCloudStore(cs), drop);
    }
}
