/*
 * Runs the game's client classes against the actual service, which UsageCloud starts on a loopback
 * port with its own data folder. Tests put ads or settings into that folder, act through the
 * game's classes or plain HTTP, and read the event counts back with the operator's token. Covered
 * are an ad from loading to its reports, the player's consent to usage events, the refusal of
 * malformed batches, and the daily limit with the service up and gone.
 */
using System.Net;
using Rimbo.Assets.Ui;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;
using Xunit;

namespace Rimbo.Game.Tests.PlatformServices;

/// <summary>The ad server, the usage events and the remote settings of the real service on loopback.</summary>
[Collection("statics")]
public sealed class UsageServerTests
{
    [Fact]
    public async Task An_ad_from_the_ad_server_runs_on_the_ad_screen_pays_200_and_is_reported_seen_and_completed()
    {
        await using var cloud = new UsageCloud();
        // The service is already running when these files are written, so it has to pick up new
        // ads without a restart. The picture belongs to the ad through the shared name reef.
        var ads = Directory.CreateDirectory(Path.Combine(cloud.DataDir, "ads")).FullName;
        File.WriteAllText(Path.Combine(ads, "reef.json"), "{\"headline\":\"Reef garden\",\"body\":\"Plants\",\"duration\":3,\"link\":\"https://example.org/\",\"units\":[\"rewarded-coins\"]}");
        File.WriteAllBytes(Path.Combine(ads, "reef.png"), Png.Encode(HouseAdArt.Render(HouseAdKind.Paint, 64, 64)));

        using var w = new AdWorld(cloud.Address.ToString());
        Assert.True(w.WaitReady(), "no ad was loaded from the ad server");
        // Shows that the card came from the ad server; the second network would also have made
        // WaitReady succeed.
        Assert.False(AdControl.useSecondNetwork);
        int gold = DataManager.UserGold;
        DataManager.UserGoldView = gold;
        Assert.True(AdControl.ShowReward(true));
        w.World.Host.StepFrames(3);
        Assert.True(w.Screen.IsShowing);
        Assert.Equal("Reef garden", w.Screen.headline!.Text);
        Assert.NotNull(w.Screen.picture!.Texture);
        // Longer than the ad's duration of 3 seconds, so the Close that follows counts as a
        // completed view and pays.
        w.World.Seconds(3.5f);
        w.Screen.Close();
        w.World.Host.StepFrames(3);
        Assert.Equal(gold + 200, DataManager.UserGold);
        Assert.Equal(1, DataManager.reward_watch_count);

        // The reports go on a worker; on a loaded machine they may take a while.
        Dictionary<string, long> counts = new();
        // Real time, not the game's clock, since the reports travel over real HTTP. The loop ends
        // as soon as both counts are 1; the limit only bounds a failing run.
        var until = DateTime.UtcNow.AddSeconds(60);
        // The two reports travel separately, in either order.
        while ((counts.GetValueOrDefault("AdComplete") != 1 || counts.GetValueOrDefault("AdImpression") != 1) && DateTime.UtcNow < until)
        {
            await Task.Delay(50);
            counts = await cloud.CountsAsync();
        }
        Assert.Equal(1, counts.GetValueOrDefault("AdImpression"));
        Assert.Equal(1, counts.GetValueOrDefault("AdComplete"));
        Assert.True(w.WaitReady(), "the next ad was not loaded");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Events_reach_the_service_only_when_the_player_allowed_it(bool allowed)
    {
        await using var cloud = new UsageCloud();
        var dir = Directory.CreateTempSubdirectory("rimbo-usage-").FullName;
        try
        {
            using var uploader = new EventUploader(cloud.Address);
            var log = new EventLog(dir, () => allowed, uploader);
            // The log needs the uploader in its constructor and the uploader needs the log's id
            // and properties, so the second half of the link is made afterwards, through
            // delegates.
            uploader.Attach(() => log.InstanceId, () => log.Properties);
            log.CheckAndFixDependencies(_ => { });
            log.GetAppInstanceId(_ => { });
            log.LogEvent("ClickShop", "orientation", "portrait");
            log.LogEvent("GotLuckyCoin", "count", 3);
            log.LogEvent("ClickShop", "orientation", "landscape");
            // Consent is applied when an event is logged, not when it is sent: without it nothing
            // is even queued, and the flush below succeeds with nothing to send.
            Assert.Equal(allowed ? 3 : 0, uploader.Pending);
            Assert.True(await uploader.FlushAsync());
            var counts = await cloud.CountsAsync();
            // Events are counted by name alone, so the two ClickShop events with different
            // orientations add up to 2.
            Assert.Equal(allowed ? 2 : 0, counts.GetValueOrDefault("ClickShop"));
            Assert.Equal(allowed ? 1 : 0, counts.GetValueOrDefault("GotLuckyCoin"));
            // Without consent the events are not written to the local file either.
            Assert.Equal(allowed, File.Exists(log.EventsPath));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task The_service_takes_no_malformed_batch_and_keeps_its_counts_for_the_operator_only()
    {
        await using var cloud = new UsageCloud();
        using var http = new HttpClient { BaseAddress = cloud.Address };
        // Each batch breaks one rule: an instance that is no 32-digit hex id, an event name with a
        // space, a text of 300 characters. The last two carry a well-formed instance, so the event
        // alone is the cause of the refusal.
        var bad = new[]
        {
            "{\"instance\":\"../etc\",\"events\":[]}",
            "{\"instance\":\"0123456789abcdef0123456789abcdef\",\"events\":[{\"time\":\"2026-01-01T00:00:00Z\",\"event\":\"a b\"}]}",
            "{\"instance\":\"0123456789abcdef0123456789abcdef\",\"events\":[{\"time\":\"2026-01-01T00:00:00Z\",\"event\":\"Ok\",\"text\":\"" + new string('x', 300) + "\"}]}",
        };
        foreach (var body in bad)
        {
            using var r = await http.PostAsync("v1/events", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        }
        // The refused batches must leave no trace, including the parts of them that were well
        // formed.
        Assert.Empty(await cloud.CountsAsync());
        // This client sends no token, unlike CountsAsync, which reads the same address as the
        // operator.
        using var anonymous = await http.GetAsync("v1/events/summary");
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }

    [Fact]
    public async Task The_servers_daily_limit_applies_and_a_server_that_is_down_leaves_the_default()
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-config-").FullName;
        try
        {
            var cache = Path.Combine(dir, "remote-config.json");
            await using (var cloud = new UsageCloud())
            {
                // The top-level key has to match the environment name given to CloudRemoteConfig
                // below.
                File.WriteAllText(Path.Combine(cloud.DataDir, "config.json"), "{\"production\":{\"RewardMax\":3}}");
                // This successful fetch also fills the cache file, which the offline fetch further
                // down depends on.
                var answer = await new CloudRemoteConfig(cloud.Address, "production", cache, () => true).FetchAsync();
                Assert.Equal(ConfigOrigin.Remote, answer!.Origin);
                DataManager.RewardMaxCount = 10;
                RemoteConfigManager.ApplyRemoteSettings(answer);
                Assert.Equal(3, DataManager.RewardMaxCount);
            }
            // The service is gone: the cached answer comes back marked as cached and changes nothing.
            var offline = await new CloudRemoteConfig(new Uri("http://127.0.0.1:9/"), "production", cache, () => true).FetchAsync();
            Assert.Equal(ConfigOrigin.Cached, offline!.Origin);
            // The limit is still 3 from the first half. Set back to 10, it shows that the cached
            // answer, which also says 3, is not applied.
            DataManager.RewardMaxCount = 10;
            RemoteConfigManager.ApplyRemoteSettings(offline);
            Assert.Equal(10, DataManager.RewardMaxCount);
        }
        finally
        {
            DataManager.RewardMaxCount = 10;
            Directory.Delete(dir, true);
        }
    }
}
