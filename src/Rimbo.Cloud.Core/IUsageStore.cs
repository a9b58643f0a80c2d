namespace Rimbo.Cloud.Core;

/// <summary>One usage event as the service keeps it: which app instance, what, when.</summary>
public sealed record StoredEvent(string Instance, string Name, string? Parameter, string? Text, long? Number, DateTimeOffset Time);

/// <summary>How many events of one name arrived on one day (UTC).</summary>
public sealed record EventCount(DateOnly Day, string Name, long Count);

/// <summary>
/// Where the service keeps usage events (the game's statistics and the ad server's impression
/// and completion reports). Implementations: SQLite (beside the cloud database) and PostgreSQL.
/// </summary>
public interface IUsageStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct = default);

    Task AddEventsAsync(IReadOnlyList<StoredEvent> events, CancellationToken ct = default);

    /// <summary>Counts per day and name, for the days from <paramref name="from"/> to <paramref name="to"/> inclusive.</summary>
    Task<IReadOnlyList<EventCount>> CountsAsync(DateOnly from, DateOnly to, CancellationToken ct = default);
}
