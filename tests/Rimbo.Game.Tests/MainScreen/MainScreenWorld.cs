using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.SceneSetup;
using Xunit;

namespace Rimbo.Game.Tests.MainScreen;

/// <summary>
/// A headless main screen over a bare aquarium: a temporary data folder, a device clock the test
/// sets, the trusted clock synchronised against closed loopback ports (so it falls back to the
/// device clock and counts as synchronised), and the controller's start-up run.
/// </summary>
internal sealed class MainScreenWorld : IDisposable
{
    public static readonly DateTime Start = new(2025, 6, 10, 9, 0, 0, DateTimeKind.Utc);

    public readonly HeadlessHost Host = new();
    public readonly string Dir;
    public Rimbo.Engine.SceneGraph.Scene Scene = null!;
    public MainScreenRig Rig = null!;
    public DateTime UtcNow = Start;
    public readonly List<string> Logged = new();

    public MainScreenWorld(Action? arrange = null, int width = 540, int height = 960, bool start = true, string? dir = null)
    {
        Dir = dir ?? Directory.CreateTempSubdirectory("rimbo-mainscreen-").FullName;
        Log.WriteToStandardError = false;
        AppPaths.Override(Dir, Path.Combine(Dir, "cache"));
        DeviceClock.Set(() => UtcNow);
        Settings.Set("NtpServers", "127.0.0.1:9,127.0.0.1:9,127.0.0.1:9");
        Settings.Set("DaytimeServer", "127.0.0.1:9");
        Log.MessageReceived += Record;
        Build(arrange, width, height, start);
    }

    private void Record(string message, string stack, LogType type)
    {
        lock (Logged) Logged.Add(message);
    }

    /// <summary>A fresh run of the app on the same folder (cached values forgotten).</summary>
    public void Build(Action? arrange = null, int width = 540, int height = 960, bool start = true)
    {
        GameStatics.ResetAll();
        // Closed loopback ports answer at once; the short waits keep the fallback quick.
        TimeServer.RequestTimeoutMs = 150;
        TimeServer.DaytimeTimeoutMs = 50;
        Device.SetHeadlessSize(width, height);
        UIScreen.Size = new Vector2(width, height);
        arrange?.Invoke();
        Scene = Host.CreateScene(5);
        Scene.CreateNode("TimeServer").AddComponent<TimeServer>();
        var fish = FishWiring.BareTemplate();
        var aquarium = AquariumScene.Build(Scene, TankWiring.BareTemplate(fish), AttractorWiring.BareFood(), width, height);
        Rig = MainScreenScene.Build(Scene, aquarium);
        if (start) StartUp();
    }

    public UIManager UI => Rig.UI;
    public PopupWindow Popup => Rig.Popup;
    public float Now => Scene.Clock.RealtimeSinceStartup;

    /// <summary>Runs Init and the start-up steps, then waits for the trusted clock.</summary>
    public void StartUp()
    {
        UI.Init();
        Host.StepFrames(3);
        WaitForClock();
        Host.StepFrames(3);
    }

    public void WaitForClock()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!TimeServer.succeeded && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(5);
        }
        Assert.True(TimeServer.succeeded, "the trusted clock did not settle");
    }

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Presses and lifts the pointer at a screen point (pixels, bottom-left origin), held for <paramref name="held"/> seconds.</summary>
    public void Tap(Vector2 p, float held = 0f)
    {
        Host.Pointer(p, true);
        Host.Step();
        if (held > 0) Host.StepSeconds(held);
        Host.Pointer(p, false);
        Host.Step();
    }

    /// <summary>Clicks a button as the player would: press and release over its centre.</summary>
    public void Click(UIRect button)
    {
        Rig.Canvas.UpdateLayout();
        var c = button.WorldRect.Center * Rig.Canvas.Scale;
        Tap(c);
    }

    public void Back()
    {
        Host.Key(Rimbo.Engine.Input.Key.Back);
        Host.Step();
    }

    /// <summary>Steps until the popup is open and fully faded in.</summary>
    public void WaitPopupShown()
    {
        Assert.True(Host.StepUntil(() => PopupWindow.isActive && Popup.cg!.Alpha >= 1f, 300), "popup did not appear");
    }

    public string PopupText => Popup.txt!.Text;
    public string OkLabel => Popup.btnOK!.Node.Find("Text")!.GetComponent<UIText>()!.Text;

    public int FoodCount => Scene.FindObjectsOfType<Food>().Count;

    public bool LoggedContaining(string s)
    {
        lock (Logged) return Logged.Any(l => l.Contains(s, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Log.ClearReceivers();
        TimeServer.RequestTimeoutMs = 5000;
        TimeServer.DaytimeTimeoutMs = 300;
        DeviceClock.Set(null);
        Settings.Set("NtpServers", null);
        Settings.Set("DaytimeServer", null);
        GameStatics.ResetAll();
        UIScreen.Reset();
        AppPaths.Override(null);
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
