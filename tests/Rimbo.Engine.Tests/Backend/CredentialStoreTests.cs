/*
 * Exercises the file-backed credential store against real files in a temporary directory that each
 * test case gets for itself and deletes afterwards. Tests often open a second store on the same
 * path, which shows that values come from disk and not from the first object's memory.
 */
using Rimbo.Engine.Platform;

namespace Rimbo.Engine.Tests.Backend;

/// <summary>
/// Unix file modes are not supported on Windows, which the platform attribute declares to the
/// analyzer.
/// </summary>
[Collection("statics")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-cred-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The "data" folder is not created here, so the first Set has to create it.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "data", "credentials.json");

    [Fact]
    public void Stored_secrets_live_in_a_file_only_its_owner_can_read()
    {
        var store = new FileCredentialStore(FilePath);
        store.Set("cloudId", "ID-1234");
        // Quotes and a non-ASCII letter check that escaping and encoding survive the round trip.
        store.Set("cloudPassword", "s3cret \"quoted\" ü");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        var again = new FileCredentialStore(FilePath);
        Assert.Equal("ID-1234", again.Get("cloudId"));
        Assert.Equal("s3cret \"quoted\" ü", again.Get("cloudPassword"));
        // No temporary file may stay behind, since it would be a second copy of the secrets.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Delete_removes_only_that_secret()
    {
        var store = new FileCredentialStore(FilePath);
        store.Set("a", "1"); store.Set("b", "2");
        store.Delete("a");
        Assert.Null(store.Get("a"));
        Assert.Equal("2", store.Get("b"));
        // A store whose file does not exist answers null instead of throwing.
        Assert.Null(new FileCredentialStore(Path.Combine(_dir, "none.json")).Get("a"));
    }

    [Fact]
    public void A_file_left_readable_by_others_is_narrowed_to_its_owner()
    {
        var store = new FileCredentialStore(FilePath);
        store.Set("a", "1");
        // Widens the mode to 0644; the Get below must return the value and also bring the file
        // back to 0600.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Log.WriteToStandardError = false;
        Assert.Equal("1", store.Get("a"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    /// <summary>
    /// Both writing and reading validate the key, so an empty, spaced or path-like key throws
    /// instead of returning null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a b")]
    [InlineData("key/with/slash")]
    public void Keys_that_are_not_plain_names_are_refused(string key)
    {
        var store = new FileCredentialStore(FilePath);
        Assert.Throws<ArgumentException>(() => store.Set(key, "x"));
        Assert.Throws<ArgumentException>(() => store.Get(key));
    }
}
