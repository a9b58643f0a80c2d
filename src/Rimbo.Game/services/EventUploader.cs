using System.Net.Http.Json;
using System.Text.Json.Serialization;
using Rimbo.Engine.Platform;

namespace Rimbo.Game.PlatformServices;

/// <summary>One usage event as the backup service stores it.</summary>
public sealed record UploadedEvent(
    [property: JsonPropertyName("time")] DateTime Time,
    [property: JsonPropertyName("event")] string Name,
    [property: JsonPropertyName("param")] string? Parameter,
    [property: JsonPropertyName("text")] string? Text,
    [property: JsonPropertyName("number")] long? Number);

/// <summary>A batch of events from one app instance, with its user properties.</summary>
public sealed record EventBatch(
    [property: JsonPropertyName("instance")] string Instance,
    [property: JsonPropertyName("properties")] IReadOnlyDictionary<string, string> Properties,
    [property: JsonPropertyName("events")] IReadOnlyList<UploadedEvent> Events);

/// <summary>
/// Sends usage events in batches to the backup service (<c>POST /v1/events</c>) from a worker:
/// every <see cref="Interval"/> or once <see cref="BatchSize"/> are waiting. A batch that fails
/// is kept for the next try; past <see cref="MaxPending"/> waiting events the oldest are dropped.
/// </summary>
public sealed partial class EventUploader : IDisposable
{
    public const int BatchSize = 50, MaxPending = 1000;
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(20);

    private readonly Uri _endpoint;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly List<UploadedEvent> _pending = new();
    private readonly object _gate = new();
    private readonly Timer _timer;
    private Func<string> _instance = static () => "";
    private Func<IReadOnlyDictionary<string, string>> _properties = static () => new Dictionary<string, string>();
    private int _sending;
    private int _dropped;

    public EventUploader(Uri server)
    {
        _endpoint = new Uri(server, "v1/events");
        _timer = new Timer(_ => _ = FlushAsync(), null, Interval, Interval);
    }

    /// <summary>Where the instance id and the user properties come from.</summary>
    public void Attach(Func<string> instance, Func<IReadOnlyDictionary<string, string>> properties)
    {
        _instance = instance;
        _properties = properties;
    }

    public int Pending { get { lock (_gate) return _pending.Count; } }

    public void Add(UploadedEvent e)
    {
        bool full;
        lock (_gate)
        {
            _pending.Add(e);
            if (_pending.Count > MaxPending) { _pending.RemoveAt(0); _dropped++; }
            full = _pending.Count >= BatchSize;
        }
        if (full) _ = FlushAsync();
    }

    /// <summary>Sends what waits, one batch at a time; true when nothing is left.</summary>
    public async Task<bool> FlushAsync()
    {
        if (Interlocked.Exchange(ref _sending, 1) == 1) return false;
        try
        {
            while (true)
            {
                List<UploadedEvent> batch;
                lock (_gate)
                {
                    if (_pending.Count == 0) return true;
                    batch = _pending.GetRange(0, Math.Min(BatchSize, _pending.Count));
                }
                var body = new EventBatch(_instance(), _properties(), batch);
                try
                {
                    using var response = await _http.PostAsJsonAsync(_endpoint, body, UploadJson.Default.EventBatch).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode)
                    {
                        Log.Warning("analytics: the server refused a batch: " + (int)response.StatusCode);
                        return false;
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    return false;
                }
                lock (_gate)
                {
                    _pending.RemoveRange(0, Math.Min(batch.Count, _pending.Count));
                    if (_dropped > 0) { Log.Warning("analytics: " + _dropped + " events were dropped while the server did not answer"); _dropped = 0; }
                }
            }
        }
        finally
        {
            Volatile.Write(ref _sending, 0);
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        _http.Dispose();
    }

    [JsonSerializable(typeof(EventBatch))]
    internal sealed partial class UploadJson : JsonSerializerContext;
}
