using System.Globalization;
using System.Text.Json;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;

namespace Rimbo.Game.PlatformServices;

/// <summary>Where a remote-settings answer came from.</summary>
public enum ConfigOrigin { Remote, Cached, Default }

/// <summary>A remote-settings answer: integer settings by key, and their origin.</summary>
public sealed record RemoteConfigResponse(ConfigOrigin Origin, IReadOnlyDictionary<string, long> Settings)
{
    public int GetInt(string key, int defaultValue) =>
        Settings.TryGetValue(key, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : defaultValue;
}

/// <summary>
/// Remote settings, fetched once per run without holding up a frame. Only an answer that came
/// from the server itself changes anything: the daily limit of rewarded videos becomes its
/// "RewardMax" (15 when the key is absent). A cached or default answer leaves the limit at 10.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    public static RemoteConfigManager? instance;

    /// <summary>The service the game talks to; the scene wiring installs the backup service's client.</summary>
    public static IRemoteConfigService? service;

    private bool _fetched;

    static RemoteConfigManager() => GameStatics.OnReset(static () => { instance = null; service = null; });

    protected override void Awake() => instance = this;

    /// <summary>Starts the one fetch of the run; nothing waits on it.</summary>
    public void Init()
    {
        if (_fetched || service is null) return;
        _fetched = true;
        var queue = Scene!.MainThread;
        var fetching = service;
        _ = Task.Run(async () =>
        {
            try
            {
                var response = await fetching.FetchAsync().ConfigureAwait(false);
                if (response is not null) queue.Post(() => ApplyRemoteSettings(response));
            }
            catch (Exception ex)
            {
                // Any failure ends the fetch quietly: nothing changes.
                Log.Info("remote settings not fetched: " + ex.Message);
            }
        });
    }

    public static void ApplyRemoteSettings(RemoteConfigResponse response)
    {
        if (response.Origin != ConfigOrigin.Remote) return;
        DataManager.RewardMaxCount = response.GetInt("RewardMax", 15);
        Log.Info("remote settings applied: RewardMaxCount=" + DataManager.RewardMaxCount.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The remote configuration service as the game calls it.</summary>
public interface IRemoteConfigService
{
    /// <summary>The settings, from the server, else the last cached answer, else the defaults; null when nothing may be asked.</summary>
    Task<RemoteConfigResponse?> FetchAsync();
}

/// <summary>
/// Remote settings from the backup service (<c>GET /v1/config?env=…</c>): integers by key. A
/// good answer is cached in the data folder; a server that does not answer gives the cached
/// answer (origin cached), else none (origin default). Asks only when the player's consent
/// allows network use.
/// </summary>
public sealed class CloudRemoteConfig(Uri server, string environment, string cachePath, Func<bool> mayRequest) : IRemoteConfigService
{
    public const int MaxReplyBytes = 64 * 1024;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5), MaxResponseContentBufferSize = MaxReplyBytes };

    public async Task<RemoteConfigResponse?> FetchAsync()
    {
        if (!mayRequest()) return null;
        try
        {
            var uri = new Uri(server, "v1/config?env=" + Uri.EscapeDataString(environment));
            var bytes = await Http.GetByteArrayAsync(uri).ConfigureAwait(false);
            var settings = Parse(bytes);
            try { await File.WriteAllBytesAsync(cachePath, bytes).ConfigureAwait(false); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("remote settings not cached: " + ex.Message); }
            return new RemoteConfigResponse(ConfigOrigin.Remote, settings);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or InvalidDataException)
        {
            Log.Info("remote settings server did not answer: " + ex.Message);
            try
            {
                if (File.Exists(cachePath)) return new RemoteConfigResponse(ConfigOrigin.Cached, Parse(await File.ReadAllBytesAsync(cachePath).ConfigureAwait(false)));
            }
            catch (Exception cacheError) when (cacheError is IOException or JsonException or InvalidDataException) { Log.Info("remote settings cache unreadable: " + cacheError.Message); }
            return new RemoteConfigResponse(ConfigOrigin.Default, new Dictionary<string, long>());
        }
    }

    /// <summary>Reads <c>{"settings": {"Key": 3, ...}}</c>; keys that are not whole numbers are left out.</summary>
    public static IReadOnlyDictionary<string, long> Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("settings", out var settings) || settings.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no settings object");
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var p in settings.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var v)) result[p.Name] = v;
        return result;
    }
}
