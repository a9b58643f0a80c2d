/*
 * Steps a headless CoreWorld frame by frame and checks what Main does in it: the start-up steps,
 * the device settings it applies, its reaction to log messages about a failed save, and the lookup
 * of singleton components. Tests that depend on start-up make their changes to Main, the device or
 * the GameLinks hooks before the first step. Results are read from the device, from counters in
 * the hooks and from the lines collected in w.Logged.
 */
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;
using Rimbo.Game.SceneSetup;
using Xunit;

namespace Rimbo.Game.Tests.Core;

[Collection("statics")]
public sealed class StartupTests
{
    [Fact]
    public void The_four_start_up_steps_run_on_four_consecutive_frames_after_consent()
    {
        using var w = new CoreWorld();
        var frames = new List<(string, long)>();
        // The real steps are replaced by probes that note the frame they run in, which shows both
        // their order and that no two share a frame. Six frames are stepped for four steps, so
        // IsInitialized has time to follow.
        w.Main.initSteps.Clear();
        foreach (var name in new[] { "fish", "backgrounds", "tanks+screen", "thumbnails" })
            w.Main.initSteps.Add(new Main.InitStep(name, () => frames.Add((name, w.Scene.Clock.FrameCount))));

        w.Host.StepFrames(6);

        Assert.Equal(new[] { "fish", "backgrounds", "tanks+screen", "thumbnails" }, frames.Select(f => f.Item1));
        Assert.Equal(new long[] { 1, 2, 3, 4 }, frames.Select(f => f.Item2));
        Assert.True(w.Main.IsInitialized);
        Assert.Equal(30, w.Scene.Clock.TargetFrameRate);
        var order = new[] { "AfterAuthorization", "AfterGDPR ###:ConsentStatus = Obtained CanRequestAds=True" };
        lock (w.Logged)
            Assert.True(w.Logged.FindIndex(l => l.Message == order[0]) < w.Logged.FindIndex(l => l.Message == order[1]));
    }

    [Fact]
    public void Steps_that_the_scene_does_not_hold_are_logged_and_skipped()
    {
        using var w = new CoreWorld();
        w.Host.StepFrames(5);
        Assert.True(w.Main.IsInitialized);
        Assert.True(w.LoggedContaining("start-up step ThumbnailCreator.Init: not part of this scene"));
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    public void Post_effects_the_device_cannot_write_are_switched_off(bool halfOne, bool halfFour, bool ao, bool grading)
    {
        using var w = new CoreWorld();
        var device = (PlainDeviceControls)w.Main.device;
        // Set before the first step, in which start-up reads them. Each flag governs one effect
        // alone: half single-channel support decides ambient occlusion, half four-channel support
        // decides colour grading.
        device.SupportsHalfSingleChannelRandomWrite = halfOne;
        device.SupportsHalfFourChannelRandomWrite = halfFour;

        w.Host.Step();

        Assert.Equal((ao, grading), (w.Main.ppv.AmbientOcclusion, w.Main.ppv.ColorGrading));
        Assert.False(device.VSync);
        Assert.True(device.NeverSleep);
        Assert.True(w.LoggedContaining($"#### SupportAO:{(halfOne ? "True" : "False")} SupportGrading:{(halfFour ? "True" : "False")} PlayerId ="));
    }

    /// <summary>
    /// Setting 0 frees the rotation, 1 locks landscape on the side the device is held, 2 locks
    /// portrait. A device held upright gives no landscape side, so setting 1 then falls back to
    /// LandscapeLeft.
    /// </summary>
    [Theory]
    [InlineData(0, ScreenOrientation.LandscapeRight, ScreenOrientation.AutoRotation)]
    [InlineData(1, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(1, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft)]
    [InlineData(1, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft)]
    [InlineData(2, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait)]
    [InlineData(5, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight)] // unknown: unchanged
    public void SetOrientation_follows_the_setting(int setting, ScreenOrientation held, ScreenOrientation locked)
    {
        using var w = new CoreWorld();
        var device = (PlainDeviceControls)w.Main.device;
        device.DeviceOrientation = held;
        // A known starting value, which the row with setting 5 expects to find untouched.
        device.Orientation = ScreenOrientation.LandscapeRight;
        DataManager.Orientation = setting;
        w.Main.SetOrientation();
        Assert.Equal(locked, device.Orientation);
    }

    private sealed class Saver : Component
    {
        public int Value;
        /// <summary>
        /// The value changes in each frame, so there is something new to save each time.
        /// </summary>
        protected override void Update() => DataManager.UserGold = ++Value;
    }

    [Fact]
    public void A_failed_save_shows_the_fatal_message_once()
    {
        using var w = new CoreWorld();
        int shown = 0;
        GameLinks.ShowSaveErrorPopup = () => shown++;
        w.Host.Step();
        // A directory that already has the temporary file's name makes the write fail, as no file
        // can be created at that path.
        Directory.CreateDirectory(w.SavePath + ".tmp"); // every later write fails
        w.Scene.CreateNode("saver").AddComponent<Saver>();

        w.Host.StepFrames(3);

        Assert.Equal(1, shown);
        Assert.True(w.LoggedContaining("could not write the save file", LogType.Exception));
        Assert.True(w.LoggedContaining(DataManager.SaveFileName, LogType.Exception));
    }

    [Fact]
    public void A_failed_save_shows_the_quit_message_in_the_popup_window_and_closing_it_quits()
    {
        using var w = new CoreWorld();
        DataManager.language = "en";
        w.Scene.CreateNode("popup").AddComponent<Rimbo.Game.MainScreen.PopupWindow>();
        w.Host.Step();
        Directory.CreateDirectory(w.SavePath + ".tmp"); // every later write fails
        w.Scene.CreateNode("saver").AddComponent<Saver>();

        w.Host.StepFrames(3);

        var popup = Rimbo.Game.MainScreen.PopupWindow.instance!;
        Assert.True(Rimbo.Game.MainScreen.PopupWindow.isActive);
        Assert.Equal("Quit", popup.OkText);
        var device = (PlainDeviceControls)w.Main.device;
        // The failure alone does not quit; the request comes when the player closes the message,
        // here with the back key.
        Assert.False(device.QuitRequested);
        popup.OnBackKey();
        Assert.True(device.QuitRequested);
    }

    /// <summary>
    /// Two conditions must hold: the type is Exception and the text names the save file. The second
    /// row lacks the name, and the last two have it under a milder type.
    /// </summary>
    [Theory]
    [InlineData(LogType.Exception, "IOException: could not write the save file /x/RimboData.json: disk full", true)]
    [InlineData(LogType.Exception, "NullReferenceException: Object reference not set", false)]
    [InlineData(LogType.Error, "could not write the save file /x/RimboData.json", false)]
    [InlineData(LogType.Warning, "RimboData.json", false)]
    public void Only_exceptions_about_the_save_file_are_fatal(LogType type, string message, bool fatal)
    {
        using var w = new CoreWorld();
        int shown = 0;
        GameLinks.ShowSaveErrorPopup = () => shown++;
        w.Host.Step();
        w.Main.LogCallback(message, "", type);
        Assert.Equal(fatal ? 1 : 0, shown);
    }

    [Fact]
    public void A_second_save_failure_while_the_popup_shows_is_ignored()
    {
        using var w = new CoreWorld();
        bool popupOpen = false;
        int shown = 0;
        // Main asks this hook whether a popup is open. The first failure shows the message and
        // sets the flag, the second is dropped, and the third shows it again once the flag is
        // cleared, which makes 2.
        GameLinks.PopupIsActive = () => popupOpen;
        GameLinks.ShowSaveErrorPopup = () => { shown++; popupOpen = true; };
        w.Host.Step();
        w.Main.LogCallback("IOException: RimboData.json", "", LogType.Exception);
        w.Main.LogCallback("IOException: RimboData.json", "", LogType.Exception);
        popupOpen = false;
        w.Main.LogCallback("IOException: RimboData.json", "", LogType.Exception);
        Assert.Equal(2, shown);
    }

    [Fact]
    public void Singletons_are_found_initialized_once_and_reported_when_missing_or_duplicated()
    {
        using var w = new CoreWorld();
        var a = Probe.instance;
        Assert.Null(a);
        Assert.True(w.LoggedContaining("Probe is nothing", LogType.Error));

        var first = w.Scene.CreateNode("p1").AddComponent<Probe>();
        Assert.Same(first, Probe.instance);
        // Reading instance again must not run Init again, hence Inits stays at 1.
        Assert.Same(first, Probe.instance);
        Assert.Equal(1, first.Inits);
        // The duplicate is reported as soon as it is added, before instance is read again, and the
        // first component stays the instance.
        w.Scene.CreateNode("p2").AddComponent<Probe>();
        Assert.True(w.LoggedContaining("Probe is duplicated", LogType.Error));
        Assert.Same(first, Probe.instance);

        GameSceneBuilder.Build(new HeadlessHost().CreateScene());
        Assert.Null(Probe.instance); // a new scene forgets the old instance
    }

    private sealed class Probe : SingletonComponent<Probe>
    {
        public int Inits;
        public override void Init() => Inits++;
    }
}
