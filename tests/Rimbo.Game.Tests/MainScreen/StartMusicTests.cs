using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

/// <summary>The saved track is started by the screen's start-up, also when it has still to be composed.</summary>
[Collection("statics")]
public sealed class StartMusicTests
{
    private static bool Playing(SoundType t) => SoundManager.source_objects.TryGetValue("se" + t + "exclusive", out var ch) && ch.isPlaying;

    [Fact]
    public void The_saved_track_plays_once_it_is_made_and_alone()
    {
        using var w = new MainScreenWorld(() =>
        {
            Rimbo.Assets.AssetResourceProvider.Register();
            DataManager.BGM = 6;
            DataManager.waterSound = false;
        });
        // An empty cache: the track is composed on a worker; the frames go on meanwhile.
        var until = DateTime.UtcNow.AddSeconds(120);
        while (!Playing(SoundType.bgm6) && DateTime.UtcNow < until)
        {
            w.Host.Step();
            Thread.Sleep(10);
        }
        Assert.True(Playing(SoundType.bgm6), "the saved track plays");
        for (var t = SoundType.bgm1; t <= SoundType.bgm10; t++)
            if (t != SoundType.bgm6) Assert.False(Playing(t), t + " plays too");
    }
}
