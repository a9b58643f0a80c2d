/*
 * Starts the service inside the test process and gives tests HTTP clients, captured logs and the
 * data folder to inspect. The constructor merges the caller's settings over test defaults, builds
 * and starts the app, and only then reads the address, because the port is chosen at start.
 * Disposal runs the other way: client, app, store, then folder.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Tests;

/// <summary>The real backup service on a free loopback port over a temporary SQLite database (or a given PostgreSQL one).</summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly TempDir _dir = new();
    private readonly WebApplication _app;

    public TestService(Dictionary<string, string?>? settings = null, TimeProvider? time = null)
    {
        var all = new Dictionary<string, string?>
        {
            ["Listen"] = "http://127.0.0.1:0",
            ["Database"] = "sqlite",
            ["ConnectionString"] = Path.Combine(_dir.Path, "cloud.db"),
            ["PasswordIterations"] = "1000",
            ["Logging:LogLevel:Default"] = "Trace",
        };
        // Applied after the defaults, so a test's value wins for the same key.
        foreach (var (k, v) in settings ?? new()) all[k] = v;
        _app = CloudApp.Create([], all, time, b => b.Logging.AddProvider(new ListLogger(Logs)));
        Program.MapResources(_app);
        // A constructor cannot await, so it blocks until the server is listening.
        _app.StartAsync().GetAwaiter().GetResult();
        BaseAddress = _app.Address();
        Http = new HttpClient { BaseAddress = BaseAddress };
    }

    public Uri BaseAddress { get; }
    public HttpClient Http { get; }

    /// <summary>Every line the service logged.</summary>
    public ConcurrentQueue<string> Logs { get; } = new();

    public string DataDir => _dir.Path;

    /// <summary>
    /// The token is already cancelled, so the host does not wait for open requests to finish.
    /// </summary>
    public async Task StopAsync() => await _app.StopAsync(new CancellationToken(canceled: true));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // Fetched before the app is disposed, because its service provider cannot resolve anything
        // afterwards.
        var store = (ICloudStore)_app.Services.GetService(typeof(ICloudStore))!;
        await _app.DisposeAsync();
        await store.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>A client with its own token.</summary>
    public HttpClient Client(string? token = null)
    {
        var c = new HttpClient { BaseAddress = BaseAddress };
        if (token is not null) c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return c;
    }

    public async Task<SessionView> NewPlayerAsync()
    {
        var r = await Http.PostAsync("/v1/players", null);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<SessionView>())!;
    }

    /// <summary>
    /// One object serves as provider and as logger for every category, so all lines land in one
    /// queue. Requests log from several threads, hence the concurrent queue.
    /// </summary>
    private sealed class ListLogger(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception is added because formatters usually leave it out, and its text must be
        /// searchable too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + " " + exception);
        public void Dispose() { }
    }
}
