/*
 * Covers how the daily reward limit is taken from remote settings, and where those settings come
 * from when the server cannot be reached. The theory passes hand-made responses to
 * ApplyRemoteSettings and reads the static DataManager.RewardMaxCount. The other test fetches
 * through CloudRemoteConfig with a cache file it controls.
 */
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;
using Xunit;

namespace Rimbo.Game.Tests.PlatformServices;

[Collection("statics")]
public sealed class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes and disposes an instance for each case, so the static limit is back at 10 before
    /// the next one.
    /// </summary>
    public void Dispose() => DataManager.RewardMaxCount = 10;

    [Theory]
    [InlineData(ConfigOrigin.Remote, 3, 3)]
    [InlineData(ConfigOrigin.Remote, null, 15)]  // a server answer without the key
    [InlineData(ConfigOrigin.Cached, 3, 10)]     // only the server's own answer counts
    [InlineData(ConfigOrigin.Default, 3, 10)]
    public void Only_an_answer_from_the_server_sets_the_daily_limit(ConfigOrigin origin, int? rewardMax, int expected)
    {
        // Starting from 10 tells the outcomes apart: 3 was applied, 15 is the fallback for a
        // missing key, 10 means untouched.
        DataManager.RewardMaxCount = 10;
        var settings = new Dictionary<string, long>();
        if (rewardMax is { } v) settings["RewardMax"] = v;
        RemoteConfigManager.ApplyRemoteSettings(new RemoteConfigResponse(origin, settings));
        Assert.Equal(expected, DataManager.RewardMaxCount);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_gives_the_cached_answer_else_the_defaults_and_a_refusal_asks_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-config-").FullName;
        try
        {
            var cache = Path.Combine(dir, "remote-config.json");
            var down = new Uri("http://127.0.0.1:9/");
            Assert.Equal(ConfigOrigin.Default, (await new CloudRemoteConfig(down, "test", cache, () => true).FetchAsync())!.Origin);
            // The cache file did not exist for the first fetch, hence the defaults there. The text
            // value beside the number must not keep RewardMax from being read.
            File.WriteAllText(cache, "{\"settings\":{\"RewardMax\":4,\"Name\":\"x\"}}");
            var cached = await new CloudRemoteConfig(down, "test", cache, () => true).FetchAsync();
            Assert.Equal(ConfigOrigin.Cached, cached!.Origin);
            Assert.Equal(4, cached.GetInt("RewardMax", 0));
            // The cache still holds an answer here, yet without permission the result is null.
            Assert.Null(await new CloudRemoteConfig(down, "test", cache, () => false).FetchAsync());
        }
        finally { Directory.Delete(dir, true); }
    }
}
