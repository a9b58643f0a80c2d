/*
 * Takes batches of usage events into the usage store and gives the operator their daily counts. A
 * posted batch is checked in full, turned into StoredEvent rows and handed over in one call; the
 * summary goes the other way, from a day range to CountsAsync and on to rows with the day as text.
 * CloudOperator guards the summary by comparing the request's bearer token with the configured
 * one. Refusals are raised as CloudException with the matching error code.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Endpoints;

/// <summary>The game's usage events, in batches, and their counts per event and day for the operator.</summary>
public static partial class EventEndpoints
{
    public const int MaxEventsPerBatch = 200, MaxTextLength = 256;

    public sealed record EventBody(
        [property: JsonPropertyName("time")] DateTimeOffset Time,
        [property: JsonPropertyName("event")] string? Name,
        [property: JsonPropertyName("param")] string? Parameter,
        [property: JsonPropertyName("text")] string? Text,
        [property: JsonPropertyName("number")] long? Number);

    public sealed record BatchBody(
        [property: JsonPropertyName("instance")] string? Instance,
        [property: JsonPropertyName("properties")] Dictionary<string, string>? Properties,
        [property: JsonPropertyName("events")] List<EventBody>? Events);

    public sealed record CountView(string Day, string Event, long Count);

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex InstancePattern();

    /// <summary>
    /// A letter first, then up to 63 letters, digits or underscores, so 64 characters at most.
    /// Parameter names follow the same rule.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,63}$")]
    internal static partial Regex NamePattern();

    /// <summary>POST /v1/events {instance, properties, events[]}; GET /v1/events/summary?from=&amp;to= (operator token).</summary>
    public static void MapEvents(this WebApplication app)
    {
        app.MapPost("/v1/events", async (HttpContext c, CloudAccounts accounts, IUsageStore usage) =>
        {
            var batch = await RequestBodies.ReadJsonAsync<BatchBody>(c.Request, accounts.Limits.MaxJsonBytes, c.RequestAborted);
            if (batch.Instance is not { } instance || !InstancePattern().IsMatch(instance))
                throw new CloudException(CloudError.BadRequest, "the instance id is not 32 hex digits");
            var events = batch.Events ?? [];
            if (events.Count > MaxEventsPerBatch) throw new CloudException(CloudError.TooLarge, "too many events in one batch");
            // Events are collected here and stored only after the loop, so one unacceptable event
            // refuses the whole batch and no part of it is written.
            var stored = new List<StoredEvent>(events.Count);
            foreach (var e in events)
            {
                // Parameter and text may be left out, but a parameter that is present must match
                // the pattern, so an empty one is refused. Text of 256 characters passes and 257
                // does not.
                if (e.Name is not { } name || !NamePattern().IsMatch(name) || (e.Parameter is { } p && !NamePattern().IsMatch(p))
                    || e.Text is { Length: > MaxTextLength })
                    throw new CloudException(CloudError.BadRequest, "an event's name, parameter or text is not acceptable");
                stored.Add(new StoredEvent(instance, name, e.Parameter, e.Text, e.Number, e.Time));
            }
            // An empty or missing list is answered like a stored batch, without opening the
            // database.
            if (stored.Count > 0) await usage.AddEventsAsync(stored, c.RequestAborted);
            return Results.NoContent();
        });

        app.MapGet("/v1/events/summary", async (HttpContext c, CloudOperator op, IUsageStore usage) =>
        {
            // Comes first, so without the operator's token no day is parsed and no count is run.
            op.Check(c.Request);
            var today = DateOnly.FromDateTime(DateTime.UtcNow);
            // Without a query the range runs from 30 days ago to today in UTC, the same clock the
            // stored days follow. As both ends are counted, that is 31 days.
            var from = Day(c.Request.Query["from"], today.AddDays(-30));
            var to = Day(c.Request.Query["to"], today);
            var counts = await usage.CountsAsync(from, to, c.RequestAborted);
            return Results.Ok(counts.Select(x => new CountView(x.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), x.Name, x.Count)));
        });
    }

    /// <summary>
    /// Missing or empty text gives the fallback. Anything else must fit the format exactly, so a
    /// month written 5 instead of 05 is refused.
    /// </summary>
    private static DateOnly Day(string? text, DateOnly fallback)
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        return DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d : throw new CloudException(CloudError.BadRequest, "days are written yyyy-MM-dd");
    }
}

/// <summary>
/// The operator's token (setting <c>OperatorToken</c>): what only the service's operator may read,
/// such as the usage counts. With no token set, nobody may.
/// </summary>
public sealed class CloudOperator(string token)
{
    /// <summary>
    /// Returns normally only when the bearer token equals the configured one byte for byte in
    /// UTF-8, and throws NotSignedIn otherwise. Callers must run it before doing any guarded work,
    /// since it gives no result to test.
    /// </summary>
    public void Check(HttpRequest request)
    {
        var given = RequestBodies.BearerToken(request);
        // The order matters: the null test has to precede GetBytes, which throws on null.
        // FixedTimeEquals takes the same time wherever two tokens of equal length differ, so the
        // response time does not show how much of a guess was right; tokens of different length
        // are simply unequal.
        if (token.Length == 0 || given is null
            || !System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(token)))
            throw new CloudException(CloudError.NotSignedIn, "the operator's token is needed");
    }
}
