using Rimbo.Cloud.Core;

namespace Rimbo.Cloud.Client;

/// <summary>One of the signed-in player's files.</summary>
public sealed record CloudFile(string Key, long Size, string Sha256);

/// <summary>
/// The player authentication and cloud storage services as the game sees them: sign-in
/// (anonymous, or with a user name and password), attaching a user name and password to the
/// anonymous player, the player's key-value entries and files. Two implementations: the backup
/// service over HTTP, and the same storage in-process on a local folder. Every failure is a
/// <see cref="CloudException"/> with a code (<see cref="CloudError"/>); every key is checked
/// against the key pattern before it is used. Calls may run on any thread; one call at a time.
/// </summary>
public interface ICloudServices : IAsyncDisposable
{
    /// <summary>"service" or "embedded", for the log.</summary>
    string Kind { get; }

    /// <summary>Whether a player is signed in (an anonymous sign-in counts from the moment it was asked for).</summary>
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's id; "" when signed out or while the anonymous player is not created yet.</summary>
    string PlayerId { get; }

    /// <summary>The account's user name; "" while anonymous or signed out.</summary>
    string Username { get; }

    /// <summary>
    /// Signs in anonymously. The anonymous player is created by the first call that needs one (an
    /// attach or a file call), so a start of the game that never backs up creates no account.
    /// </summary>
    Task SignInAnonymouslyAsync(CancellationToken ct = default);

    Task SignInWithUsernamePasswordAsync(string username, string password, CancellationToken ct = default);

    /// <summary>Attaches a user name and password to the signed-in anonymous player.</summary>
    Task AddUsernamePasswordAsync(string username, string password, CancellationToken ct = default);

    /// <summary>Ends the session (the token stops working on the service when it can be told).</summary>
    Task SignOutAsync(CancellationToken ct = default);

    Task SaveDataAsync(string key, string value, CancellationToken ct = default);
    Task<IReadOnlyList<CloudFile>> ListAllAsync(CancellationToken ct = default);
    Task<byte[]> LoadBytesAsync(string key, CancellationToken ct = default);
    Task SaveBytesAsync(string key, byte[] bytes, CancellationToken ct = default);
    Task DeleteAsync(string key, CancellationToken ct = default);
}
