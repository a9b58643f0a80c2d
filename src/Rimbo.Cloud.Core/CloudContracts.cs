namespace Rimbo.Cloud.Core;

// What a client sends and sees, apart from the stored entities. Field names on the wire are the
// camel-case forms of these (System.Text.Json web defaults).

/// <summary>A session: the player, the account's user name ("" while anonymous), and the bearer token with its expiry.</summary>
public sealed record SessionView(string PlayerId, string Username, string Token, DateTimeOffset ExpiresAt);

/// <summary>A user name and password, for sign-in or to attach to the signed-in player.</summary>
public sealed record CredentialsBody(string? Username, string? Password);

/// <summary>The player's user name after credentials were attached.</summary>
public sealed record AccountView(string PlayerId, string Username);

/// <summary>A key-value entry's value.</summary>
public sealed record EntryBody(string? Value);

/// <summary>One of the player's files: its key, size in bytes and SHA-256 (lower-case hex).</summary>
public sealed record FileView(string Key, long Size, string Sha256, DateTimeOffset UpdatedAt);

/// <summary>The body of every error answer.</summary>
public sealed record ErrorBody(int Code, string Message);

/// <summary>The health answer.</summary>
public sealed record HealthView(string Status, string Storage);
