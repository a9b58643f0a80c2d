/*
 * Checks when the game opens its review page in the browser, and that it does so only once. A
 * RecordingDesktop takes the place of Os.Desktop and lists the links it is handed, while
 * PlayerOnDay builds a main screen for a player of a given age. Closing the bonus popup after a
 * clean-up is what brings the review up, so the tests go through CleanAndClose and then compare
 * DataManager.reviewAsked with the opened links.
 */
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;
using Rimbo.Game.Tests.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.PlatformServices;

/// <summary>The desktop's browser, as far as the game can see it: the links it was handed.</summary>
internal sealed class RecordingDesktop : IDesktopLauncher, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the launcher from before
    /// the replacement and Dispose can put it back.
    /// </summary>
    private readonly IDesktopLauncher _previous = Os.Desktop;
    public readonly List<string> Opened = new();

    public RecordingDesktop() => Os.Desktop = this;

    public bool Open(string target)
    {
        Opened.Add(target);
        return true;
    }

    public void Dispose() => Os.Desktop = _previous;
}

[Collection("statics")]
public sealed class ReviewTests
{
    private const string Page = "https://rimbo.example/review";

    /// <summary>A player on day <paramref name="day"/> whose water is dirty, so the next clean-up pays its bonus.</summary>
    private static MainScreenWorld PlayerOnDay(int day)
    {
        var w = new MainScreenWorld(() =>
        {
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            DataManager.start_time = DeviceClock.Now.AddDays(-day);
            DataManager.cleanup_date = DeviceClock.Now.AddDays(-2);
            DataManager.AddPlayerFish("f1_011", DeviceClock.Now.AddDays(-day), 1f, 0);
            DataManager.SavePlayerFishList();
        });
        w.Scene.CreateNode("MyReviewManager").AddComponent<MyReviewManager>();
        return w;
    }

    private static void CleanAndClose(MainScreenWorld w)
    {
        w.UI.OnClickCleanup();
        // The popup has to be fully shown before its button is clicked; the frames stepped after
        // the click let the closing and what follows it run.
        w.WaitPopupShown();
        w.Click(w.Popup.btnOK!);
        w.Host.StepFrames(3);
    }

    [Fact]
    public void A_player_on_the_first_day_is_not_asked_and_on_a_later_day_the_page_opens_once_and_never_again()
    {
        Settings.Set("ReviewUrl", Page);
        using var desktop = new RecordingDesktop();
        try
        {
            using (var first = PlayerOnDay(0))
            {
                CleanAndClose(first);
                Assert.Equal(0, DataManager.reviewAsked);
                Assert.Empty(desktop.Opened);
            }
            using var later = PlayerOnDay(3);
            CleanAndClose(later);
            Assert.Equal(2, DataManager.reviewAsked);
            Assert.Equal(new[] { Page }, desktop.Opened);

            // From here on the other chances to ask are tried: a second bonus popup in the same
            // run, then a clean-up in a rebuilt game. The list must still hold the single link
            // from the first time.
            DataManager.satiety_rate = 100; // the feeding bonus closes the other way the care cycle asks
            later.UI.ShowFeedBonus();
            later.WaitPopupShown();
            later.Click(later.Popup.btnOK!);
            later.Host.StepFrames(3);
            later.Build(); // and a later run of the game
            later.Scene.CreateNode("MyReviewManager").AddComponent<MyReviewManager>();
            // Two days on, the last clean-up is as old as the one PlayerOnDay sets up, so the
            // water is dirty and a bonus popup can be closed again.
            later.UtcNow = later.UtcNow.AddDays(2);
            CleanAndClose(later);
            Assert.Single(desktop.Opened);
        }
        finally { Settings.Set("ReviewUrl", null); }
    }

    /// <summary>
    /// An empty setting, a local file, something shaped like a command-line option and a mail link:
    /// none of them is a web address, so none may reach the launcher.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("mailto:someone@example.com")]
    public void Without_a_web_page_to_open_the_review_shows_nothing_and_still_counts_as_asked(string url)
    {
        Settings.Set("ReviewUrl", url);
        using var desktop = new RecordingDesktop();
        try
        {
            using var w = PlayerOnDay(2);
            CleanAndClose(w);
            Assert.Equal(2, DataManager.reviewAsked);
            Assert.Empty(desktop.Opened);
            // Rules out an empty list that comes from the review component not being found rather
            // than from the address being turned down.
            Assert.DoesNotContain(w.Logged, l => l.Contains("MyReviewManager is nothing", StringComparison.Ordinal));
        }
        finally { Settings.Set("ReviewUrl", null); }
    }
}
