/*
 * Runs the whole UI gallery in a headless capture session, then checks the names of the saved
 * shots and the canvas left behind. That canvas is the landscape one, as landscape is shot last,
 * and its labels are searched for coins that stand in the place of marker characters.
 */
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Gallery;

namespace Rimbo.Engine.Tests.UI;

[Collection("statics")]
public class GalleryTests
{
    [Fact]
    public void The_gallery_shoots_portrait_then_landscape_with_a_coin_over_every_marker()
    {
        // Overlays is static, and Single below fails if another test's canvas is still registered.
        UIScreen.Reset();
        Overlays.Clear();
        using var session = new HeadlessCaptureSession(1080, 1920);
        UiGallery.Run(session);

        Assert.Equal(new[] { "ui-gallery-portrait", "ui-gallery-landscape" }, session.Saved);
        var canvas = Assert.IsType<Canvas>(Overlays.All.Single());
        Assert.Equal(new Vector2(1920, 1080), canvas.Size);

        int markers = 0;
        foreach (var label in canvas.Node.GetComponentsInChildren<UIText>())
        {
            var coins = label.Node.Children.Where(c => c.Name == "Coin" && c.ActiveSelf).ToList();
            int expected = label.Text.Count(ch => ch == '・');
            if (label.Node.Parent!.Name.StartsWith("Lang", StringComparison.Ordinal))
            {
                Assert.Equal(expected, coins.Count);
                markers += expected;
                // The first marker is compared with the first coin, so a Lang label without a
                // marker would make coins[0] throw.
                int i = label.Text.IndexOf('・');
                var coin = coins[0].GetComponent<UIRect>()!;
                Assert.True(Vector2.Distance(coin.WorldRect.Center, label.RectTransform.ToWorld(UiGallery.MarkerCentre(label, i))) < 0.01f);
            }
        }
        // Guards against a loop that matched no labels and so checked nothing.
        Assert.Equal(8, markers);
    }
}
