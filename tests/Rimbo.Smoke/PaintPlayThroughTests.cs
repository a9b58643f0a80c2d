/*
 * Plays the paint window twice on one data folder: Journey paints, saves, reopens and buys a fish,
 * and AfterRestart looks for the same paint in a second start. The script methods are iterators
 * that yield a condition to wait for or null for one frame, so the smaller ones (Stroke, Turn,
 * PaintWith, SeePaintInTank) take effect only while a caller yields their steps on. Paint is
 * judged at three places: in the canvas pixels, in the files on disk and in pictures taken of the
 * window. The stages must keep their order, since the saved painting, the coins and the id c2_0
 * carry over from one to the next.
 */
using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Painting;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Paint;
using Rimbo.Game.SceneSetup;

namespace Rimbo.Smoke;

/// <summary>
/// A player paints a fish in a real window with scripted pointer input: the shop's Paint button,
/// fin 2, strokes with all three brushes in two colours, the turntable turned, Save and Exit, the
/// painting found again, Buy and Yes; the painted fish then swims in the tank wearing the paint
/// (checked on the window's picture), its files are where they belong, and after a restart it
/// still wears it. Also: three painted-fish thumbnails asked for at once each show their own fish.
/// </summary>
[Collection("in-process window")]
public sealed class PaintPlayThroughTests() : PlayThroughTest("rimbo-paint-play-")
{
    /// <summary>
    /// The tank starts with an ordinary fish in it, so the painted one has to be picked out by its
    /// material later on.
    /// </summary>
    private static void Arrange() => StoreVeteran(static () =>
    {
        DataManager.UserGold = 5000;
        DataManager.AddPlayerFish("f1_047", DateTime.Now.Date, 1.2f, 0);
    });

    [Fact]
    public void A_player_paints_saves_comes_back_buys_and_the_fish_swims_with_its_paint_after_a_restart()
    {
        StartOffline();
        Arrange();
        // Shared by both starts; the shots do not collide because each start gives its files a
        // different prefix.
        string shots = Path.Combine(Dir, "shots");

        Play(scene => new Script(scene, shots), s => s.Journey(), 30 * 300).AssertPassed("the journey");

        Play(scene => new Script(scene, shots), s => s.AfterRestart(), 30 * 300).AssertPassed("the second start");
    }

    /// <summary>Presses hold the pointer for three frames; pictures of the window go to <c>shots</c>.</summary>
    private sealed class Script : PlayThroughScript
    {
        private readonly string _shots;

        public Script(Rimbo.Engine.SceneGraph.Scene scene, string shots) : base(scene, pressFrames: 3)
        {
            _shots = shots;
            // The folder has to be there before the first screenshot; for the second start it
            // already exists, and the call then changes nothing.
            Directory.CreateDirectory(shots);
        }

        private static PaintWindow W => PaintWindow.instance!;

        private static Rimbo.Engine.SceneGraph.Node Paint(string name) => UI.paintPanel!.FindDeep(name)!;

        /// <summary>A finger stroke across the model, one pointer move a frame.</summary>
        private IEnumerable<Func<bool>?> Stroke(float a0, float u0, float a1, float u1, int frames)
        {
            // Both ends are included, so 10 frames give 11 held positions, at t = 0, 0.1 and so on
            // to 1. The release follows at the end point, so it adds no movement.
            for (int i = 0; i <= frames; i++)
            {
                float t = i / (float)frames;
                // The place on the model is turned into a pointer position anew for each frame.
                Scene.Input.SetPointer(PaintCaptures.OnModel(W, a0 + (a1 - a0) * t, u0 + (u1 - u0) * t), true);
                yield return null;
            }
            Scene.Input.SetPointer(PaintCaptures.OnModel(W, a1, u1), false);
            yield return null;
        }

        /// <summary>Taps the hue ring at <paramref name="hue"/> (0 to 1, counter-clockwise from the right).</summary>
        private void PickHue(float hue)
        {
            var picker = W.mousePainter!.colorPicker!;
            var rt = picker.Node.GetComponent<UIRect>()!;
            UI.canvas!.UpdateLayout();
            // The radius halfway between the ring's inner and outer edge, so the tap lands in the
            // middle of the band. With a picker 200 wide and an inner edge at 0.8 of the radius it
            // would be 100 * 1.8 / 2 = 90.
            float r = rt.SizeDelta.X / 2f * (1f + UIColorPicker.RingInner) / 2f;
            // A full turn is 1, so hue 0 points to the right and 0.25 straight up.
            var c = rt.WorldRect.Center + new Vector2(MathF.Cos(hue * MathF.Tau), MathF.Sin(hue * MathF.Tau)) * r;
            Tap(c * UI.canvas.Scale);
        }

        private static int Painted(PaintCanvas c)
        {
            // Unpainted canvas is the grey 128, 128, 128. A pixel counts once any of its colour
            // bytes differs; alpha is not looked at.
            var px = c.PaintTexture!.Pixels!.Rgba;
            int n = 0;
            for (int i = 0; i < px.Length; i += 4) if (px[i] != 128 || px[i + 1] != 128 || px[i + 2] != 128) n++;
            return n;
        }

        private static string DataFile(string folder, string id) => Path.Combine(AppPaths.DataDir, folder, id + ".png");

        /// <summary>Chooses a brush and a hue, then draws a stroke across the model.</summary>
        private IEnumerable<Func<bool>?> PaintWith(int brush, float hue, float a0, float u0, float a1, float u1)
        {
            Stage = "brush " + brush;
            Press(Paint("brush" + brush));
            yield return Frames(5);
            Check(W.SelectedBrush == brush, "brush " + W.SelectedBrush + " is selected");
            PickHue(hue);
            yield return Frames(5);
            var canvas = W.inkCanvas!;
            // Taken after the earlier strokes, so a new stroke passes only if it colours pixels
            // that were still bare. Strokes that run wholly over old paint would fail, which is
            // why callers draw them at different heights or on the other side.
            int before = Painted(canvas);
            foreach (var f in Stroke(a0, u0, a1, u1, 10)) yield return f;
            Check(Painted(canvas) > before, "the stroke painted nothing");
        }

        /// <summary>Drags the turntable's front to the left by <paramref name="pixels"/>.</summary>
        private IEnumerable<Func<bool>?> Turn(float pixels)
        {
            var drum = W.paintRot!.Find(PaintWindow.TurntableVolume)!;
            // Projects a point at the front of the drum to the window, so the drag begins on the
            // turntable and not on the fish.
            var sp = Camera.Main!.WorldToScreenPoint(drum.Position + new Vector3(0f, 0.45f, -5f));
            var start = new Vector2(sp.X, sp.Y);
            // Eleven held positions, each a tenth of the way further left; the release repeats the
            // last one, so the total drag is exactly the given number of pixels.
            for (int i = 0; i <= 10; i++) { Scene.Input.SetPointer(start - new Vector2(pixels * i / 10f, 0f), true); yield return null; }
            Scene.Input.SetPointer(start - new Vector2(pixels, 0f), false);
            yield return null;
        }

        private byte[]? _saved;

        public IEnumerable<Func<bool>?> Journey()
        {
            Stage = "start-up";
            yield return () => UIManager.IsInited() && TimeServer.succeeded;
            yield return Frames(30);
            Check(!PopupWindow.isActive, "a popup is in the way");

            Stage = "shop, Paint";
            UI.OnClickShop(true);
            yield return Frames(20);
            Press(UI.shopPanel!.FindDeep("paint")!);
            yield return () => PaintWindow.isActive;
            yield return Frames(10);
            // The fin has to be chosen first, so the painting area must still be hidden at this
            // point.
            Check(W.popup!.ActiveSelf && !W.container!.ActiveSelf, "the fin popup is not showing");

            Stage = "fin 2";
            Press(Paint("fin2"));
            yield return () => W.container!.ActiveSelf;
            yield return Frames(30); // the swing-in
            Check(W.finType == 2, "fin " + W.finType + " was chosen");

            var canvas = W.inkCanvas!;
            // Two brushes, two hues and two heights, so the second stroke finds bare canvas.
            foreach (var (brush, hue, a0, u0, a1, u1) in new[] { (0, 0f, 1.2f, 0.3f, -1.0f, 0.3f), (1, 0.62f, 1.3f, -0.1f, -1.2f, -0.1f) })
                foreach (var f in PaintWith(brush, hue, a0, u0, a1, u1)) yield return f;

            Stage = "turntable";
            var rot = W.paintRot!;
            var turnBefore = rot.LocalRotation;
            foreach (var f in Turn(100f)) yield return f;
            // The angle between two rotations is twice the arc cosine of their dot product. The
            // absolute value is needed because q and -q are the same rotation, and the clamp keeps
            // a rounding error above 1 from giving NaN. For 20 degrees the dot product is cos(10°)
            // = 0.985.
            float turned = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(turnBefore, rot.LocalRotation)), 0f, 1f)) * 2f * 180f / MathF.PI;
            // A drag of 100 pixels gives 20 degrees, or 0.2 a pixel. The four drags of 200 that
            // follow add 160, which makes the half turn.
            Check(MathF.Abs(turned - 20f) < 1f, "the turntable turned " + turned + " degrees");
            // Round to the other side (half a turn in all), and paint it with the broad brush.
            for (int i = 0; i < 4; i++) foreach (var f in Turn(200f)) yield return f;
            // Hue 0 again, so this side also gets the red that SeePaintInTank counts.
            foreach (var f in PaintWith(2, 0f, 0.8f, 0.1f, -1.4f, 0.1f)) yield return f;

            Stage = "Save and Exit";
            // A copy, because the canvas is reset and loaded again below; holding the live array
            // could end in comparing it with itself.
            _saved = (byte[])canvas.PaintTexture!.Pixels!.Rgba.Clone();
            Press(Paint("quit"));
            yield return () => Shop.isActive && !PaintWindow.isActive;
            Check(File.Exists(PaintWindow.UnfinishedPath), "no unfinished painting file");
            canvas.ResetPaint(); // what is shown next comes from the file

            Stage = "Paint again";
            yield return Frames(10);
            Press(UI.shopPanel!.FindDeep("paint")!);
            yield return () => PaintWindow.isActive;
            yield return Frames(5);
            // The canvas was wiped after saving, so equal bytes can only have come back through
            // the file, and without loss.
            Check(canvas.PaintTexture!.Pixels!.Rgba.AsSpan().SequenceEqual(_saved), "the painting came back different");
            Press(Paint("fin2"));
            yield return Frames(30);

            Stage = "Buy";
            int gold = DataManager.UserGold;
            Press(Paint("buy"));
            yield return PopupShown;
            yield return Frames(10);
            var thumb = Popup.thumbnail!.Texture;
            // The thumbnail must already show the fish while the question is open; more than 1000
            // opaque pixels tell a drawn picture from an empty one.
            Check(thumb is not null && Opaque(thumb.Pixels) > 1000, "the confirmation shows no painted thumbnail");
            Check(File.Exists(DataFile("thumbnail", "c2_0")), "no thumbnail file while confirming");
            Press(Popup.btnOK!.Node);
            yield return () => !PaintWindow.isActive;
            yield return PopupShown;
            // The same id names the save entry, both picture files and the material that
            // SeePaintInTank searches for.
            Check(DataManager.player_fish_list.Any(f => f.fish_type_id == "c2_0"), "the save holds no c2_0");
            Check(DataManager.UserGold == gold - DataManager.GetFishPrice(), "coins " + DataManager.UserGold);
            Check(File.Exists(DataFile("texture", "c2_0")), "no texture/c2_0.png");
            Check(File.Exists(DataFile("thumbnail", "c2_0")), "no thumbnail/c2_0.png");
            // Buying uses up the unfinished painting, so its file must be gone, whereas Save and
            // Exit had to leave it there.
            Check(!File.Exists(PaintWindow.UnfinishedPath), "paint.png is still there");
            Press(Popup.btnOK!.Node);
            yield return () => !PopupWindow.isActive;

            Stage = "the painted fish swims";
            foreach (var f in SeePaintInTank("bought")) yield return f;

            Stage = "three thumbnails at once";
            // The order matters: entry i is pure in channel i, red 0, green 1 and blue 2, so the
            // index of the strongest channel tells whose picture it is.
            var colours = new[] { ("c1_50", new Color(1f, 0f, 0f)), ("c2_51", new Color(0f, 1f, 0f)), ("c3_52", new Color(0f, 0f, 1f)) };
            foreach (var (id, c) in colours)
            {
                var img = new Image(512, 512);
                for (int y = 0; y < 512; y++) for (int x = 0; x < 512; x++) img.SetPixel(x, y, c);
                Directory.CreateDirectory(Path.GetDirectoryName(DataFile("texture", id))!);
                File.WriteAllBytes(DataFile("texture", id), Png.Encode(img));
            }
            // ToArray sends all three requests before any frame runs and keeps their textures. A
            // lazy query would ask again each time the wait below goes through it.
            var pictures = colours.Select(c => ThumbnailCreator.GetTexture(c.Item1, 0)).ToArray();
            yield return () => pictures.All(p => Opaque(p.Pixels) > 1000);
            for (int i = 0; i < 3; i++)
            {
                var (r, g, b) = Mean(pictures[i].Pixels!);
                float[] ch = { r, g, b };
                // Only the strongest channel is compared, so shading in the picture does not
                // matter as long as the colour still leads.
                int strongest = Array.IndexOf(ch, ch.Max());
                Check(strongest == i, colours[i].Item1 + " photographed as " + (r, g, b));
            }
        }

        /// <summary>
        /// The tank's painted fish, on pictures of the window: reddish pixels where it swims. A fish
        /// seen head-on or from its unpainted flank shows little, so up to six pictures are taken
        /// a second apart and one must show the paint.
        /// </summary>
        private IEnumerable<Func<bool>?> SeePaintInTank(string shot)
        {
            yield return Frames(30);
            var tank = TankManager.instance!.GetTank(DataManager.current_tank_id)!;
            // Fish without a FishType, skin or material simply do not match, so the plain fish is
            // passed over without an exception.
            var fish = tank.fishList.FirstOrDefault(f => f.GetComponent<FishType>()?.bodySkins?.Material?.Name == "c2_0");
            Check(fish is not null, "no fish wears c2_0");
            // Ends the search here, because the lines below use the fish.
            if (fish is null) yield break;
            var mat = fish.GetComponent<FishType>()!.bodySkins!.Material!;
            Check(mat.GetTexture(Shaders.DetailAlbedoMap) is not null, "the fish has no painted map");
            int best = 0;
            // Stops early once a picture shows more than 12 reddish pixels, the same limit as the
            // final check.
            for (int attempt = 0; attempt < 6 && best <= 12; attempt++)
            {
                // The attempt number keeps the names apart. The wait below ends as soon as the
                // file exists, so a reused name would load the previous picture.
                string path = Path.Combine(_shots, shot + attempt + ".png");
                // Read together with the screenshot request, so the position belongs to about the
                // moment of the picture; the fish keeps swimming.
                var sp = Camera.Main!.WorldToScreenPoint(fish.Position);
                Graphics.CaptureScreenshot(path);
                yield return () => File.Exists(path);
                var img = Png.Load(path)!;
                int red = 0;
                // Screen points count y from the bottom and image rows from the top. In a picture
                // 960 high, a fish at y = 300 is in row 960 - 1 - 300 = 659.
                int cx = (int)sp.X, cy = img.Height - 1 - (int)sp.Y;
                // Searches up to 90 pixels to each side and 60 above and below, cut to the
                // picture. For a fish far outside the window the loops are empty and the count
                // stays 0.
                for (int y = Math.Max(0, cy - 60); y < Math.Min(img.Height, cy + 60); y++)
                    for (int x = Math.Max(0, cx - 90); x < Math.Min(img.Width, cx + 90); x++)
                    {
                        var p = img.GetPixel(x, y);
                        // Red has to lead both other channels by more than 0.2, so grey, white and
                        // yellow pixels do not count.
                        if (p.R > p.G + 0.2f && p.R > p.B + 0.2f) red++;
                    }
                // Keeps the best single picture and not a sum, so a few stray pixels in several
                // pictures do not add up to a pass.
                best = Math.Max(best, red);
                yield return Frames(30);
            }
            Check(best > 12, "at most " + best + " painted pixels around the fish on the pictures");
        }

        public IEnumerable<Func<bool>?> AfterRestart()
        {
            Stage = "start-up again";
            yield return () => UIManager.IsInited() && TimeServer.succeeded;
            yield return Frames(30);
            Stage = "the fish still wears its paint";
            foreach (var f in SeePaintInTank("restarted")) yield return f;
            Stage = "its thumbnail in the lists";
            // Made from the files the first start left behind, as nothing is painted in this one;
            // the picture fills in later, hence the wait.
            var picture = ThumbnailCreator.GetTexture("c2_0", 0);
            yield return () => Opaque(picture.Pixels) > 1000;
            picture.Dispose();
        }

        private static int Opaque(Image? img)
        {
            // A texture may have no pixels yet while it is being waited for; that counts as
            // nothing drawn.
            if (img is null) return 0;
            int n = 0;
            // Starts at 3 and steps by 4 to visit only the alpha byte of each pixel.
            for (int i = 3; i < img.Rgba.Length; i += 4) if (img.Rgba[i] > 200) n++;
            return n;
        }

        private static (float R, float G, float B) Mean(Image img)
        {
            double r = 0, g = 0, b = 0; int n = 0;
            for (int i = 0; i < img.Rgba.Length; i += 4)
            {
                // Leaves out the transparent surroundings, which would otherwise pull the mean
                // away from the fish's colour.
                if (img.Rgba[i + 3] < 200) continue;
                r += img.Rgba[i]; g += img.Rgba[i + 1]; b += img.Rgba[i + 2]; n++;
            }
            // With no opaque pixel the mean is black, which avoids dividing by zero.
            return n == 0 ? (0, 0, 0) : ((float)(r / n), (float)(g / n), (float)(b / n));
        }
    }
}
