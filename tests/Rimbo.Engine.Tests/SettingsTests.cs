/*
 * Checks how settings and the data and cache folders are resolved. Settings turns a key into an
 * environment variable name, prefers an override to the variable and the variable to the default,
 * and splits hosts from ports. AppPaths looks at the RIMBO_ variables, then the XDG ones, then a
 * home folder from HOME or from Os.User. Several tests change process-wide state, namely
 * variables, overrides, Os.User and the current directory, so the class belongs to the "statics"
 * collection and those tests put things back in a finally block.
 */
using Rimbo.Engine.Platform;

namespace Rimbo.Engine.Tests;

[Collection("statics")]
public class SettingsTests
{
    /// <summary>
    /// A capital after a small letter starts a new word, but a run of capitals stays one word:
    /// CloudURL gives CLOUD_URL and AdUnitIdIOS ends in ID_IOS.
    /// </summary>
    [Theory]
    [InlineData("NtpServers", "RIMBO_NTP_SERVERS")]
    [InlineData("DaytimeServer", "RIMBO_DAYTIME_SERVER")]
    [InlineData("SupportAddress", "RIMBO_SUPPORT_ADDRESS")]
    [InlineData("CloudURL", "RIMBO_CLOUD_URL")]
    [InlineData("AdUnitIdIOS", "RIMBO_AD_UNIT_ID_IOS")]
    [InlineData("port", "RIMBO_PORT")]
    public void Each_setting_has_an_environment_variable_in_upper_case_with_words_joined(string key, string variable)
    {
        Assert.Equal(variable, Settings.EnvironmentName(key));
    }

    [Fact]
    public void A_test_override_beats_the_environment_which_beats_the_default()
    {
        const string key = "SettingsTestProbe";
        // The variable name is what the naming rule makes of the key; it is cleared first so that
        // an inherited value cannot hide the default.
        Environment.SetEnvironmentVariable("RIMBO_SETTINGS_TEST_PROBE", null);
        try
        {
            Assert.Equal("fallback", Settings.Get(key, "fallback"));
            Environment.SetEnvironmentVariable("RIMBO_SETTINGS_TEST_PROBE", "a.example:123, b.example ,,");
            // The value splits into four parts at its commas; the parts are trimmed and the two
            // empty ones dropped.
            Assert.Equal(new[] { "a.example:123", "b.example" }, Settings.GetList(key, "x"));
            // The variable is still set at this point, so only the override can explain the next
            // result.
            Settings.Set(key, "override");
            Assert.Equal("override", Settings.Get(key, "fallback"));
        }
        finally
        {
            Settings.Set(key, null);
            Environment.SetEnvironmentVariable("RIMBO_SETTINGS_TEST_PROBE", null);
        }
    }

    /// <summary>
    /// A port is split off only if it lies in 1 to 65535; with 0 or 70000 the whole text stays the
    /// host and the default 123 applies. An IPv6 address needs brackets to carry a port, since the
    /// colons of a bare ::1 belong to the address.
    /// </summary>
    [Theory]
    [InlineData("time.example", "time.example", 123)]
    [InlineData(" time.example:4123 ", "time.example", 4123)]
    [InlineData("127.0.0.1:1123", "127.0.0.1", 1123)]
    [InlineData("[::1]:1123", "::1", 1123)]
    [InlineData("[::1]", "::1", 123)]
    [InlineData("::1", "::1", 123)]
    [InlineData("time.example:0", "time.example:0", 123)]
    [InlineData("time.example:70000", "time.example:70000", 123)]
    public void Host_settings_take_host_or_host_and_port(string value, string host, int port)
    {
        Assert.Equal((host, port), Settings.ParseHostPort(value, 123));
    }

    [Fact]
    public void The_data_and_cache_folders_follow_their_variables_then_the_desktop_defaults()
    {
        string[] names = { "RIMBO_DATA_DIR", "RIMBO_CACHE_DIR", "XDG_DATA_HOME", "XDG_CACHE_HOME" };
        // A variable that was not set is saved as null, and writing null back in the finally block
        // removes it again.
        var saved = names.ToDictionary(n => n, Environment.GetEnvironmentVariable);
        try
        {
            // With all four cleared the home defaults show. Each later pair is set on top of the
            // earlier one, so the checks prove precedence too. The XDG folders get "Rimbo"
            // appended, while the RIMBO_ folders are used as given.
            foreach (var n in names) Environment.SetEnvironmentVariable(n, null);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local/share", "Rimbo"), AppPaths.DataDir);
            Assert.Equal(Path.Combine(home, ".cache", "Rimbo"), AppPaths.CacheDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/xdg/data");
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/xdg/cache");
            Assert.Equal(Path.Combine("/xdg/data", "Rimbo"), AppPaths.DataDir);
            Assert.Equal(Path.Combine("/xdg/cache", "Rimbo"), AppPaths.CacheDir);
            Environment.SetEnvironmentVariable("RIMBO_DATA_DIR", "/own/data");
            Environment.SetEnvironmentVariable("RIMBO_CACHE_DIR", "/own/cache");
            Assert.Equal("/own/data", AppPaths.DataDir);
            Assert.Equal("/own/cache", AppPaths.CacheDir);
        }
        finally
        {
            foreach (var (n, v) in saved) Environment.SetEnvironmentVariable(n, v);
        }
    }

    private sealed class FixedAccount(string? home) : IUserAccount
    {
        public string? HomeFolder => home;
    }

    /// <summary>
    /// HOME counts only as an absolute path; null, empty or relative falls back to the account's
    /// home, which must be absolute as well.
    /// </summary>
    [Theory]
    [InlineData(null, "/db/home", "/db/home/.local/share/Rimbo")]
    [InlineData("", "/db/home", "/db/home/.local/share/Rimbo")]
    [InlineData("relative/home", "/db/home", "/db/home/.local/share/Rimbo")]
    [InlineData("/env/home", "/db/home", "/env/home/.local/share/Rimbo")]
    [InlineData(null, null, null)]
    [InlineData(null, "not/absolute", null)]
    public void Without_a_usable_HOME_the_user_database_home_is_taken_and_without_one_there_is_no_folder(string? home, string? database, string? expected)
    {
        string[] names = { "HOME", "RIMBO_DATA_DIR", "RIMBO_CACHE_DIR", "XDG_DATA_HOME", "XDG_CACHE_HOME" };
        var saved = names.ToDictionary(n => n, Environment.GetEnvironmentVariable);
        var account = Os.User;
        try
        {
            foreach (var n in names) Environment.SetEnvironmentVariable(n, null);
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/xdg"); // ignored: not a full path
            Os.User = new FixedAccount(database);
            // With no home at all, reading the property throws, whereas TrySettle returns false
            // with a message naming the variable that can be set instead.
            if (expected is null)
            {
                Assert.Throws<InvalidOperationException>(() => AppPaths.DataDir);
                Assert.False(AppPaths.TrySettle(out _, out var error));
                Assert.Contains("RIMBO_DATA_DIR", error, StringComparison.Ordinal);
            }
            else
            {
                Assert.Equal(expected, AppPaths.DataDir);
                Assert.True(AppPaths.TrySettle(out var notes, out _));
                // The relative XDG_DATA_HOME is passed over without a note.
                Assert.Empty(notes);
            }
        }
        finally
        {
            foreach (var (n, v) in saved) Environment.SetEnvironmentVariable(n, v);
            Os.User = account;
        }
    }

    [Fact]
    public void A_relative_data_folder_is_settled_once_against_the_starting_folder()
    {
        var saved = (Environment.GetEnvironmentVariable("RIMBO_DATA_DIR"), Environment.GetEnvironmentVariable("RIMBO_CACHE_DIR"));
        var cwd = Environment.CurrentDirectory;
        var start = Directory.CreateTempSubdirectory("rimbo-paths-").FullName;
        try
        {
            // The relative name is resolved against the current directory at the time of
            // TrySettle, so the directory has to change before that call.
            Environment.CurrentDirectory = start;
            Environment.SetEnvironmentVariable("RIMBO_DATA_DIR", "mine");
            Environment.SetEnvironmentVariable("RIMBO_CACHE_DIR", "/abs/cache");
            Assert.True(AppPaths.TrySettle(out var notes, out _));
            var full = Path.Combine(start, "mine");
            Assert.Equal(new[] { $"RIMBO_DATA_DIR \"mine\" is relative; it is taken as {full}" }, notes);
            // Moving elsewhere shows that the folder was fixed by TrySettle: resolved afresh on
            // reading, "mine" would now land under the temp path.
            Environment.CurrentDirectory = Path.GetTempPath();
            Assert.Equal(full, AppPaths.DataDir);
            Assert.True(AppPaths.TrySettle(out notes, out _));
            Assert.Empty(notes);
        }
        finally
        {
            // If a check fails early, the process is still standing in the folder deleted below,
            // so it moves out first.
            Environment.CurrentDirectory = cwd;
            Environment.SetEnvironmentVariable("RIMBO_DATA_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("RIMBO_CACHE_DIR", saved.Item2);
            Directory.Delete(start, true);
        }
    }
}
