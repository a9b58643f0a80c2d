/*
 * Follows the feedback for a saved picture over time: a flash that fades within a second, and a
 * toast that outlasts it, gives way to a newer one and finally removes itself.
 */
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

[Collection("statics")]
public sealed class ShareFeedbackTests
{
    [Fact]
    public void A_kept_picture_flashes_the_screen_and_names_its_file_in_a_toast_that_goes_by_itself()
    {
        using var w = new MainScreenWorld(() => DataManager.tutorial_status = TUTORIL_STATUS.P3_END);
        var feedback = ShareFeedback.Show(w.UI.canvasTF, "Rimbo 2026-12-24 15.04.05.png")!;
        w.Host.Step();
        Assert.Equal("Rimbo 2026-12-24 15.04.05.png", feedback.label!.Text);
        // One frame in, the flash is already fading, so a range is checked.
        Assert.InRange(feedback.flash!.Alpha, 0.3f, 0.85f);
        Assert.False(feedback.flash.BlocksPointer); // the player can go on touching the water

        w.Seconds(1f);
        Assert.Equal(0f, feedback.flash.Alpha);
        Assert.Equal(1f, feedback.toast!.Alpha);
        // A second picture replaces the first toast rather than piling up.
        var second = ShareFeedback.Show(w.UI.canvasTF, "Rimbo 2026-12-24 15.04.09.png")!;
        w.Host.Step();
        Assert.True(feedback.IsDestroyed);
        // Waits out the toast's full display and fade, plus half a second of slack.
        w.Seconds(ShareFeedback.ToastSeconds + ShareFeedback.FadeSeconds + 0.5f);
        Assert.True(second.IsDestroyed);
        Assert.Null(w.UI.canvasTF!.Find("shareFeedback"));
    }
}
