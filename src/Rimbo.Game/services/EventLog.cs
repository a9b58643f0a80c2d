using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rimbo.Engine.Platform;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// The analytics service on the desktop. Events go to a JSON Lines file in the data folder
/// (<c>analytics/events.jsonl</c>, one event per line, at most <see cref="MaxFileBytes"/> before
/// it rolls over to <c>events.1.jsonl</c>), which the player can always read; with the
/// <c>AnalyticsServer</c> setting they also go in batches to the backup service. The dependency
/// check answers only once the player's consent is known: available when they allowed usage
/// statistics, disabled otherwise, so nothing is written or sent before or against their choice.
/// </summary>
public sealed class EventLog : IAnalyticsSdk
{
    public const long MaxFileBytes = 512 * 1024;

    private readonly string _folder;
    private readonly Func<bool?> _consent;
    private readonly EventUploader? _uploader;
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);
    private Action<DependencyStatus>? _pendingCheck;
    private bool _enabled;
    private string _instanceId = "";
    private int _writeFailures;

    /// <param name="folder">Where the event files and the app-instance id live.</param>
    /// <param name="consent">The player's choice: true allowed, false refused, null not yet known.</param>
    public EventLog(string folder, Func<bool?> consent, EventUploader? uploader)
    {
        _folder = folder;
        _consent = consent;
        _uploader = uploader;
    }

    public string EventsPath => Path.Combine(_folder, "events.jsonl");

    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        lock (_gate) _pendingCheck = done;
        ConsentChanged();
    }

    /// <summary>Answers a waiting dependency check once the consent is known (the consent flow calls this when it ends).</summary>
    public void ConsentChanged()
    {
        Action<DependencyStatus>? done;
        bool allowed;
        lock (_gate)
        {
            var choice = _consent();
            if (choice is null || _pendingCheck is null) return;
            done = _pendingCheck;
            _pendingCheck = null;
            allowed = choice.Value;
            _enabled = allowed;
        }
        done(allowed ? DependencyStatus.Available : DependencyStatus.UnavailableDisabled);
    }

    public void SetUserProperty(string name, string value)
    {
        lock (_gate)
        {
            if (!_enabled) return;
            _properties[name] = value;
        }
        Append(Line(w => { w.WriteString("property", name); w.WriteString("value", value); }));
    }

    public void GetAppInstanceId(Action<string> done)
    {
        lock (_gate)
        {
            if (!_enabled) return;
            if (_instanceId.Length == 0) _instanceId = LoadOrMakeInstanceId();
        }
        done(_instanceId);
    }

    public void LogEvent(string name) => Event(name, null, null, null);

    public void LogEvent(string name, string parameter, string value) => Event(name, parameter, value, null);

    public void LogEvent(string name, string parameter, long value) => Event(name, parameter, null, value);

    private void Event(string name, string? parameter, string? text, long? number)
    {
        lock (_gate) if (!_enabled) return;
        var time = DateTime.UtcNow;
        Append(Line(w =>
        {
            w.WriteString("event", name);
            if (parameter is not null)
            {
                w.WriteString("param", parameter);
                if (number is { } n) w.WriteNumber("value", n); else w.WriteString("value", text);
            }
        }, time));
        _uploader?.Add(new UploadedEvent(time, name, parameter, text, number));
    }

    private byte[] Line(Action<Utf8JsonWriter> body, DateTime? at = null)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", (at ?? DateTime.UtcNow).ToString("o", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Append(byte[] line)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(_folder);
                var path = EventsPath;
                if (File.Exists(path) && new FileInfo(path).Length + line.Length > MaxFileBytes)
                    File.Move(path, Path.Combine(_folder, "events.1.jsonl"), overwrite: true);
                using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                f.Write(line);
                if (_writeFailures > 0)
                {
                    Log.Warning("analytics: " + _writeFailures + " events could not be written before this one");
                    _writeFailures = 0;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (_writeFailures++ == 0) Log.Warning("analytics: the event file cannot be written: " + ex.Message);
            }
        }
    }

    /// <summary>A random id made once for this data folder and kept in it.</summary>
    private string LoadOrMakeInstanceId()
    {
        var path = Path.Combine(_folder, "instance-id");
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length == 32 && kept.All(Uri.IsHexDigit)) return kept;
            }
            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            Directory.CreateDirectory(_folder);
            File.WriteAllText(path, id, Encoding.ASCII);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics: the app-instance id cannot be kept: " + ex.Message);
            return Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        }
    }

    /// <summary>The user properties set so far (the uploader sends them with each batch).</summary>
    public IReadOnlyDictionary<string, string> Properties
    {
        get { lock (_gate) return new Dictionary<string, string>(_properties); }
    }

    public string InstanceId { get { lock (_gate) return _instanceId; } }
}
