namespace Rimbo.Cloud.Core;

/// <summary>
/// The error codes of the backup service. Every failure the service or its client reports carries
/// one of these; the game turns them into its result codes and messages.
/// </summary>
public static class CloudError
{
    /// <summary>The service could not be reached or answered with something that is not ours (client side only).</summary>
    public const int Unreachable = 10000;
    /// <summary>The request was malformed: missing fields, a body that is not the expected JSON.</summary>
    public const int BadRequest = 10001;
    /// <summary>Sign-in with a user name and password failed: unknown name or wrong password (the two are not told apart).</summary>
    public const int WrongCredentials = 10002;
    /// <summary>The user name asked for already belongs to another player.</summary>
    public const int UsernameTaken = 10003;
    /// <summary>No valid session: the token is missing, unknown, revoked or expired.</summary>
    public const int NotSignedIn = 10004;
    /// <summary>A file or entry key that does not match the key pattern.</summary>
    public const int BadKey = 10005;
    /// <summary>A request body or file larger than the service accepts.</summary>
    public const int TooLarge = 10006;
    /// <summary>Storing the file would take the player over the storage quota or the file limit.</summary>
    public const int QuotaExceeded = 10007;
    /// <summary>The file or entry does not exist.</summary>
    public const int NotFound = 10008;
    /// <summary>Too many attempts in a short time; try again later.</summary>
    public const int TooManyRequests = 10009;
    /// <summary>The player already has a user name and password.</summary>
    public const int AlreadyHasCredentials = 10010;
    /// <summary>An unexpected failure inside the service.</summary>
    public const int ServerError = 10011;
    /// <summary>The service's storage is not answering.</summary>
    public const int StorageUnavailable = 10012;

    /// <summary>The HTTP status the service answers a code with.</summary>
    public static int HttpStatus(int code) => code switch
    {
        BadRequest or BadKey => 400,
        WrongCredentials or NotSignedIn => 401,
        NotFound => 404,
        UsernameTaken or AlreadyHasCredentials => 409,
        TooLarge => 413,
        TooManyRequests => 429,
        QuotaExceeded => 507,
        StorageUnavailable => 503,
        _ => 500,
    };
}

/// <summary>A failure of a backup-service operation, with its code (<see cref="CloudError"/>).</summary>
public sealed class CloudException(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}
