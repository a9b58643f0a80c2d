/*
 * Resolves settings as strings through layers: in-process overrides, then environment variables,
 * then a JSON file that is parsed on the first lookup to get that far and kept for the rest of the
 * process. File values are flattened to text on loading, arrays becoming comma-joined strings,
 * which is the form the list lookup splits again. The host and port parser keeps no state and
 * works on any string, such as one entry of a list.
 */
using System.Text;
using System.Text.Json;

namespace Rimbo.Engine.Platform;

/// <summary>
/// Settings of the build: appsettings.json beside the executable, each key overridable by an
/// environment variable RIMBO_ + the key in upper case with words joined by "_"
/// (NtpServers -> RIMBO_NTP_SERVERS).
/// </summary>
public static class Settings
{
    private static Dictionary<string, string>? _file;
    private static readonly Dictionary<string, string> Overrides = new();

    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder("RIMBO_");
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            // A capital starts a word after a lower-case letter or before one, so a run of
            // capitals stays whole: "NTPServer" gives NTP_SERVER and "ServerIP" gives SERVER_IP.
            if (i > 0 && char.IsUpper(c) && (char.IsLower(key[i - 1]) || (i + 1 < key.Length && char.IsLower(key[i + 1]))))
                sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>The value of <paramref name="key"/>: a test override, the environment, the file, else the default.</summary>
    public static string Get(string key, string defaultValue)
    {
        lock (Overrides) if (Overrides.TryGetValue(key, out var o)) return o;
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        // An empty variable counts as unset, so it cannot blank out a file value; an override can
        // be empty and still wins.
        if (!string.IsNullOrEmpty(env)) return env;
        var file = LoadFile();
        return file.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>A comma-separated list setting.</summary>
    public static string[] GetList(string key, string defaultValue) =>
        Get(key, defaultValue).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Sets a value for this process only (tests).</summary>
    public static void Set(string key, string? value)
    {
        lock (Overrides)
        {
            // Null drops the override, so the environment and the file show through again.
            if (value is null) Overrides.Remove(key);
            else Overrides[key] = value;
        }
    }

    private static Dictionary<string, string> LoadFile()
    {
        if (_file is not null) return _file;
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        try
        {
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                // A name that occurs twice keeps its last value.
                foreach (var p in doc.RootElement.EnumerateObject())
                    dict[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString() ?? "",
                        JsonValueKind.Array => string.Join(",", p.Value.EnumerateArray().Select(e => e.ToString())),
                        _ => p.Value.ToString(),
                    };
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException)
        {
            Log.Warning($"settings file {path} could not be read: {ex.Message}");
        }
        // Kept even when the file was missing or unreadable: the empty table then stands, and the
        // file is not tried again.
        _file = dict;
        return dict;
    }

    /// <summary>Splits "host" or "host:port" (IPv6 in brackets) into host and port.</summary>
    public static (string Host, int Port) ParseHostPort(string value, int defaultPort)
    {
        value = value.Trim();
        if (value.StartsWith('['))
        {
            int end = value.IndexOf(']');
            if (end > 0)
            {
                var host = value[1..end];
                // For "[::1]:123", end is 4, the colon is at 5 and the port is parsed from 6. A
                // missing or out-of-range port gives the default, with the brackets still removed.
                if (end + 2 < value.Length + 1 && end + 1 < value.Length && value[end + 1] == ':' && int.TryParse(value[(end + 2)..], out var p6) && p6 is > 0 and < 65536)
                    return (host, p6);
                return (host, defaultPort);
            }
        }
        int colon = value.LastIndexOf(':');
        // Only a single colon separates a port; with several, as in a bare "::1", the whole value
        // is the host.
        if (colon > 0 && value.IndexOf(':') == colon && int.TryParse(value[(colon + 1)..], out var port) && port is > 0 and < 65536)
            return (value[..colon], port);
        return (value, defaultPort);
    }
}
