using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Endpoints;

public static class HealthEndpoints
{
    /// <summary>GET /health: 200 with the storage kind when the storage answers, else 503.</summary>
    public static void MapHealth(this WebApplication app)
    {
        app.MapGet("/health", async (ICloudStore store, CancellationToken ct) =>
            await store.PingAsync(ct)
                ? Results.Ok(new HealthView("ok", store.Kind))
                : Results.Json(new ErrorBody(CloudError.StorageUnavailable, "the storage is not answering"), statusCode: 503));
    }
}
