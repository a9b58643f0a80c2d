/*
 * Checks the picture files and thumbnails of painted fish: reading a texture that is missing or
 * broken, saving and loading the paint canvas, and the pace of thumbnail renders. The first test
 * needs only a data folder and a log, so its world is not started; the other two use a full
 * PaintWorld with its canvas and ThumbnailCreator. The tests share the game's static state and
 * therefore run in one collection, one after another.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Paint;
using Rimbo.Game.Tests.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.Paint;

[Collection("statics")]
public sealed class FishImageTests
{
    [Fact]
    public void ReadTexture_of_a_missing_file_is_a_transparent_pixel_named_after_the_path_with_a_warning()
    {
        using var w = new MainScreenWorld(start: false);
        var path = Path.Combine(w.Dir, "nothing-here.png");
        var t = Util.ReadTexture(path);
        Assert.Equal((1, 1, path), (t.Width, t.Height, t.Name));
        Assert.Equal(new byte[4], t.Pixels!.Rgba);
        Assert.True(w.LoggedContaining("ReadTextureError " + path));
        // A file that exists but cannot be decoded must give the same one-pixel result as a
        // missing one, not an exception.
        File.WriteAllText(path, "not a picture");
        Assert.Equal(1, Util.ReadTexture(path).Width);
    }

    [Theory]
    [InlineData("paint")]
    [InlineData("c4_2")]
    public void Save_writes_the_canvas_to_the_texture_folder_and_Load_reads_it_back(string id)
    {
        using var p = new PaintWorld();
        p.Dab(new Color(1f, 0.5f, 0f, 1f));
        Assert.True(p.Canvas.Save(id));
        var path = Path.Combine(AppPaths.DataDir, "texture", id + ".png");
        var saved = Png.Load(path)!;
        Assert.Equal(p.Canvas.PaintTexture!.Pixels!.Rgba, saved.Rgba);
        // Wiping the canvas first means the equal pixels below can only come from the file.
        p.Canvas.ResetPaint();
        Assert.True(p.Canvas.Load("file://" + path));
        Assert.Equal(saved.Rgba, p.Canvas.PaintTexture.Pixels!.Rgba);
        Assert.False(p.Canvas.Save("../escape")); // not a plain file name
    }

    [Fact]
    public void Missing_custom_thumbnails_start_their_renders_a_twentieth_of_a_second_apart()
    {
        using var p = new PaintWorld();
        var creator = ThumbnailCreator.instance!;
        var pictures = new[] { "c1_0", "c2_1", "c3_2" }.Select((id, i) => ThumbnailCreator.GetTexture(id, i)).ToArray();
        // GetTexture answers at once with a 256 x 256 placeholder; index 3 is the alpha byte of
        // its first pixel, so 0 means transparent.
        Assert.All(pictures, t => Assert.Equal((256, 256, (byte)0), (t.Width, t.Height, t.Pixels!.Rgba[3])));
        var started = new List<float>();
        float t0 = p.W.Now;
        int seen = 0;
        for (int f = 0; f < 20 && started.Count < 3; f++)
        {
            // Each render is queued once it starts; the queue then runs them one after another.
            int total = creator.PendingCaptures + creator.FinishedCaptures;
            // One time is noted per newly counted capture. Finished captures are added to the
            // pending ones so that a start still counts after its render has left the queue.
            while (seen < total) { started.Add(p.W.Now - t0); seen++; }
            p.W.Host.Step(0.01f);
        }
        Assert.Equal(3, started.Count);
        Assert.InRange(started[0], 0f, 0.02f);
        // Starts are expected at about 0, 0.05 and 0.1 s; the ranges leave room for the 0.01 s
        // frame step.
        Assert.InRange(started[1], 0.045f, 0.07f);
        Assert.InRange(started[2], 0.095f, 0.12f);
        // Shop pictures never touch the data folder; no thumbnail was written for failed read-backs.
        Assert.False(Directory.Exists(Path.Combine(AppPaths.DataDir, ThumbnailCreator.Folder)));
    }
}
