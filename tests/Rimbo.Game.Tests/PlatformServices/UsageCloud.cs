using Rimbo.Cloud;
using Rimbo.Cloud.Core;

namespace Rimbo.Game.Tests.PlatformServices;

/// <summary>
/// The backup service, started for real on a free loopback port with a data folder of its own
/// (where an operator puts ad creatives and remote settings) and a known operator token.
/// </summary>
internal sealed class UsageCloud : IAsyncDisposable
{
    public const string OperatorToken = "operator-test-token";

    private readonly Microsoft.AspNetCore.Builder.WebApplication _app;

    public UsageCloud()
    {
        _app = CloudApp.Create([], new Dictionary<string, string?>
        {
            ["Listen"] = "http://127.0.0.1:0",
            ["Database"] = "sqlite",
            ["DataDir"] = DataDir,
            ["PasswordIterations"] = "1000",
            ["OperatorToken"] = OperatorToken,
            ["Logging:LogLevel:Default"] = "Warning",
        });
        Program.MapResources(_app);
        _app.StartAsync().GetAwaiter().GetResult();
        Address = _app.Address();
    }

    public string DataDir { get; } = Directory.CreateTempSubdirectory("rimbo-usage-svc-").FullName;
    public Uri Address { get; }

    /// <summary>The event counts of today as the operator reads them: name → count.</summary>
    public async Task<Dictionary<string, long>> CountsAsync()
    {
        using var http = new HttpClient { BaseAddress = Address };
        http.DefaultRequestHeaders.Authorization = new("Bearer", OperatorToken);
        var rows = await System.Net.Http.Json.HttpClientJsonExtensions.GetFromJsonAsync<List<CountRow>>(http, "v1/events/summary");
        return rows!.GroupBy(r => r.Event).ToDictionary(g => g.Key, g => g.Sum(r => r.Count));
    }

    private sealed record CountRow(string Day, string Event, long Count);

    public Task StopAsync() => _app.StopAsync(new CancellationToken(canceled: true));

    public async ValueTask DisposeAsync()
    {
        var store = (ICloudStore)_app.Services.GetService(typeof(ICloudStore))!;
        await _app.DisposeAsync();
        await store.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
