/*
 * Declares the service's log messages as partial methods whose bodies the .NET logging source
 * generator writes from the attributes. Each placeholder is filled from the parameter of the same
 * name, ignoring case, so the two must be renamed together.
 */
namespace Rimbo.Cloud;

/// <summary>The service's own log lines. None takes a password, a token or a request body.</summary>
internal static partial class ServiceLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "backup service storage: {Kind}")]
    public static partial void StorageKind(ILogger log, string kind);

    [LoggerMessage(Level = LogLevel.Information, Message = "removed {Count} expired sessions")]
    public static partial void ExpiredSessionsRemoved(ILogger log, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "expired sessions not removed: {Message}")]
    public static partial void ExpiredSessionsNotRemoved(ILogger log, string message);

    [LoggerMessage(Level = LogLevel.Information, Message = "bad request on {Path}: {Message}")]
    public static partial void BadRequest(ILogger log, string path, string message);

    [LoggerMessage(Level = LogLevel.Error, Message = "storage failed on {Path}: {Message}")]
    public static partial void StorageFailed(ILogger log, string path, string message);

    /// <summary>
    /// The exception needs no placeholder: the generator hands it to the logger as the entry's
    /// exception, which keeps its stack trace.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "failure on {Path}")]
    public static partial void Failure(ILogger log, Exception ex, string path);
}
