using System.Text.Json;
using System.Text.RegularExpressions;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Endpoints;

/// <summary>
/// Remote settings for the game: whole numbers by key for each environment, from
/// <c>config.json</c> in the service's data folder (<c>{"production": {"RewardMax": 10}}</c>).
/// An environment with no settings answers an empty set.
/// </summary>
public static partial class ConfigEndpoints
{
    public sealed record ConfigView(Dictionary<string, long> Settings);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex EnvironmentPattern();

    /// <summary>GET /v1/config?env= -> {settings: {key: number}}.</summary>
    public static void MapConfig(this WebApplication app)
    {
        app.MapGet("/v1/config", (HttpContext c, CloudSettings settings) =>
        {
            var env = c.Request.Query["env"].ToString();
            if (!EnvironmentPattern().IsMatch(env)) throw new CloudException(CloudError.BadRequest, "the environment is not a plain name");
            var result = new Dictionary<string, long>(StringComparer.Ordinal);
            var path = Path.Combine(settings.DataDir, "config.json");
            try
            {
                if (File.Exists(path))
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                    if (doc.RootElement.TryGetProperty(env, out var set) && set.ValueKind == JsonValueKind.Object)
                        foreach (var p in set.EnumerateObject())
                            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var v)) result[p.Name] = v;
                }
            }
            catch (JsonException)
            {
                throw new CloudException(CloudError.ServerError, "the service's config.json cannot be read");
            }
            return Results.Ok(new ConfigView(result));
        });
    }
}
