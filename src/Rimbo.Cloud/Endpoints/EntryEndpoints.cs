/*
 * Maps reading and writing of a single entry onto CloudAccounts, resolving the player from the
 * request first so that the key is looked up only among that player's entries.
 */
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Endpoints;

/// <summary>The signed-in player's key-value entries.</summary>
public static class EntryEndpoints
{
    /// <summary>GET /v1/entries/{key} -> {value}; PUT /v1/entries/{key} {value}.</summary>
    public static void MapEntries(this WebApplication app)
    {
        // The catch-all route lets a key contain slashes: /v1/entries/a/b arrives as the key a/b.
        app.MapGet("/v1/entries/{**key}", async (string key, HttpContext c, CloudAccounts accounts) =>
        {
            var player = await RequestBodies.PlayerAsync(c, accounts);
            return Results.Ok(new EntryBody(await accounts.GetEntryAsync(player, key, c.RequestAborted)));
        });

        app.MapPut("/v1/entries/{**key}", async (string key, HttpContext c, CloudAccounts accounts) =>
        {
            var player = await RequestBodies.PlayerAsync(c, accounts);
            // Checked before the body is read, so a key that is refused costs no reading or
            // parsing.
            CloudKeys.Check(key);
            var body = await RequestBodies.ReadJsonAsync<EntryBody>(c.Request, accounts.Limits.MaxJsonBytes, c.RequestAborted);
            await accounts.SetEntryAsync(player, key, body.Value, c.RequestAborted);
            return Results.NoContent();
        });
    }
}
