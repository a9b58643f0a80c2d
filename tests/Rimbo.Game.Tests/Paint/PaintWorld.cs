/*
 * Sets up a started main screen for the paint tests and offers the steps they share. The
 * constructor writes the player's data before start-up, adds the thumbnail renderer and makes sure
 * no popup is in the way. Open or OpenWithFin must come before a purchase; Dab and PaintedPixels
 * work on the canvas directly, without the pointer. Disposing it disposes the main screen it owns.
 */
using System.Numerics;
using Rimbo.Engine.Painting;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Rimbo.Game.Tests.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.Paint;

/// <summary>A headless main screen with the thumbnail renderer, opened on the paint screen.</summary>
internal sealed class PaintWorld : IDisposable
{
    public readonly MainScreenWorld W;

    public PaintWorld(int fishInTank = 1, int gold = 10000, int customId = 0)
    {
        W = new MainScreenWorld(() =>
        {
            // These values are set before the screen starts, because start-up reads them. A
            // finished tutorial and the current version as the last one seen keep introductory
            // popups from covering the screen.
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            DataManager.whatsNewVersion = typeof(UIManager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
            DataManager.UserGold = gold;
            DataManager.custom_fish_id = customId;
            for (int i = 0; i < fishInTank; i++) DataManager.AddPlayerFish("f1_01" + i, MainScreenWorld.Start, 1f, 0);
        });
        W.Scene.CreateNode("ThumbnailCreator").AddComponent<ThumbnailCreator>().Init();
        W.Host.Step();
        Assert.False(PopupWindow.isActive, "a popup stands in the way: " + W.PopupText);
    }

    public PaintWindow Window => PaintWindow.instance!;
    /// <summary>
    /// Inactive nodes are searched too, so the canvas is found even while the paint window is
    /// closed.
    /// </summary>
    public PaintCanvas Canvas => W.Scene.FindObjectOfType<PaintCanvas>(includeInactive: true)!;
    public MousePainter Painter => Window.mousePainter!;

    public void Open()
    {
        // The paint screen is entered from the shop, which is why leaving it leads back there.
        W.UI.OnClickShop(true);
        W.UI.OnClickPaint();
        W.Host.Step();
        Assert.True(PaintWindow.isActive);
    }

    public void OpenWithFin(int fin)
    {
        Open();
        Window.OnClickSelectFin(fin);
        W.Seconds(1f); // the swing-in ends
    }

    /// <summary>A screen point over the model: <paramref name="along"/> model units from the middle towards the snout, <paramref name="up"/> above the body's axis.</summary>
    public Vector2 OnModel(float along = 0f, float up = 0f) => Rimbo.Game.SceneSetup.PaintCaptures.OnModel(Window, along, up);

    public int PaintedPixels()
    {
        // Four bytes make a pixel and 128, 128, 128 is the unpainted grey. Alpha is ignored, and
        // paint of exactly that grey would not be counted.
        var px = Canvas.PaintTexture!.Pixels!.Rgba;
        int n = 0;
        for (int i = 0; i < px.Length; i += 4) if (px[i] != 128 || px[i + 1] != 128 || px[i + 2] != 128) n++;
        return n;
    }

    /// <summary>
    /// The dab goes to a fixed spot in texture coordinates, so it does not depend on camera, model
    /// pose or fin.
    /// </summary>
    public void Dab(Color c) => Canvas.PaintUV(new Vector2(0.3f, 0.8f), new PaintBrush { Scale = 0.05f, Color = c });

    /// <summary>Buys: Buy, then steps until the confirmation is shown.</summary>
    public void ClickBuyAndWait()
    {
        Window.OnClickPurchase();
        W.WaitPopupShown();
    }

    /// <summary>
    /// Only builds the path; a test that writes there itself has to create the folder first.
    /// </summary>
    public static string DataFile(string folder, string id) => Path.Combine(Rimbo.Engine.Platform.AppPaths.DataDir, folder, id + ".png");

    public void Dispose() => W.Dispose();
}
