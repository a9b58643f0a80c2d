using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Endpoints;

/// <summary>
/// The self-hosted ad server: rewarded creatives the operator puts in the <c>ads</c> folder of
/// the service's data folder (one <c>NAME.json</c> each: headline, body, duration, link, the
/// units it serves, and optionally a picture <c>NAME.png</c> beside it), plus one built-in test
/// creative for the test unit; and the impression and completion reports of the ads shown.
/// </summary>
public static partial class AdEndpoints
{
    public const string TestUnit = "test-rewarded";

    public sealed record CreativeFile(
        [property: JsonPropertyName("headline")] string? Headline,
        [property: JsonPropertyName("body")] string? Body,
        [property: JsonPropertyName("duration")] float Duration,
        [property: JsonPropertyName("link")] string? Link,
        [property: JsonPropertyName("units")] List<string>? Units);

    public sealed record CreativeView(string Id, string Headline, string Body, string? Image, float Duration, string Link);

    public sealed record ReportBody([property: JsonPropertyName("unit")] string? Unit, [property: JsonPropertyName("event")] string? Event);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    /// <summary>GET /v1/ads/rewarded?unit= (a creative, or 204 when none serves the unit); POST /v1/ads/{id}/report {unit, event}.</summary>
    public static void MapAds(this WebApplication app)
    {
        app.MapGet("/v1/ads/rewarded", (HttpContext c, CloudSettings settings) =>
        {
            var unit = c.Request.Query["unit"].ToString();
            if (!IdPattern().IsMatch(unit)) throw new CloudException(CloudError.BadRequest, "the unit is not a plain name");
            var candidates = Creatives(Path.Combine(settings.DataDir, "ads"), unit);
            if (unit == TestUnit) candidates.Add(TestCreative);
            if (candidates.Count == 0) return Results.NoContent();
            return Results.Ok(candidates[RandomNumberGenerator.GetInt32(candidates.Count)]);
        });

        app.MapPost("/v1/ads/{id}/report", async (string id, HttpContext c, CloudAccounts accounts, IUsageStore usage) =>
        {
            if (!IdPattern().IsMatch(id)) throw new CloudException(CloudError.BadKey, "the creative id is not a plain name");
            var body = await RequestBodies.ReadJsonAsync<ReportBody>(c.Request, 4096, c.RequestAborted);
            string name = body.Event switch
            {
                "impression" => "AdImpression",
                "complete" => "AdComplete",
                _ => throw new CloudException(CloudError.BadRequest, "the event is impression or complete"),
            };
            if (body.Unit is not { } unit || !IdPattern().IsMatch(unit)) throw new CloudException(CloudError.BadRequest, "the unit is not a plain name");
            await usage.AddEventsAsync([new StoredEvent("ad-server", name, "creative", id + "@" + unit, null, DateTimeOffset.UtcNow)], c.RequestAborted);
            return Results.NoContent();
        });
    }

    private static readonly CreativeView TestCreative = new("test", "Test ad", "This is a test ad of the ad server.", null, 5f, "");

    /// <summary>The operator's creatives that serve <paramref name="unit"/> (all units when a creative names none).</summary>
    private static List<CreativeView> Creatives(string folder, string unit)
    {
        var found = new List<CreativeView>();
        if (!Directory.Exists(folder)) return found;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            if (!IdPattern().IsMatch(id)) continue;
            try
            {
                var c = JsonSerializer.Deserialize<CreativeFile>(File.ReadAllBytes(file));
                if (c is null || (c.Units is { Count: > 0 } units && !units.Contains(unit))) continue;
                var picture = Path.Combine(folder, id + ".png");
                string? image = File.Exists(picture) && new FileInfo(picture).Length <= 1536 * 1024 ? Convert.ToBase64String(File.ReadAllBytes(picture)) : null;
                found.Add(new CreativeView(id, c.Headline ?? "", c.Body ?? "", image, c.Duration, c.Link ?? ""));
            }
            catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
            {
                // A creative that cannot be read is left out; the others still serve.
            }
        }
        return found;
    }
}
