/*
 * Checks the values a client sends, calls an ICloudStore, and turns its answers into views or
 * coded CloudExceptions. CreateAnonymousAsync and SignInAsync issue a token; AuthenticateAsync
 * turns that token back into a player id, which the entry and file methods then take without
 * checking it again. Only the store, the limits and a clock are held here, so whatever must last
 * between calls lives in the store. Limits that depend on what a player already keeps are handed
 * down with the write, so that the store can count and write as one step.
 */
using System.Security.Cryptography;

namespace Rimbo.Cloud.Core;

/// <summary>
/// What the backup service does, apart from how it is reached: anonymous players, user names and
/// passwords, sessions, entries and files, with every check (key patterns, sizes, quota) made
/// here before storage is touched. The HTTP service and the game's embedded default both run it.
/// Failures are <see cref="CloudException"/>s with a <see cref="CloudError"/> code.
/// </summary>
public sealed class CloudAccounts
{
    private readonly ICloudStore _store;
    /// <summary>
    /// The clock behind token expiry and the creation and update stamps; another TimeProvider lets
    /// a caller move time without waiting.
    /// </summary>
    private readonly TimeProvider _time;

    /// <summary>
    /// The store is neither initialized nor disposed here; both stay with the caller.
    /// </summary>
    public CloudAccounts(ICloudStore store, CloudLimits limits, TimeProvider? time = null)
    {
        _store = store;
        Limits = limits;
        _time = time ?? TimeProvider.System;
    }

    public CloudLimits Limits { get; }

    /// <summary>
    /// Calls made straight on the store skip the key, size and credential checks of this class, so
    /// the caller has to make them.
    /// </summary>
    public ICloudStore Store => _store;

    private DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>A new player with no credentials, signed in.</summary>
    public async Task<SessionView> CreateAnonymousAsync(CancellationToken ct = default)
    {
        var id = NewPlayerId();
        // The player row comes first because the token row added next refers to it.
        await _store.CreatePlayerAsync(id, Now, ct);
        return await NewSessionAsync(id, "", ct);
    }

    /// <summary>Signs in with a user name and password; an unknown name and a wrong password fail alike.</summary>
    public async Task<SessionView> SignInAsync(string? username, string? password, CancellationToken ct = default)
    {
        // Malformed input gets the same answer as a wrong password and costs no hashing. 128 is
        // also the longest password that can be attached, so the cap shuts out no password set
        // through AttachCredentialsAsync.
        if (!CloudKeys.IsValidUsername(username) || string.IsNullOrEmpty(password) || password.Length > 128)
            throw WrongCredentials();
        var player = await _store.FindPlayerByUsernameAsync(username!, ct);
        if (player?.Password is null)
        {
            PasswordHasher.Waste(password, Limits.PasswordIterations);
            throw WrongCredentials();
        }
        // Verify uses the iteration count stored with the hash, so changing
        // Limits.PasswordIterations leaves existing passwords working.
        if (!PasswordHasher.Verify(password, player.Password)) throw WrongCredentials();
        return await NewSessionAsync(player.Id, player.Username!, ct);
    }

    /// <summary>Attaches a user name and password to a player that has none.</summary>
    public async Task<AccountView> AttachCredentialsAsync(string playerId, string? username, string? password, CancellationToken ct = default)
    {
        if (!CloudKeys.IsValidUsername(username)) throw new CloudException(CloudError.BadRequest, "the user name is not 4-32 lower-case letters and digits");
        if (!CloudKeys.IsValidPassword(password)) throw new CloudException(CloudError.BadRequest, "the password is not 8-128 printable characters");
        // The slow derivation runs before the store is called, so it holds no connection or
        // transaction open; it is also spent when the name turns out to be taken.
        var hash = PasswordHasher.Hash(password!, Limits.PasswordIterations);
        // The store decides whether the name is free, since an answer fetched beforehand could be
        // outdated by the time of the write. The last arm covers NoSuchPlayer.
        return await _store.AttachCredentialsAsync(playerId, username!, hash, ct) switch
        {
            AttachResult.Attached => new AccountView(playerId, username!),
            AttachResult.NameTaken => throw new CloudException(CloudError.UsernameTaken, "the user name is already taken"),
            AttachResult.AlreadyHasCredentials => throw new CloudException(CloudError.AlreadyHasCredentials, "this player already has a user name and password"),
            _ => throw new CloudException(CloudError.NotSignedIn, "the player does not exist"),
        };
    }

    /// <summary>The player of a valid, unexpired token.</summary>
    public async Task<string> AuthenticateAsync(string? token, CancellationToken ct = default)
    {
        if (!SessionTokens.LooksValid(token)) throw NotSignedIn();
        // Unknown and expired tokens both come back as null and so give the same error.
        return await _store.FindTokenPlayerAsync(SessionTokens.HashOf(token!), Now, ct) ?? throw NotSignedIn();
    }

    /// <summary>Ends a session; unknown tokens are ignored.</summary>
    public async Task SignOutAsync(string? token, CancellationToken ct = default)
    {
        // A token of the wrong shape cannot have been issued by SessionTokens.New, so there is
        // nothing to delete and the call still succeeds.
        if (SessionTokens.LooksValid(token)) await _store.DeleteTokenAsync(SessionTokens.HashOf(token!), ct);
    }

    /// <summary>
    /// Expired tokens are already refused at lookup, so this only frees space and its timing does
    /// not affect who is signed in.
    /// </summary>
    public Task<int> PurgeExpiredTokensAsync(CancellationToken ct = default) => _store.DeleteExpiredTokensAsync(Now, ct);

    public async Task SetEntryAsync(string playerId, string? key, string? value, CancellationToken ct = default)
    {
        CloudKeys.Check(key);
        if (value is null) throw new CloudException(CloudError.BadRequest, "the entry has no value");
        // Length counts UTF-16 units, so a character outside the basic plane counts as two. With
        // the default limit 4096 units pass and 4097 do not.
        if (value.Length > Limits.MaxEntryChars) throw new CloudException(CloudError.TooLarge, $"an entry holds at most {Limits.MaxEntryChars} characters");
        if (!await _store.SetEntryAsync(playerId, key!, value, Limits.MaxEntriesPerPlayer, ct))
            throw new CloudException(CloudError.QuotaExceeded, $"a player keeps at most {Limits.MaxEntriesPerPlayer} entries");
    }

    public async Task<string> GetEntryAsync(string playerId, string? key, CancellationToken ct = default) =>
        await _store.GetEntryAsync(playerId, CloudKeys.Check(key), ct) ?? throw NotFound();

    /// <summary>
    /// Only metadata is read, not the contents. A player without files gets an empty list, not
    /// NotFound.
    /// </summary>
    public async Task<IReadOnlyList<FileView>> ListFilesAsync(string playerId, CancellationToken ct = default) =>
        (await _store.ListFilesAsync(playerId, ct))
            .Select(f => new FileView(f.Key, f.Size, Convert.ToHexStringLower(f.Sha256), f.UpdatedAt)).ToList();

    public async Task<byte[]> GetFileAsync(string playerId, string? key, CancellationToken ct = default) =>
        await _store.GetFileAsync(playerId, CloudKeys.Check(key), ct) ?? throw NotFound();

    public async Task<FileView> PutFileAsync(string playerId, string? key, byte[] content, CancellationToken ct = default)
    {
        CloudKeys.Check(key);
        if (content.Length > Limits.MaxFileBytes) throw TooLarge(Limits.MaxFileBytes);
        // Hashed before the store reads the array, so the caller must leave the content unchanged
        // until the task completes.
        var sha = SHA256.HashData(content);
        // Read once, so the time returned is the one given to the store. SqlCloudStore keeps whole
        // milliseconds, so a later listing can show it slightly cut.
        var now = Now;
        return await _store.PutFileAsync(playerId, key!, content, sha, Limits.QuotaBytes, Limits.MaxFilesPerPlayer, now, ct) switch
        {
            PutResult.Stored => new FileView(key!, content.Length, Convert.ToHexStringLower(sha), now),
            PutResult.TooManyFiles => throw new CloudException(CloudError.QuotaExceeded, $"a player keeps at most {Limits.MaxFilesPerPlayer} files"),
            _ => throw new CloudException(CloudError.QuotaExceeded, $"a player's files take at most {Limits.QuotaBytes} bytes"),
        };
    }

    public async Task DeleteFileAsync(string playerId, string? key, CancellationToken ct = default)
    {
        // Deleting the same file twice fails the second time with NotFound, unlike SignOutAsync,
        // which stays silent.
        if (!await _store.DeleteFileAsync(playerId, CloudKeys.Check(key), ct)) throw NotFound();
    }

    public static CloudException TooLarge(long limit) => new(CloudError.TooLarge, $"the body is larger than {limit} bytes");

    private async Task<SessionView> NewSessionAsync(string playerId, string username, CancellationToken ct)
    {
        var token = SessionTokens.New();
        // The expiry is fixed at issue and use does not extend it: with the default 24 hours, a
        // token made at 10:00 ends at 10:00 the next day.
        var expires = Now + Limits.TokenLifetime;
        // Only the hash is stored, so the token in the returned view cannot be read back later.
        await _store.AddTokenAsync(SessionTokens.HashOf(token), playerId, expires, ct);
        return new SessionView(playerId, username, token, expires);
    }

    /// <summary>A player id: 128 random bits as 32 lower-case hex digits.</summary>
    private static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static CloudException WrongCredentials() => new(CloudError.WrongCredentials, "the user name or password is wrong");
    private static CloudException NotSignedIn() => new(CloudError.NotSignedIn, "not signed in, or the session has expired");
    private static CloudException NotFound() => new(CloudError.NotFound, "no such file or entry");
}
