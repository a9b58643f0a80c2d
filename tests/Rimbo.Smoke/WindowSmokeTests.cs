/*
 * Runs the built app as a child process and judges it from outside, by its exit code, its console
 * output and the PNG files it leaves. The tests go through RunApp or RunAppOn, which prepare the
 * data folder, start the process and wait for it with a time limit. Pictures are then loaded and
 * checked for size and, through DistinctColours, for being more than a blank fill. The app's data,
 * cache and pictures go under one temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using Rimbo.Engine.Rendering;

namespace Rimbo.Smoke;

/// <summary>Starts the real app in a window (under Xvfb in CI), lets it draw, and checks what it showed.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's consent
    /// file, cache or pictures.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-smoke-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Output) RunApp(params string[] args) => RunAppOn(null, args);

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, so a caller can look
    /// for a message without knowing which stream carried it. A null display leaves the child with
    /// the DISPLAY of the test process.
    /// </summary>
    private (int Code, string Output) RunAppOn(string? display, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Rimbo.App.dll");
        Assert.True(File.Exists(app), $"the app was not built beside the test: {app}");
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the smoke test needs a display (run it under xvfb-run)");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Must name the same folder that the consent file below is written to, and both must be in
        // place before the process starts.
        psi.Environment["RIMBO_DATA_DIR"] = Path.Combine(_dir, "data");
        // A player who answered the consent question on an earlier start.
        new Rimbo.Game.PlatformServices.ConsentStore(Path.Combine(_dir, "data", "consent.json")).Write(Rimbo.Game.PlatformServices.ConsentStatus.Obtained, false, DateTime.UtcNow);
        psi.Environment["RIMBO_CACHE_DIR"] = Path.Combine(_dir, "cache");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both streams are read while the app runs. If they were read only after the wait, a full
        // pipe could block the app and the wait would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the app did not exit within two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Keeps the top five bits of red, green and blue and packs them into a 15-bit key, ignoring
    /// alpha. So (255, 128, 7) gives 31, 16 and 0, key 32256, and values 0 to 7 of a channel count
    /// as one. Slight noise on a flat picture therefore adds few colours.
    /// </summary>
    private static int DistinctColours(Image img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < img.Rgba.Length; i += 4)
            set.Add((img.Rgba[i] >> 3) << 10 | (img.Rgba[i + 1] >> 3) << 5 | (img.Rgba[i + 2] >> 3));
        return set.Count;
    }

    [Fact]
    public void Game_window_runs_sixty_frames_and_exits_cleanly_with_a_screenshot_that_is_not_blank()
    {
        var shot = Path.Combine(_dir, "game.png");
        var (code, output) = RunApp("--frames", "60", "--screenshot", shot);
        // Checked before the picture is loaded, so that a failed start reports the app's own
        // output.
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var img = Png.Load(shot);
        Assert.NotNull(img);
        Assert.Equal((540, 960), (img!.Width, img.Height));
        Assert.True(DistinctColours(img) >= 50, $"the game's picture looks blank ({DistinctColours(img)} colours)");
    }

    [Fact]
    public void Window_draws_sixty_frames_of_the_test_scene_and_the_screenshot_is_not_blank()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output) = RunApp("--scene", "test-scene", "--frames", "60", "--screenshot", shot);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var img = Png.Load(shot);
        Assert.NotNull(img);
        Assert.Equal((540, 960), (img!.Width, img.Height));
        Assert.True(DistinctColours(img) >= 50, $"the picture looks blank ({DistinctColours(img)} colours)");
        // The upper part shows the water backdrop, the lower part the sand: they must differ.
        var top = img.GetPixel(270, 100); var bottom = img.GetPixel(270, 900);
        // Sums the differences of three channels, so the range is 0 to 3; a gap of 0.15 in each
        // gives 0.45 and passes.
        float diff = MathF.Abs(top.R - bottom.R) + MathF.Abs(top.G - bottom.G) + MathF.Abs(top.B - bottom.B);
        Assert.True(diff > 0.4f, $"top {top} and bottom {bottom} look alike");
    }

    [Fact]
    public void Capture_writes_each_named_view_at_the_asked_size()
    {
        var (code, output) = RunApp("--capture", _dir, "--scene", "test-scene*", "--size", "300x400");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        // A view that sets its own size (the landscape shot) keeps it.
        foreach (var (name, w, h) in new[] { ("test-scene", 300, 400), ("test-scene-nopost", 300, 400), ("test-scene-landscape", 960, 540) })
        {
            var img = Png.Load(Path.Combine(_dir, name + ".png"));
            Assert.NotNull(img);
            Assert.Equal((w, h), (img!.Width, img.Height));
            Assert.True(DistinctColours(img) >= 50, $"{name} looks blank");
        }
        // Both views were just found to be 300 by 400, so the arrays have equal length and a
        // difference lies in the pixels, not the size.
        var post = Png.Load(Path.Combine(_dir, "test-scene.png"))!;
        var plain = Png.Load(Path.Combine(_dir, "test-scene-nopost.png"))!;
        Assert.NotEqual(post.Rgba, plain.Rgba);
    }

    [Fact]
    public void A_display_that_does_not_answer_ends_the_start_with_a_message_not_a_crash()
    {
        // The display is replaced for the child only; RunAppOn still requires a DISPLAY in the
        // test process.
        var (code, output) = RunAppOn(":987", "--frames", "5");
        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains("does not answer", output);
    }

    [Fact]
    public void Unknown_capture_view_fails_with_the_list_of_views()
    {
        var (code, output) = RunApp("--capture", _dir, "--scene", "no-such-view");
        Assert.Equal(1, code);
        Assert.Contains("test-scene", output);
    }
}
