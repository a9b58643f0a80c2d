/*
 * Measures cloud backup and restore on the local machine, with the service hosted inside this
 * process. RunAsync first calls Flow for each kind of cloud, which drives the game's own
 * CloudBackup in headless scenes, and then Load, which sends plain HTTP requests for many players
 * at once. Each of these runs starts with a database or folder of its own, so none sees another's
 * data. Two static collections link the steps: Drops holds the clean-up of the databases made on
 * the way, and Stores keeps the credentials of a backup for the restore that follows.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using Rimbo.Cloud;
using Rimbo.Cloud.Client;
using Rimbo.Cloud.Core;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Core;

namespace Rimbo.Bench;

/// <summary>
/// The cloud backup on loopback.
/// Flow: a full aquarium (10 tanks, 30 fish, 30 painted textures) backed up by the game's
/// CloudBackup from one data folder and restored into an empty one, through the service (SQLite,
/// and PostgreSQL when a server is given) and through the embedded default; frames are stepped on
/// the main thread throughout and the longest one is reported.
/// Load: PLAYERS simulated players at once (default 200), each doing one backup (new player,
/// credentials, entry, FILES files) then one restore (sign-in, list, every file), against the
/// service over SQLite and over PostgreSQL; requests per second, p50/p99 latency, errors, and a
/// byte-for-byte check of every file that came back. Bounded: each player does one round.
/// The PostgreSQL server: RIMBO_BENCH_POSTGRES or RIMBO_TEST_POSTGRES (a connection string); a
/// database of its own is made and dropped.
/// Prints: cloud part=flow cloud=KIND storage=S backup_ms=.. restore_ms=.. bytes_up=.. bytes_down=.. longest_frame_ms=..
///         cloud part=load storage=S players=N requests=R rps=.. p50_ms=.. p99_ms=.. errors=E files_checked=F mismatches=M
/// Arguments: [players] [files per player] [file bytes]
/// </summary>
public static class CloudBenchmark
{
    public const string Name = "cloud";
    /// <summary>
    /// Used by the service and by the embedded cloud, so their times stay comparable. A higher
    /// number makes setting a password and signing in slower.
    /// </summary>
    private const int Iterations = 10_000;

    public static void Run(string[] args)
    {
        int players = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 200;
        int files = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 31;
        int fileBytes = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 16_384;
        Log.WriteToStandardError = false;
        // The first variable wins when it is not empty, otherwise the second is taken. When the
        // result is null the PostgreSQL runs are left out.
        var pg = Environment.GetEnvironmentVariable("RIMBO_BENCH_POSTGRES") is { Length: > 0 } b ? b
            : Environment.GetEnvironmentVariable("RIMBO_TEST_POSTGRES");
        Console.WriteLine($"# password iterations {Iterations} (the service's default is 600000); PostgreSQL: {(pg is null ? "none given" : "yes")}");

        RunAsync(players, files, fileBytes, pg).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs the parts one after another, so that they do not compete for the processor. The
    /// clean-up in the finally block also happens when one of them fails.
    /// </summary>
    private static async Task RunAsync(int players, int files, int fileBytes, string? pg)
    {
        var root = Directory.CreateTempSubdirectory("rimbo-bench-cloud-").FullName;
        try
        {
            // The flow through each kind of cloud.
            await using (var svc = await Service.StartAsync("sqlite", Path.Combine(root, "svc.db")))
                Flow("service", "sqlite", root, counter => new HttpCloudServices(svc.Address, counter));
            if (pg is not null)
                await using (var svc = await Service.StartAsync("postgres", await NewDatabase(pg)))
                    Flow("service", "postgres", root, counter => new HttpCloudServices(svc.Address, counter));
            var backupDir = Path.Combine(root, "embedded");
            // There is no HTTP here, so the counter is ignored and Flow takes the sizes from the
            // folders instead.
            Flow("embedded", "sqlite", root, _ => new EmbeddedCloudServices(backupDir, new CloudLimits { PasswordIterations = Iterations }));

            // Many players at once.
            await using (var svc = await Service.StartAsync("sqlite", Path.Combine(root, "load.db")))
                await Load(svc, "sqlite", players, files, fileBytes);
            if (pg is not null)
                await using (var svc = await Service.StartAsync("postgres", await NewDatabase(pg)))
                    await Load(svc, "postgres", players, files, fileBytes);
        }
        finally
        {
            // Pooled connections stay open after use, so they are closed before their databases
            // are dropped.
            NpgsqlConnection.ClearAllPools();
            foreach (var drop in Drops) await drop();
            // A file still in use does not fail the benchmark; the temporary folder is then left
            // behind.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // ------------------------------------------------------------------ the service

    private sealed class Service : IAsyncDisposable
    {
        private readonly Microsoft.AspNetCore.Builder.WebApplication _app;
        private Service(Microsoft.AspNetCore.Builder.WebApplication app, string address) { _app = app; Address = address; }
        public string Address { get; }

        public static async Task<Service> StartAsync(string database, string connection)
        {
            // Port 0 lets the system pick a free one, so the address is known only after the
            // start. All simulated players come from one address, which is why the limits per
            // address are raised so far; at ordinary limits the load would measure refusals.
            var app = CloudApp.Create([], new Dictionary<string, string?>
            {
                ["Listen"] = "http://127.0.0.1:0",
                ["Database"] = database,
                ["ConnectionString"] = connection,
                ["PasswordIterations"] = Iterations.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["SignInsPerAddressPerMinute"] = "1000000",
                ["SignInsPerUserPerMinute"] = "1000",
                ["NewPlayersPerAddressPerMinute"] = "1000000",
                ["Logging:LogLevel:Default"] = "Warning",
            });
            // The routes are added before the server starts to listen.
            global::Program.MapResources(app);
            await app.StartAsync();
            return new Service(app, app.Address().ToString());
        }

        public async ValueTask DisposeAsync()
        {
            // Fetched first, because the container cannot be asked once the app is disposed, and
            // closed last, so that requests still finishing have their store.
            var store = (ICloudStore)_app.Services.GetService(typeof(ICloudStore))!;
            await _app.DisposeAsync();
            await store.DisposeAsync();
        }
    }

    /// <summary>
    /// Filled by NewDatabase and run by RunAsync at the end.
    /// </summary>
    private static readonly List<Func<Task>> Drops = new();

    /// <summary>
    /// Creates an empty database and returns a connection string for it. The given connection must
    /// be allowed to create and drop databases.
    /// </summary>
    private static async Task<string> NewDatabase(string admin)
    {
        // A random name keeps runs on the same server apart. It goes into the SQL as text, since a
        // database name cannot be a parameter; it holds just the prefix and twelve hex digits.
        var name = "rimbo_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        Drops.Add(async () =>
        {
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            // FORCE ends sessions that are still connected, which would otherwise make the drop
            // fail.
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        });
        // Below the server's own limit of connections (100 by default), with room for others.
        var b = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 40 };
        return b.ToString();
    }

    /// <summary>Counts the bytes of every request and response body on the wire.</summary>
    private sealed class ByteCounter() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Fields and not properties, because Interlocked needs a reference to them.
        /// </summary>
        public long Up, Down;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Reading the body buffers it, so it can still be sent afterwards.
            if (request.Content is { } c) Interlocked.Add(ref Up, (await c.ReadAsByteArrayAsync(ct)).Length);
            var r = await base.SendAsync(request, ct);
            // Buffered first, so that the length is known even when the response came without a
            // Content-Length header. Headers are not counted.
            await r.Content.LoadIntoBufferAsync(ct);
            Interlocked.Add(ref Down, r.Content.Headers.ContentLength ?? 0);
            return r;
        }
    }

    // ------------------------------------------------------------------ the game's flow

    private static void Flow(string kind, string storage, string root, Func<ByteCounter, ICloudServices> make)
    {
        // One counter serves both halves, so the figures of the backup have to be read before the
        // restore starts.
        var counter = new ByteCounter();
        var a = Path.Combine(root, kind + "-" + storage + "-a");
        var b = Path.Combine(root, kind + "-" + storage + "-b");
        var host = new HeadlessHost();

        // CloudBackup.instance is looked up inside the lambda, as InScene creates the component
        // before it calls the flow.
        var (backupMs, frameUp) = InScene(host, a, () => make(counter), () => FullAquarium(a), () => CloudBackup.instance!.UploadFlow());
        // Down is noted here so that bytes_down covers the restore alone; up leaves out what the
        // restore sends.
        long up = counter.Up, downBefore = counter.Down;
        // Folder b starts empty, like a new device, and signs in with the credentials that the
        // backup saved for a.
        var (restoreMs, frameDown) = InScene(host, b, () => make(counter), () => { }, () =>
            CloudBackup.instance!.RestoreFlow(CredentialsOf(a).Id, CredentialsOf(a).Password));
        // Each texture of a must have the same bytes under the same name in b. A missing file
        // throws instead of giving false.
        bool same = Directory.GetFiles(Path.Combine(a, "texture")).All(f =>
            File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, "texture", Path.GetFileName(f)))));
        Report.Line(Name, ("part", "flow"), ("cloud", kind), ("storage", storage), ("backup_ms", backupMs), ("restore_ms", restoreMs),
            ("bytes_up", kind == "embedded" ? FolderBytes(a) : up), ("bytes_down", kind == "embedded" ? FolderBytes(b) : counter.Down - downBefore),
            ("longest_frame_ms", Math.Max(frameUp, frameDown)), ("restored_same", same));
    }

    /// <summary>
    /// The credential store of each data folder, put in by InScene and read by CredentialsOf.
    /// </summary>
    private static readonly Dictionary<string, FileCredentialStore> Stores = new();

    private static (string Id, string Password) CredentialsOf(string dir)
    {
        var s = Stores[dir];
        return (s.Get("username") ?? "", s.Get("password") ?? "");
    }

    /// <summary>
    /// The textures plus the save file, both of which must exist in dir.
    /// </summary>
    private static long FolderBytes(string dir) =>
        Directory.GetFiles(Path.Combine(dir, "texture")).Sum(f => new FileInfo(f).Length) + new FileInfo(Path.Combine(dir, DataManager.SaveFileName)).Length;

    /// <summary>Runs one flow in a headless scene, stepping frames until it ends; wall time and the longest frame.</summary>
    private static (double Ms, double LongestFrameMs) InScene(HeadlessHost host, string dir, Func<ICloudServices> services, Action setup, Func<Task> flow)
    {
        Directory.CreateDirectory(dir);
        AppPaths.Override(dir, Path.Combine(dir, "cache"));
        // The game's static state outlives a scene, so it is reset to keep the restore from seeing
        // the tanks of the backup. The statics this run needs are set after it.
        GameStatics.ResetAll();
        // Set before the component is added, so it is there when CloudBackup asks for its
        // services.
        CloudBackup.ServicesFactory = services;
        var scene = host.CreateScene();
        DataManager.Credentials = Stores[dir] = new FileCredentialStore(Path.Combine(dir, "credentials.json"));
        scene.CreateNode("CloudBackup").AddComponent<CloudBackup>();
        setup();
        // One frame goes by before the clock starts, so new components have had a step before the
        // flow begins.
        host.Step();
        var sw = Stopwatch.StartNew();
        var task = flow();
        double longest = 0;
        // Keeps the frames going while the flow runs, as the game would, and times each step
        // alone. The sleep lies outside the timed span and yields the processor to the flow's
        // background work.
        while (!task.IsCompleted)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Thread.Sleep(1);
        }
        // A failed flow stops the benchmark instead of being reported as a time.
        if (task.IsFaulted) throw task.Exception!;
        return (sw.Elapsed.TotalMilliseconds, longest);
    }

    /// <summary>10 tanks, 30 fish (every one painted), 30 painted textures of 512 x 512.</summary>
    private static void FullAquarium(string dir)
    {
        var tex = Path.Combine(dir, "texture");
        Directory.CreateDirectory(tex);
        // A fixed seed gives the same pictures, and so the same upload size, on each run.
        var rng = new Random(7);
        for (int i = 0; i < 30; i++)
        {
            var img = new Image(512, 512);
            for (int p = 0; p < img.Rgba.Length; p += 4)
            {
                // Four bytes per pixel: p = 2052 is pixel 513, so x = 1 and y = 1.
                int x = p / 4 % 512, y = p / 4 / 512;
                // The casts wrap at 256, which gives each picture its own pattern. The random part
                // of green makes the PNG harder to compress.
                img.Rgba[p] = (byte)(x * (i + 1)); img.Rgba[p + 1] = (byte)(y + rng.Next(24)); img.Rgba[p + 2] = (byte)((x ^ y) + i * 8); img.Rgba[p + 3] = 255;
            }
            // Fish 5 becomes c2_5. The file and the fish share the key, and i / 3 gives three fish
            // to each number from 0 to 9.
            var key = $"c{i % 4 + 1}_{i}";
            File.WriteAllBytes(Path.Combine(tex, key + ".png"), Png.Encode(img));
            DataManager.AddPlayerFish(key, DeviceClock.Now.AddDays(-i), 1f + i / 60f, i / 3);
        }
        while (DataManager.tank_list.Count < 10) DataManager.AddTank(DataManager.tank_list.Count * 3, DataManager.tank_list.Count % 5);
        DataManager.SavePlayerFishList();
        DataManager.UserGold = 12345;
    }

    // ------------------------------------------------------------------ many players

    private static async Task Load(Service svc, string storage, int players, int files, int fileBytes)
    {
        // One connection per player, so that latencies do not include waiting for a free
        // connection.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = players, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(svc.Address), Timeout = TimeSpan.FromMinutes(2) };
        // Players run on several threads, hence the concurrent bag here and Interlocked for the
        // counters.
        var latencies = new ConcurrentBag<double>();
        int errors = 0, checkedFiles = 0, mismatches = 0;

        // Sends one request and records the time until the whole body has arrived. An error status
        // is counted and the response still returned; a request that throws leaves no latency and
        // is counted in Player.
        async Task<HttpResponseMessage> Send(HttpMethod m, string path, HttpContent? body, string? token)
        {
            using var req = new HttpRequestMessage(m, path) { Content = body };
            if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            long t0 = Stopwatch.GetTimestamp();
            var r = await http.SendAsync(req);
            await r.Content.LoadIntoBufferAsync();
            latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (!r.IsSuccessStatusCode) Interlocked.Increment(ref errors);
            return r;
        }

        // One player's round, with one request at a time. An exception ends the round and adds one
        // error, so the requests left out are missing from the totals.
        async Task Player(int n)
        {
            try
            {
                var data = Enumerable.Range(0, files).Select(f =>
                {
                    var bytes = new byte[fileBytes];
                    // Seeded by player and file: player 3, file 5 uses 3005. With up to 1000 files
                    // no seed repeats, so getting another player's file back would show as a
                    // mismatch.
                    new Random(n * 1000 + f).NextBytes(bytes);
                    return (Key: f == 0 ? "RimboData" : $"c1_{f}", Bytes: bytes);
                }).ToList();
                var session = (await (await Send(HttpMethod.Post, "v1/players", null, null)).Content.ReadFromJsonAsync<SessionView>())!;
                // The player's number in hex, 00c8 for 200, keeps two players apart even if they
                // draw the same random name.
                string user = CloudBackup.GenerateUsername() + n.ToString("x4", System.Globalization.CultureInfo.InvariantCulture), pw = CloudBackup.GeneratePassword();
                await Send(HttpMethod.Put, "v1/account/credentials", JsonContent.Create(new { username = user, password = pw }), session.Token);
                await Send(HttpMethod.Put, "v1/entries/username", JsonContent.Create(new { value = user }), session.Token);
                foreach (var (key, bytes) in data) await Send(HttpMethod.Put, "v1/files/" + key, new ByteArrayContent(bytes), session.Token);

                // Signs in anew with the credentials just set, as a second device would, and uses
                // the token of that session from here on.
                var signIn = (await (await Send(HttpMethod.Post, "v1/sessions", JsonContent.Create(new { username = user, password = pw }), null)).Content.ReadFromJsonAsync<SessionView>())!;
                var listed = (await (await Send(HttpMethod.Get, "v1/files", null, signIn.Token)).Content.ReadFromJsonAsync<List<FileView>>())!;
                // A list of the wrong length counts as one mismatch, however many files are
                // missing.
                if (listed.Count != files) Interlocked.Increment(ref mismatches);
                foreach (var (key, bytes) in data)
                {
                    var r = await Send(HttpMethod.Get, "v1/files/" + key, null, signIn.Token);
                    if (!r.IsSuccessStatusCode) continue; // counted as an error
                    var got = await r.Content.ReadAsByteArrayAsync();
                    Interlocked.Increment(ref checkedFiles);
                    if (!got.AsSpan().SequenceEqual(bytes)) Interlocked.Increment(ref mismatches);
                }
            }
            catch (Exception)
            {
                Interlocked.Increment(ref errors);
            }
        }

        var sw = Stopwatch.StartNew();
        // Starts all the players together on the thread pool and waits for the last one.
        await Task.WhenAll(Enumerable.Range(0, players).Select(n => Task.Run(() => Player(n))));
        sw.Stop();
        var all = latencies.ToArray();
        Array.Sort(all);
        // The value at rank count times q, rounded up: of 5 latencies, q = 0.5 gives index 2 and q
        // = 0.99 gives index 4. The Min keeps the index inside the array.
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(all.Length * q) - 1)];
        // Responses with an error status count in requests and rps too. With the defaults a full
        // round is 67 requests a player, so 200 players make 13400; a lower figure means rounds
        // were cut short.
        Report.Line(Name, ("part", "load"), ("storage", storage), ("players", players), ("files_each", files), ("file_bytes", fileBytes),
            ("requests", all.Length), ("seconds", sw.Elapsed.TotalSeconds), ("rps", all.Length / sw.Elapsed.TotalSeconds),
            ("p50_ms", P(0.5)), ("p99_ms", P(0.99)), ("errors", errors), ("files_checked", checkedFiles), ("mismatches", mismatches));
    }
}
