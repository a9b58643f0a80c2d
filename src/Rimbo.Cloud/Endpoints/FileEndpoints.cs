using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Endpoints;

/// <summary>The signed-in player's files. Keys are checked before anything else is done with them.</summary>
public static class FileEndpoints
{
    /// <summary>
    /// GET /v1/files -> [{key, size, sha256, updatedAt}]; GET /v1/files/{key} -> the bytes;
    /// PUT /v1/files/{key} with the bytes as the body -> the file's entry; DELETE /v1/files/{key}.
    /// </summary>
    public static void MapFiles(this WebApplication app)
    {
        app.MapGet("/v1/files", async (HttpContext c, CloudAccounts accounts) =>
        {
            var player = await RequestBodies.PlayerAsync(c, accounts);
            return Results.Ok(await accounts.ListFilesAsync(player, c.RequestAborted));
        });

        app.MapGet("/v1/files/{**key}", async (string key, HttpContext c, CloudAccounts accounts) =>
        {
            var player = await RequestBodies.PlayerAsync(c, accounts);
            return Results.Bytes(await accounts.GetFileAsync(player, key, c.RequestAborted), "application/octet-stream");
        });

        app.MapPut("/v1/files/{**key}", async (string key, HttpContext c, CloudAccounts accounts) =>
        {
            var player = await RequestBodies.PlayerAsync(c, accounts);
            CloudKeys.Check(key);
            var bytes = await RequestBodies.ReadBytesAsync(c.Request, accounts.Limits.MaxFileBytes, c.RequestAborted);
            return Results.Ok(await accounts.PutFileAsync(player, key, bytes, c.RequestAborted));
        });

        app.MapDelete("/v1/files/{**key}", async (string key, HttpContext c, CloudAccounts accounts) =>
        {
            var player = await RequestBodies.PlayerAsync(c, accounts);
            await accounts.DeleteFileAsync(player, key, c.RequestAborted);
            return Results.NoContent();
        });
    }
}
