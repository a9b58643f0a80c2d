/*
 * Turns configuration into a runnable service: it layers the setting sources, reads them once into
 * CloudSettings, opens the two stores the Database setting selects and registers what the
 * endpoints take as parameters. The stores are created before the container is built, because
 * CloudAccounts needs one at once, and their tables are prepared after the build but before the
 * app is handed back. Error handling is added last, ahead of any resource the caller maps.
 * TokenSweeper then runs in the background for as long as the host does, working through the same
 * CloudAccounts instance as the requests.
 */
using Microsoft.AspNetCore.Http.Features;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud;

/// <summary>
/// Builds the service: settings, storage, the sign-in limits, error bodies and request size
/// limits. Resources are mapped by Program, one MapX() each.
/// </summary>
public static class CloudApp
{
    /// <param name="overrides">settings that win over every other source (tests, benchmarks)</param>
    /// <param name="configure">last changes to the builder (tests add a log listener)</param>
    public static WebApplication Create(string[] args, IDictionary<string, string?>? overrides = null, TimeProvider? time = null,
        Action<WebApplicationBuilder>? configure = null)
    {
        // The content root is the program's own folder, so appsettings.json is found there
        // whatever the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Later sources win, so the order of these lines is the precedence. The command line is
        // added after the environment values to stay above them: with RIMBO_CLOUD_LISTEN set and
        // --Listen given, --Listen is used.
        builder.Configuration.AddInMemoryCollection(EnvironmentSettings());
        builder.Configuration.AddCommandLine(args);
        if (overrides is not null) builder.Configuration.AddInMemoryCollection(overrides);

        // Settings are read here once; a configuration source that the configure callback adds
        // further down no longer changes them.
        var settings = CloudSettings.From(builder.Configuration);
        builder.WebHost.UseUrls(settings.Listen);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // A safety net under our own checks, which answer with the JSON error body first.
            k.Limits.MaxRequestBodySize = settings.Limits.MaxFileBytes + 64 * 1024;
            k.AddServerHeader = false;
        });

        var store = OpenStore(settings);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        var usage = OpenUsageStore(settings);
        builder.Services.AddSingleton(usage);
        builder.Services.AddSingleton(new Endpoints.CloudOperator(builder.Configuration["OperatorToken"] ?? ""));
        builder.Services.AddSingleton(new CloudAccounts(store, settings.Limits, time));
        builder.Services.AddSingleton<SignInThrottle>();
        builder.Services.AddHostedService<TokenSweeper>();
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNameCaseInsensitive = true);

        // Runs after the registrations above, so the callback can add to them or override them,
        // and before Build, after which services can no longer be added.
        configure?.Invoke(builder);
        var app = builder.Build();
        // Blocks until the tables exist, so no request can arrive before them; a database that
        // cannot be opened makes Create throw instead of returning an app.
        store.InitializeAsync().GetAwaiter().GetResult();
        usage.InitializeAsync().GetAwaiter().GetResult();
        ServiceLog.StorageKind(app.Logger, store.Kind);
        app.UseMiddleware<ErrorBodies>();
        app.UseStatusCodePages(ErrorBodies.ForBareStatus);
        return app;
    }

    /// <summary>The first address the started service listens on.</summary>
    public static Uri Address(this WebApplication app) =>
        new(app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.GetRequiredFeature<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>().Addresses.First());

    /// <summary>
    /// Matches exact lower-case names, which CloudSettings.From provides by trimming and lowering
    /// the value. For SQLite a non-empty ConnectionString is taken as the file path, otherwise
    /// cloud.db in DataDir is used.
    /// </summary>
    internal static ICloudStore OpenStore(CloudSettings s) => s.Database switch
    {
        "sqlite" => new SqliteCloudStore(s.ConnectionString is { Length: > 0 } file ? file : Path.Combine(s.DataDir, "cloud.db")),
        "postgres" or "postgresql" => new PostgresCloudStore(s.ConnectionString is { Length: > 0 } cs ? cs
            : throw new InvalidOperationException("Database is postgres but ConnectionString is empty")),
        _ => throw new InvalidOperationException($"Database must be sqlite or postgres, not \"{s.Database}\""),
    };

    /// <summary>
    /// The default arm takes every value other than sqlite as PostgreSQL. That relies on Create
    /// calling OpenStore first, which throws for unknown names and for an empty PostgreSQL
    /// connection string. With SQLite both stores choose the same file, so their tables live side
    /// by side.
    /// </summary>
    internal static IUsageStore OpenUsageStore(CloudSettings s) => s.Database switch
    {
        "sqlite" => new SqliteUsageStore(s.ConnectionString is { Length: > 0 } file ? file : Path.Combine(s.DataDir, "cloud.db")),
        _ => new PostgresUsageStore(s.ConnectionString),
    };

    /// <summary>RIMBO_CLOUD_PASSWORD_ITERATIONS and the like, under the settings' own names.</summary>
    private static Dictionary<string, string?> EnvironmentSettings()
    {
        var found = new Dictionary<string, string?>();
        // An empty variable is skipped, so it does not hide a value from appsettings.json.
        foreach (var name in CloudSettings.Names)
            if (Environment.GetEnvironmentVariable(CloudSettings.EnvironmentName(name)) is { Length: > 0 } v) found[name] = v;
        return found;
    }
}

/// <summary>Removes expired session tokens once an hour.</summary>
internal sealed class TokenSweeper(CloudAccounts accounts, ILogger<TokenSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        try
        {
            // The body runs before the first wait, so expired tokens are removed at start and then
            // at each hourly tick.
            do
            {
                // A failed sweep is logged and tried again at the next tick, because an exception
                // leaving this loop would end the sweeping. Cancellation is let through to the
                // outer catch, which ends the task quietly on shutdown.
                try
                {
                    int n = await accounts.PurgeExpiredTokensAsync(stoppingToken);
                    if (n > 0) ServiceLog.ExpiredSessionsRemoved(log, n);
                }
                catch (Exception ex) when (ex is not OperationCanceledException) { ServiceLog.ExpiredSessionsNotRemoved(log, ex.Message); }
            } while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // The service is stopping.
        }
    }
}
