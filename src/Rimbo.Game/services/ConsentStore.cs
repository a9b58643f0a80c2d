using System.Text.Json;
using System.Text.Json.Serialization;
using Rimbo.Engine.Platform;

namespace Rimbo.Game.PlatformServices;

/// <summary>Where the player's consent stands, in the names consent services use.</summary>
public enum ConsentStatus { Unknown, Required, NotRequired, Obtained }

/// <summary>
/// The player's consent choice, kept apart from the save file in <c>consent.json</c> of the data
/// folder (so that a restored backup or a reset aquarium does not decide it for them): whether
/// they were asked, and whether they allowed usage statistics and network ads.
/// </summary>
public sealed partial class ConsentStore(string path)
{
    public string Path { get; } = path;

    public static ConsentStore InDataFolder() => new(System.IO.Path.Combine(AppPaths.DataDir, "consent.json"));

    /// <summary>The stored decision; unknown when there is none or the file cannot be read.</summary>
    public (ConsentStatus Status, bool Allowed) Read()
    {
        try
        {
            if (!File.Exists(Path)) return (ConsentStatus.Unknown, false);
            var record = JsonSerializer.Deserialize(File.ReadAllBytes(Path), ConsentJson.Default.ConsentRecord);
            if (record is null || !Enum.TryParse<ConsentStatus>(record.Status, out var status)) return (ConsentStatus.Unknown, false);
            return (status, status == ConsentStatus.Obtained && record.Allowed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("the consent choice could not be read; the player will be asked again: " + ex.Message);
            return (ConsentStatus.Unknown, false);
        }
    }

    /// <summary>Stores a decision (replacing the file whole); false when it could not be written.</summary>
    public bool Write(ConsentStatus status, bool allowed, DateTime decidedUtc)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            var tmp = Path + ".tmp";
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(new ConsentRecord
            {
                Status = status.ToString(),
                Allowed = allowed,
                Decided = decidedUtc.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
            }, ConsentJson.Default.ConsentRecord));
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the consent choice could not be stored: " + ex.Message);
            return false;
        }
    }

    /// <summary>Forgets the decision, so that the next start asks again.</summary>
    public void Reset()
    {
        try { File.Delete(Path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("the consent choice could not be reset: " + ex.Message); }
    }

    public sealed class ConsentRecord
    {
        [JsonPropertyName("status")] public string Status { get; set; } = "";
        [JsonPropertyName("allowed")] public bool Allowed { get; set; }
        [JsonPropertyName("decided")] public string Decided { get; set; } = "";
    }

    [JsonSerializable(typeof(ConsentRecord))]
    internal sealed partial class ConsentJson : JsonSerializerContext;
}
