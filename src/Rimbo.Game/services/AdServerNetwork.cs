using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// The primary ad network on the desktop: a self-hosted ad server (setting <c>AdServer</c>)
/// that hands out rewarded creatives (<c>GET /v1/ads/rewarded?unit=…</c>) and counts their
/// impressions and completions (<c>POST /v1/ads/{id}/report</c>). The ad itself runs on the
/// game's ad screen. With no server set, no consent for network ads, or a server that does not
/// answer, every load fails, and the game falls back to its second network for the run.
/// </summary>
public sealed partial class AdServerNetwork : IRewardedAdSdk
{
    /// <summary>The largest creative accepted (picture included, as base64 PNG).</summary>
    public const int MaxCreativeBytes = 2 * 1024 * 1024;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    private readonly Uri? _server;
    private readonly MainThreadQueue _mainThread;
    private readonly Func<bool> _mayRequest;
    private readonly HttpMessageHandler? _handler;
    private readonly Lock _httpGate = new();
    private HttpClient? _http;

    /// <param name="server">The server's base address (http or https), or null for none.</param>
    /// <param name="mayRequest">Whether the player's consent allows contacting the server now.</param>
    public AdServerNetwork(Uri? server, MainThreadQueue mainThread, Func<bool> mayRequest, HttpMessageHandler? handler = null)
    {
        _server = server;
        _mainThread = mainThread;
        _mayRequest = mayRequest;
        _handler = handler;
    }

    // Made at the first request: the HTTP stack is megabytes of code and memory that a game with
    // no ad server, or a player who never asks for an ad, never needs.
    private HttpClient Http()
    {
        lock (_httpGate)
        {
            if (_http is null)
            {
                _http = _handler is null ? new HttpClient { Timeout = Timeout } : new HttpClient(_handler) { Timeout = Timeout };
                _http.DefaultRequestHeaders.UserAgent.ParseAdd("Rimbo");
            }
            return _http;
        }
    }

    public void ExecuteOnMainThread(Action action) => _mainThread.Post(action);

    /// <summary>
    /// Completes even without a server, with the adapter marked not ready, because AdControl
    /// requests its first ad from this callback. The callback runs on a pool thread.
    /// </summary>
    public void Initialize(Action<IReadOnlyDictionary<string, bool>> onComplete) =>
        _ = Task.Run(() => onComplete(new Dictionary<string, bool> { ["AdServerAdapter"] = _server is not null }));

    public void LoadRewarded(string unitId, Action<IRewardedAd?, string?> onLoaded)
    {
        // This refusal and the next call back on the caller's thread before LoadRewarded returns;
        // the other results arrive from a pool thread.
        if (_server is null) { onLoaded(null, "no ad server is set"); return; }
        if (!_mayRequest()) { onLoaded(null, "network ads are not allowed"); return; }
        _ = Task.Run(async () =>
        {
            try
            {
                var creative = await FetchAsync(unitId).ConfigureAwait(false);
                if (creative is null) { onLoaded(null, "no fill"); return; }
                onLoaded(new ServerAd(this, unitId, creative), null);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or FormatException or InvalidDataException)
            {
                // A timeout arrives as TaskCanceledException and bad base64 as FormatException.
                // The message becomes the load error, on which AdControl switches to the second
                // network.
                onLoaded(null, ex.Message);
            }
        });
    }

    private async Task<CreativeReply?> FetchAsync(string unitId)
    {
        var uri = new Uri(_server!, "v1/ads/rewarded?unit=" + Uri.EscapeDataString(unitId));
        using var response = await Http().GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NoContent) return null;
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength is > MaxCreativeBytes) throw new InvalidDataException("the creative is too large");
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var bytes = await ReadCappedAsync(stream, MaxCreativeBytes).ConfigureAwait(false);
        var reply = System.Text.Json.JsonSerializer.Deserialize(bytes, AdJson.Default.CreativeReply)
            ?? throw new InvalidDataException("an empty creative");
        if (!IdPattern().IsMatch(reply.Id ?? "")) throw new InvalidDataException("the creative's id is not a plain name");
        if (reply.Image is { Length: > 0 } b64) reply.Pixels = Png.Decode(Convert.FromBase64String(b64)) ?? throw new InvalidDataException("the picture is not a PNG");
        return reply;
    }

    private static async Task<byte[]> ReadCappedAsync(Stream stream, int cap)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never exceeds the cap: with 2,097,000 bytes
            // held, a chunk of 200 would make 2,097,200, above 2,097,152, and throws. Exactly the
            // cap is accepted.
            if (buffer.Length + n > cap) throw new InvalidDataException("the creative is too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Tells the server an ad was seen or completed; failures are only logged.</summary>
    private void Report(string id, string unit, string kind)
    {
        if (_server is null || !_mayRequest()) return;
        var uri = new Uri(_server, "v1/ads/" + id + "/report");
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await Http().PostAsJsonAsync(uri, new AdReport { Unit = unit, Event = kind }, AdJson.Default.AdReport).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) Log.Warning("the ad server refused a " + kind + " report: " + (int)response.StatusCode);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                Log.Warning("the ad server did not take a " + kind + " report: " + ex.Message);
            }
        });
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    /// <summary>A creative as the server sends it.</summary>
    public sealed class CreativeReply
    {
        [JsonPropertyName("id")] public string? Id { get; set; }
        [JsonPropertyName("headline")] public string? Headline { get; set; }
        [JsonPropertyName("body")] public string? Body { get; set; }
        [JsonPropertyName("image")] public string? Image { get; set; }
        /// <summary>
        /// Seconds. When the server omits it, it stays 0 and AdCreative.Duration raises it to 3.
        /// </summary>
        [JsonPropertyName("duration")] public float Duration { get; set; }
        [JsonPropertyName("link")] public string? Link { get; set; }
        /// <summary>
        /// Filled by FetchAsync after decoding; Show turns it into a texture on the main thread.
        /// </summary>
        [JsonIgnore] public Image? Pixels { get; set; }
    }

    public sealed class AdReport
    {
        [JsonPropertyName("unit")] public string Unit { get; set; } = "";
        [JsonPropertyName("event")] public string Event { get; set; } = "";
    }

    [JsonSerializable(typeof(CreativeReply))]
    [JsonSerializable(typeof(AdReport))]
    internal sealed partial class AdJson : JsonSerializerContext;

    /// <summary>One loaded ad of the server, shown on the game's ad screen.</summary>
    private sealed class ServerAd(AdServerNetwork network, string unit, CreativeReply reply) : IRewardedAd
    {
        private bool _shown, _destroyed;
        private Texture? _picture;

        public event Action? Opened;
        public event Action<string>? FailedToShow;
        public event Action? Closed;

        public string AdapterClassName => "AdServerAdapter";

        public bool CanShowAd() => !_shown && !_destroyed;

        public void Show(Action onUserEarnedReward)
        {
            // Set before the work is queued, so CanShowAd turns false at once. A show that fails
            // also uses up the ad.
            _shown = true;
            network.ExecuteOnMainThread(() =>
            {
                var screen = RewardedAdScreen.instance;
                // Leaves before Opened and the impression report, so a failed show raises
                // FailedToShow alone.
                if (screen is null || screen.IsShowing) { FailedToShow?.Invoke("the ad screen is not available"); return; }
                if (reply.Pixels is { } pixels) _picture = new Texture(pixels, "ad " + reply.Id) { Wrap = TextureWrap.Clamp, MipMaps = false };
                var ad = new AdCreative(reply.Id!, reply.Headline ?? "", reply.Body ?? "", _picture, reply.Duration, reply.Link ?? "");
                Opened?.Invoke();
                network.Report(ad.Id, unit, "impression");
                screen.Present(ad, completed =>
                {
                    if (completed)
                    {
                        // Must come before Closed: AdControl decides on the payout after Closed,
                        // from the flag this callback sets. An ad ended early skips it and only
                        // closes.
                        onUserEarnedReward();
                        network.Report(ad.Id, unit, "complete");
                    }
                    Closed?.Invoke();
                });
            });
        }

        public void Destroy()
        {
            _destroyed = true;
            // The screen was given this same texture, so call Destroy only once the ad has closed.
            // It is null when the ad was never shown or had no picture.
            _picture?.Dispose();
            _picture = null;
        }
    }
}
