using System.Text.RegularExpressions;

namespace Rimbo.Cloud.Core;

/// <summary>
/// The strict shapes of names that come from outside: file keys, entry keys, user names and
/// passwords. Every one is checked before it reaches storage, a URL or a path.
/// </summary>
public static partial class CloudKeys
{
    public const int MaxKeyLength = 64;

    /// <summary>A file or entry key: 1 to 64 ASCII letters, digits, "_" or "-" (no dots, slashes or escapes).</summary>
    public static bool IsValidKey(string? key) => key is not null && KeyPattern().IsMatch(key);

    /// <summary>A user name: 4 to 32 lower-case ASCII letters and digits.</summary>
    public static bool IsValidUsername(string? name) => name is not null && UsernamePattern().IsMatch(name);

    /// <summary>A password: 8 to 128 printable ASCII characters.</summary>
    public static bool IsValidPassword(string? password) => password is not null && PasswordPattern().IsMatch(password);

    /// <summary>Throws <see cref="CloudError.BadKey"/> unless <paramref name="key"/> is a valid key.</summary>
    public static string Check(string? key)
    {
        if (!IsValidKey(key)) throw new CloudException(CloudError.BadKey, "the key is not 1-64 letters, digits, '_' or '-'");
        return key!;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();

    [GeneratedRegex("^[a-z0-9]{4,32}$", RegexOptions.CultureInvariant)]
    private static partial Regex UsernamePattern();

    [GeneratedRegex("^[\\x21-\\x7e]{8,128}$", RegexOptions.CultureInvariant)]
    private static partial Regex PasswordPattern();
}
