/*
 * Tests reading pictures back from render targets and the screen across frames. A request passes
 * through three steps: Request queues it, Serve reads the pixels once the frame is drawn, and
 * Deliver runs the callback at the start of the next frame. The tests play the renderer by passing
 * Serve two functions, one that reads a render texture and one that reads the screen. The last
 * class checks the same delay through a headless host.
 */
using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Tests.Backend;

[Collection("statics")]
public sealed class ReadbackQueueTests
{
    /// <summary>
    /// The value in the colour bytes tells which source an image was read from.
    /// </summary>
    private static Image Pixel(byte v) => new(1, 1, new byte[] { v, v, v, 255 });

    [Fact]
    public void Results_arrive_after_the_frame_is_drawn_in_the_order_asked()
    {
        var q = new ReadbackQueue();
        var a = new RenderTexture(1, 1, "a"); var b = new RenderTexture(1, 1, "b");
        var got = new List<string>();
        q.Request(a, img => got.Add("a" + img!.Rgba[0]));
        q.Request(b, img => got.Add("b" + img!.Rgba[0]));
        q.Deliver();                       // start of the same frame: nothing yet
        Assert.Empty(got);
        q.Serve(rt => Pixel(rt == a ? (byte)1 : (byte)2), () => null);
        Assert.Empty(got);                 // served, not yet delivered
        q.Deliver();                       // start of the next frame
        Assert.Equal(new[] { "a1", "b2" }, got);
        q.Deliver();
        // Delivered requests leave the queue, so another Deliver must not call back twice.
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void A_request_made_in_a_callback_waits_for_the_next_frame()
    {
        var q = new ReadbackQueue();
        var rt = new RenderTexture(1, 1);
        int calls = 0;
        // The inner request adds 10, so the total shows which callback ran: 1 for the outer alone,
        // 11 for both.
        q.Request(rt, _ => { calls++; q.Request(rt, _ => calls += 10); });
        q.Serve(_ => Pixel(0), () => null);
        q.Deliver();
        Assert.Equal(1, calls);
        // Without a Serve in between, the inner request has no result yet and stays queued.
        q.Deliver();
        Assert.Equal(1, calls);
        q.Serve(_ => Pixel(0), () => null);
        q.Deliver();
        Assert.Equal(11, calls);
    }

    [Fact]
    public void Released_targets_and_failing_reads_deliver_null()
    {
        var q = new ReadbackQueue();
        var released = new RenderTexture(1, 1); released.Dispose();
        var broken = new RenderTexture(1, 1);
        var got = new List<Image?>();
        q.Request(released, got.Add);
        q.Request(broken, got.Add);
        Platform.Log.WriteToStandardError = false;
        // The reader would give the released texture a valid pixel, so its null shows the release
        // is respected. The exception must stay inside Serve, or it would stop the other requests.
        q.Serve(rt => rt == broken ? throw new InvalidOperationException("device lost") : Pixel(9), () => null);
        q.Deliver();
        Assert.Equal(new Image?[] { null, null }, got);
    }

    [Fact]
    public void Screenshots_read_the_picture_once_and_write_png_files()
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-shot-").FullName;
        try
        {
            var q = new ReadbackQueue();
            var paths = new List<string?>();
            q.RequestScreenshot(Path.Combine(dir, "one.png"), paths.Add);
            q.RequestScreenshot(Path.Combine(dir, "two.png"), paths.Add);
            int reads = 0;
            // Two 2 x 2 files share one screen read; 16 bytes are four pixels of four channels.
            q.Serve(_ => null, () => { reads++; return new Image(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()); });
            q.Deliver();
            Assert.Equal(1, reads);
            // Each callback receives the path that was written, in request order.
            Assert.Equal(new[] { Path.Combine(dir, "one.png"), Path.Combine(dir, "two.png") }, paths);
            Assert.Equal(200, Png.Load(Path.Combine(dir, "two.png"))!.Rgba[0]);
        }
        finally { Directory.Delete(dir, true); }
    }
}

[Collection("statics")]
public sealed class HeadlessReadbackTests
{
    [Fact]
    public void Headless_host_answers_read_backs_with_null_a_frame_later_instead_of_never()
    {
        // Clears static graphics state, so requests from earlier tests cannot interfere.
        Graphics.Reset();
        using var host = new Rimbo.Engine.Backends.Headless.HeadlessHost();
        host.CreateScene();
        // Starts as a real image, so the final null must have come from the callback.
        bool answered = false; Image? got = new Image(1, 1);
        Graphics.RequestReadback(new RenderTexture(8, 8), img => { answered = true; got = img; });
        host.Step();
        Assert.False(answered);
        host.Step();
        Assert.True(answered);
        Assert.Null(got);
    }
}
