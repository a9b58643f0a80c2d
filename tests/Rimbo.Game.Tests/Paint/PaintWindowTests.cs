/*
 * Drives the paint window from opening to purchase, cancel or exit, and compares coins, fish, the
 * id counter, files and canvas before and after. PaintWorld builds the screen, opens the window
 * with a chosen fin and puts paint on the canvas; the tests then click through the same popups as
 * a player. A purchase has two steps: Buy shows a confirmation, and its OK button does the saving,
 * paying and adding of the fish. Other tests cover brush strokes, fin shapes and the turntable.
 */
using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Xunit;

namespace Rimbo.Game.Tests.Paint;

/// <summary>
/// The window, the tanks and the player's data are reached through statics, so these tests must not
/// run in parallel with others that use them.
/// </summary>
[Collection("statics")]
public sealed class PaintWindowTests
{
    private const string Confirm = "Do you purchase this fish?";

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Buy_asks_for_confirmation_below_three_fish_and_says_the_tank_is_full_at_three(int fish, bool offered)
    {
        using var p = new PaintWorld(fishInTank: fish);
        p.OpenWithFin(2);
        // An entry left from opening the window would satisfy the check below, so it is removed;
        // only the click on Buy can put it back.
        SoundManager.source_objects.Remove("seCLICK");
        p.ClickBuyAndWait();
        Assert.True(SoundManager.source_objects.ContainsKey("seCLICK")); // the click sounds either way
        if (offered) Assert.Contains(Confirm, p.W.PopupText);
        else
        {
            Assert.Equal(LanguageHelper.GetText(TextType.ShopKeepLimit), p.W.PopupText);
            Assert.Equal(0, ThumbnailCreator.instance!.PendingCaptures); // no thumbnail is rendered for a full tank
        }
    }

    [Fact]
    public void Two_purchases_in_a_row_take_ids_n_and_n_plus_1_with_the_fin_chosen_each_time()
    {
        // A custom fish id is "c", the fin, an underscore and the counter: fin 2 with counter 7
        // gives c2_7. The counter then moves to 8 for c3_8 and ends at 9.
        using var p = new PaintWorld(fishInTank: 1, gold: 10000, customId: 7);
        int price = DataManager.GetFishPrice();
        Directory.CreateDirectory(Path.GetDirectoryName(PaintWorld.DataFile("texture", "paint"))!);
        File.WriteAllBytes(PaintWorld.DataFile("texture", "paint"), Png.Encode(new Image(512, 512))); // an unfinished painting
        foreach (var (fin, id) in new[] { (2, "c2_7"), (3, "c3_8") })
        {
            p.OpenWithFin(fin);
            p.Dab(new Color(1f, 0f, 0f, 1f));
            // Coins and swimming fish are read anew in each round, since the first purchase has
            // already changed both.
            int gold = DataManager.UserGold, swimming = TankManager.instance!.GetTank(0)!.fishCount;
            p.ClickBuyAndWait();
            p.W.Click(p.W.Popup.btnOK!);
            Assert.False(PaintWindow.isActive);
            Assert.Equal(gold - price, DataManager.UserGold);
            Assert.Equal(id, DataManager.player_fish_list[^1].fish_type_id);
            Assert.True(File.Exists(PaintWorld.DataFile("texture", id)));
            // A completed purchase also removes the unfinished painting, or the next opening would
            // bring the sold picture back.
            Assert.False(File.Exists(PaintWorld.DataFile("texture", "paint")));
            Assert.Equal(0, p.PaintedPixels()); // the canvas starts again
            Assert.Equal(swimming + 1, TankManager.instance.GetTank(0)!.fishCount);
            // The OK click closes the confirmation and a second popup reports the purchase; it has
            // to be dismissed before the window can be opened for the next round.
            p.W.WaitPopupShown();
            Assert.Equal(LanguageHelper.GetText(TextType.ShopPurchasedFish), p.W.PopupText);
            p.W.Click(p.W.Popup.btnOK!);
        }
        Assert.Equal(9, DataManager.custom_fish_id);
        // The painted texture is the canvas as it was bought.
        var saved = Png.Load(PaintWorld.DataFile("texture", "c3_8"))!;
        Assert.Equal((512, 512), (saved.Width, saved.Height));
        // Index i % 4 == 0 picks the red bytes. Blank canvas is 128 in each colour, so a value
        // above 200 shows that the red dab reached the file.
        Assert.Contains(saved.Rgba.Where((b, i) => i % 4 == 0), b => b > 200);
    }

    [Fact]
    public void Cancelling_deletes_that_thumbnail_but_keeps_the_painting_and_the_counter()
    {
        using var p = new PaintWorld(customId: 4);
        p.OpenWithFin(1);
        p.Dab(new Color(0f, 0f, 1f, 1f));
        int painted = p.PaintedPixels();
        p.ClickBuyAndWait();
        // The thumbnail the purchase rendered (the headless host reads nothing back, so it is put in place here).
        var thumb = PaintWorld.DataFile("thumbnail", "c1_4");
        Directory.CreateDirectory(Path.GetDirectoryName(thumb)!);
        File.WriteAllBytes(thumb, Png.Encode(new Image(256, 256)));
        int gold = DataManager.UserGold, fish = DataManager.player_fish_list.Count;
        // Cancel must undo only what Buy prepared. The counter stays at 4, so the next attempt
        // uses the same id again.
        p.W.Click(p.W.Popup.btnCancel!);
        Assert.False(File.Exists(thumb));
        Assert.True(PaintWindow.isActive);
        Assert.Equal(painted, p.PaintedPixels());
        Assert.Equal((4, gold, fish), (DataManager.custom_fish_id, DataManager.UserGold, DataManager.player_fish_list.Count));
        Assert.False(File.Exists(PaintWorld.DataFile("texture", "c1_4")));
    }

    [Fact]
    public void A_save_failure_takes_no_coins_creates_no_fish_and_says_so()
    {
        using var p = new PaintWorld();
        // A file where the texture folder should be: the painting cannot be written.
        File.WriteAllText(Path.Combine(Rimbo.Engine.Platform.AppPaths.DataDir, "texture"), "");
        // The window opens and paints normally despite the blocked folder; the failure comes only
        // when OK tries to write the texture.
        p.OpenWithFin(2);
        p.Dab(new Color(1f, 1f, 0f, 1f));
        int gold = DataManager.UserGold, fish = DataManager.player_fish_list.Count, tankFish = TankManager.instance!.GetTank(0)!.fishCount;
        p.ClickBuyAndWait();
        p.W.Click(p.W.Popup.btnOK!);
        p.W.WaitPopupShown();
        Assert.Equal(PaintWindow.SaveError, p.W.PopupText);
        // Saving has to succeed before anything is charged: coins, fish list and id counter are
        // compared together to show that the purchase stopped before all three.
        Assert.Equal((gold, fish, 0), (DataManager.UserGold, DataManager.player_fish_list.Count, DataManager.custom_fish_id));
        Assert.Equal(tankFish, TankManager.instance.GetTank(0)!.fishCount);
        Assert.True(PaintWindow.isActive);
        Assert.NotEqual(0, p.PaintedPixels());
        // Save and Exit fails the same way and stays.
        p.W.Click(p.W.Popup.btnOK!);
        // The error popup was closed just before, so the message found afterwards comes from this
        // second failed save.
        p.Window.OnClickQuit();
        Assert.True(PaintWindow.isActive);
        Assert.Equal(PaintWindow.SaveError, p.W.PopupText);
    }

    [Fact]
    public void Too_few_coins_show_the_not_enough_popup_and_save_nothing()
    {
        using var p = new PaintWorld(gold: 10);
        p.OpenWithFin(1);
        // The confirmation appears even with 10 coins; the balance is checked after OK, and before
        // any texture is written.
        p.ClickBuyAndWait();
        p.W.Click(p.W.Popup.btnOK!);
        p.W.WaitPopupShown();
        Assert.StartsWith(LanguageHelper.GetText(TextType.ShopNotEnoughGold), p.W.PopupText);
        Assert.False(File.Exists(PaintWorld.DataFile("texture", "c1_0")));
        Assert.Equal(10, DataManager.UserGold);
    }

    /// <summary>
    /// The dab count is the length divided by the spacing, rounded down, but at least 1. The broad
    /// brush has spacing 33: 100 / 33 gives 3, and 10 / 33 still gives 1. The fine brush gives 100
    /// / 9.9, so 10.
    /// </summary>
    [Theory]
    [InlineData(2, 100f, 3)] // broad brush: dabs 33 px apart
    [InlineData(2, 10f, 1)]
    [InlineData(1, 44f, 2)]
    [InlineData(0, 100f, 10)] // fine brush: 9.9 px apart
    public void A_stroke_lays_dabs_22_times_the_brush_scale_pixels_apart(int brush, float length, int dabs)
    {
        using var p = new PaintWorld();
        p.OpenWithFin(1);
        p.Window.UpdateBrush(brush);
        var from = p.OnModel(0f, 0f);
        // Stroke draws from prevMousePos to its argument, so the start is set by hand; afterwards
        // prevMousePos must be the stroke's end, where the next one continues.
        p.Painter.prevMousePos = from;
        int before = p.Painter.DabsRequested;
        p.Painter.Stroke(from + new Vector2(length, 0f));
        Assert.Equal(dabs, p.Painter.DabsRequested - before);
        Assert.Equal(from + new Vector2(length, 0f), p.Painter.prevMousePos);
    }

    [Fact]
    public void A_finger_drawn_over_the_model_paints_it_and_nothing_paints_while_a_popup_shows()
    {
        using var p = new PaintWorld();
        p.OpenWithFin(2);
        var a = p.OnModel(1f, 0.1f);
        var b = p.OnModel(-1f, 0.1f);
        // Seven pointer positions, one per frame, cross the model from one side to the other with
        // the button held, as a real drag would.
        for (int i = 0; i <= 6; i++) { p.W.Host.Pointer(Vector2.Lerp(a, b, i / 6f), true); p.W.Host.Step(); }
        p.W.Host.Pointer(b, false);
        p.W.Host.Step();
        int painted = p.PaintedPixels();
        Assert.True(painted > 500, "painted " + painted);

        p.W.UI.ShowMessage("hello", 0f, PopupWindow.StandardHeight);
        int dabs = p.Painter.DabsRequested;
        // The second drag runs 20 pixels off the first line. Painting over the same pixels could
        // leave the painted count unchanged and hide a stroke that got through.
        for (int i = 0; i <= 6; i++) { p.W.Host.Pointer(Vector2.Lerp(b, a, i / 6f) + new Vector2(0, -20), true); p.W.Host.Step(); }
        p.W.Host.Pointer(a, false);
        p.W.Host.Step();
        Assert.Equal(dabs, p.Painter.DabsRequested);
        Assert.Equal(painted, p.PaintedPixels());
    }

    [Theory]
    [InlineData(4, 1.15f, 3.4f)]
    [InlineData(2, 1f, 3.9f)]
    public void Fin_type_4_makes_the_model_short_finned_and_moves_the_painter(int fin, float bodyScale, float painterX)
    {
        using var p = new PaintWorld();
        // Fin 4 is chosen first and the window reopened, so the fin 2 case also proves that the
        // short-finned scale and painter position are put back: 1.15 to 1 and 3.4 to 3.9.
        p.OpenWithFin(4);
        p.W.UI.OnClickPaintClose();
        p.Open();
        p.Window.OnClickSelectFin(fin);
        var main = p.Window.fishType!.Node.Find("Armature/MAIN_BONE")!;
        Assert.Equal(bodyScale, main.LocalScale.X, 4);
        Assert.Equal(painterX, p.Painter.Node.LocalPosition.X, 4);
        Assert.Equal(fin, Rimbo.Assets.Fish.FishFins.FinTypeOf(p.Window.model!.Material!.Name));
    }

    [Fact]
    public void Save_and_Exit_keeps_the_painting_for_next_time_and_Back_leaves_the_file_as_it_was()
    {
        using var p = new PaintWorld();
        p.OpenWithFin(2);
        p.Dab(new Color(0f, 1f, 0f, 1f));
        // The bytes are cloned because the canvas is reset below; a mere reference could change
        // along with it.
        var painting = (byte[])p.Canvas.PaintTexture!.Pixels!.Rgba.Clone();
        p.W.Back(); // while painting the back key is Save and Exit
        Assert.False(PaintWindow.isActive);
        Assert.True(Shop.isActive);
        Assert.True(File.Exists(PaintWindow.UnfinishedPath));

        // With the canvas blank again, the equal pixels after opening must have been loaded from
        // the unfinished file.
        p.Canvas.ResetPaint();
        p.W.UI.OnClickPaint();
        p.W.Host.Step();
        Assert.Equal(painting, p.Canvas.PaintTexture!.Pixels!.Rgba); // loaded on opening
        // The fin choice is showing again, which is the state that gives the back key its other
        // meaning below.
        Assert.True(p.Window.popup!.ActiveSelf);
        var written = File.GetLastWriteTimeUtc(PaintWindow.UnfinishedPath);
        p.W.Back(); // in the fin choice the back key is Back: nothing saved
        Assert.False(PaintWindow.isActive);
        Assert.True(Shop.isActive);
        Assert.Equal(written, File.GetLastWriteTimeUtc(PaintWindow.UnfinishedPath));
    }

    [Fact]
    public void Opening_hides_the_tanks_and_closing_shows_the_active_one_again()
    {
        using var p = new PaintWorld();
        p.Open();
        // Each tank is hidden while painting; closing turns on the one at current_tank_id, the
        // index into the same list.
        Assert.All(TankManager.instance!.tankObjectList, t => Assert.False(t.ActiveSelf));
        Assert.True(p.Window.paintObject!.ActiveSelf);
        Assert.Equal(1, p.Window.SelectedBrush); // the medium brush on opening
        Assert.Equal((1f, 0.28f), (p.Painter._brushScale, p.Painter._brushAlpha));
        p.Window.OnClickBack();
        Assert.True(TankManager.instance.tankObjectList[DataManager.current_tank_id].ActiveSelf);
        Assert.False(p.Window.paintObject.ActiveSelf);
    }

    [Fact]
    public void Dragging_the_turntable_turns_it_by_a_fifth_of_a_degree_per_pixel()
    {
        using var p = new PaintWorld();
        p.OpenWithFin(1);
        var rot = p.Window.paintRot!;
        var cam = Rimbo.Engine.Rendering.Camera.Main!;
        var drum = rot.Find(PaintWindow.TurntableVolume)!;
        // The grab point is worked out from the turntable volume's own position and projected to
        // the screen, so it follows the camera instead of relying on fixed pixels.
        var sp = cam.WorldToScreenPoint(drum.Position + new Vector3(0f, 0.9f * 0.5f, -5f));
        var start = new Vector2(sp.X, sp.Y);
        float before = rot.LocalEulerAngles.Y;
        p.W.Host.Pointer(start, true);
        p.W.Host.Step();
        // The press gets a frame of its own before the move, so the 50 pixel step is measured from
        // a known start. Releasing at the same place adds no further turn.
        p.W.Host.Pointer(start - new Vector2(50f, 0f), true);
        p.W.Host.Step();
        p.W.Host.Pointer(start - new Vector2(50f, 0f), false);
        p.W.Host.Step();
        // The difference is brought into 0 to 360 so that passing the zero mark does no harm: from
        // 355 to 5 is -350, which becomes 10. Fifty pixels to the left give +10 degrees.
        float turned = ((rot.LocalEulerAngles.Y - before) % 360f + 360f) % 360f;
        Assert.Equal(10f, turned, 2);
        Assert.False(p.Window.rotateFlag);
    }
}
