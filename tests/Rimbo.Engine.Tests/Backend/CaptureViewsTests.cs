/*
 * Tests the static registry of named capture views: registering, selecting by pattern, and running
 * a view against a headless session that records what was saved. xUnit makes a new instance for
 * each test case, so the constructor refills the registry with the same four names every time and
 * Dispose empties it again.
 */
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Backend;

[Collection("statics")]
public sealed class CaptureViewsTests : IDisposable
{
    public CaptureViewsTests()
    {
        CaptureViews.Clear();
        foreach (var n in new[] { "aquarium", "fish-gallery", "fish-gallery-2", "ui-gallery" })
            CaptureViews.Register(n, s => s.CreateScene());
    }

    public void Dispose() => CaptureViews.Clear();

    /// <summary>
    /// Null selects all views, a trailing star matches by prefix, and an unknown name gives an
    /// empty list, which joins to an empty string, not an error.
    /// </summary>
    [Theory]
    [InlineData(null, "aquarium,fish-gallery,fish-gallery-2,ui-gallery")]
    [InlineData("fish-gallery", "fish-gallery")]
    [InlineData("fish*", "fish-gallery,fish-gallery-2")]
    [InlineData("nothing", "")]
    public void Scene_argument_picks_views_in_registration_order(string? pattern, string expected)
    {
        Assert.Equal(expected, string.Join(",", CaptureViews.Select(pattern).Select(v => v.Name)));
    }

    [Fact]
    public void Registering_a_name_again_replaces_the_view_in_place()
    {
        bool second = false;
        CaptureViews.Register("fish-gallery", s => { second = true; return s.CreateScene(); });
        // Still four: the new delegate takes over the old entry, and the flag set inside it shows
        // that it is the one that runs.
        Assert.Equal(4, CaptureViews.All.Count);
        using var session = new HeadlessCaptureSession();
        CaptureViews.Select("fish-gallery")[0].Run(session);
        Assert.True(second);
        Assert.Equal(new[] { "fish-gallery" }, session.Saved);
    }

    /// <summary>
    /// A view's name is also what the session saves under, so separators are refused; a star would
    /// clash with the pattern syntax of Select.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("all*")]
    public void Names_that_are_not_file_names_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => CaptureViews.Register(name, s => s.CreateScene()));
    }

    [Fact]
    public void Simple_view_runs_its_frames_at_the_session_size_before_saving()
    {
        int frames = 0;
        // Captured from the factory so the size can be read after the run.
        Camera? camera = null;
        CaptureViews.Register("counted", s =>
        {
            var scene = s.CreateScene();
            camera = scene.CreateNode("cam").AddComponent<Camera>();
            scene.CreateNode("counter").AddComponent(new FrameCounter(() => frames++));
            return scene;
        }, frames: 5);
        using var session = new HeadlessCaptureSession(800, 600);
        CaptureViews.Select("counted")[0].Run(session);
        Assert.Equal(5, frames);
        Assert.Equal((800, 600), (camera!.PixelWidth, camera.PixelHeight));
        Assert.Equal(new[] { "counted" }, session.Saved);
    }

    private sealed class FrameCounter(Action tick) : Component
    {
        /// <summary>
        /// The empty action means Update has a delegate to call even without a supplied tick.
        /// </summary>
        public FrameCounter() : this(() => { }) { }
        protected internal override void Update() => tick();
    }
}
