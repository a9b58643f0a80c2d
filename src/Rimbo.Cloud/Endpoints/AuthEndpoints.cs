using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Endpoints;

/// <summary>Players and sessions.</summary>
public static class AuthEndpoints
{
    /// <summary>
    /// POST /v1/players: a new anonymous player and its session.
    /// POST /v1/sessions {username, password}: sign in (10002 when wrong, 429 when throttled).
    /// DELETE /v1/sessions: sign out (the bearer token stops working).
    /// PUT /v1/account/credentials {username, password}: give the signed-in anonymous player a
    /// user name and password (10003 when the name is taken).
    /// </summary>
    public static void MapAuth(this WebApplication app)
    {
        app.MapPost("/v1/players", async (HttpContext c, CloudAccounts accounts, SignInThrottle throttle) =>
        {
            if (!throttle.TryNewPlayer(RequestBodies.Address(c))) throw TooMany();
            return Results.Ok(await accounts.CreateAnonymousAsync(c.RequestAborted));
        });

        app.MapPost("/v1/sessions", async (HttpContext c, CloudAccounts accounts, SignInThrottle throttle) =>
        {
            var body = await RequestBodies.ReadJsonAsync<CredentialsBody>(c.Request, accounts.Limits.MaxJsonBytes, c.RequestAborted);
            var name = body.Username ?? "";
            if (!throttle.TrySignIn(name.Length <= 64 ? name : name[..64], RequestBodies.Address(c))) throw TooMany();
            return Results.Ok(await accounts.SignInAsync(body.Username, body.Password, c.RequestAborted));
        });

        app.MapDelete("/v1/sessions", async (HttpContext c, CloudAccounts accounts) =>
        {
            await accounts.SignOutAsync(RequestBodies.BearerToken(c.Request), c.RequestAborted);
            return Results.NoContent();
        });

        app.MapPut("/v1/account/credentials", async (HttpContext c, CloudAccounts accounts) =>
        {
            var player = await RequestBodies.PlayerAsync(c, accounts);
            var body = await RequestBodies.ReadJsonAsync<CredentialsBody>(c.Request, accounts.Limits.MaxJsonBytes, c.RequestAborted);
            return Results.Ok(await accounts.AttachCredentialsAsync(player, body.Username, body.Password, c.RequestAborted));
        });
    }

    private static CloudException TooMany() => new(CloudError.TooManyRequests, "too many attempts; try again in a minute");
}
