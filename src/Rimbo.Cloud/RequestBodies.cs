using System.Text.Json;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud;

/// <summary>Reads request bodies with a size limit checked before and while reading; nothing is stored from a body over it.</summary>
internal static class RequestBodies
{
    public static async Task<byte[]> ReadBytesAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (request.ContentLength > limit) throw CloudAccounts.TooLarge(limit);
        using var buffer = new MemoryStream(request.ContentLength is > 0 and var n ? (int)n : 4096);
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > limit) throw CloudAccounts.TooLarge(limit);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public static async Task<T> ReadJsonAsync<T>(HttpRequest request, int limit, CancellationToken ct) where T : class
    {
        var bytes = await ReadBytesAsync(request, limit, ct);
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, Json) ?? throw new JsonException("empty");
        }
        catch (JsonException)
        {
            throw new CloudException(CloudError.BadRequest, "the body is not the expected JSON");
        }
    }

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The bearer token of the request, or null.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>The client's address, for the per-address limits.</summary>
    public static string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The signed-in player of the request, or a <see cref="CloudError.NotSignedIn"/> failure.</summary>
    public static Task<string> PlayerAsync(HttpContext c, CloudAccounts accounts) =>
        accounts.AuthenticateAsync(BearerToken(c.Request), c.RequestAborted);
}
