using Rimbo.Backend.Raylib;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Core;
using Rimbo.Game.SceneSetup;

namespace Rimbo.Smoke;

/// <summary>
/// What every play-through test stands on: a temporary folder of its own (the game's data in
/// "data", its cache in "cache"; kept when RIMBO_KEEP_SHOTS is set, for a look at what it
/// left), the game pointed at it with no time server to reach, and the real window the
/// journeys are played in.
/// </summary>
public abstract class PlayThroughTest : IDisposable
{
    protected PlayThroughTest(string folderPrefix) => Dir = Directory.CreateTempSubdirectory(folderPrefix).FullName;

    protected string Dir { get; }

    protected string Data => Path.Combine(Dir, "data");

    /// <summary>
    /// Checks for a display, then points the game at this test's folder. The time servers are
    /// closed loopback ports, so the trusted clock falls back to the device clock at once.
    /// </summary>
    protected void StartOffline()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the play-through needs a display (run it under xvfb-run)");
        Log.WriteToStandardError = false;
        AppPaths.Override(Data, Path.Combine(Dir, "cache"));
        Settings.Set("NtpServers", "127.0.0.1:9");
        Settings.Set("DaytimeServer", "127.0.0.1:9");
        Rimbo.Assets.AssetResourceProvider.Register();
    }

    /// <summary>
    /// Stores a player past the tutorial who has seen this version's news, speaks English, hears
    /// no music and has cleaned and fed the fish today; <paramref name="arrange"/> adds the
    /// journey's own tanks, fish and coins (the fish list is saved after it).
    /// </summary>
    protected static void StoreVeteran(Action arrange)
    {
        GameStatics.ResetAll();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.whatsNewVersion = typeof(GameStatics).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        DataManager.language = "en";
        DataManager.BGM = 0;
        arrange();
        DataManager.SavePlayerFishList();
        DataManager.cleanup_date = DateTime.Now;
        DataManager.satiety_rate = 100;
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Opens the game's 432 x 768 window on fixed steps of 1/30 s with scripted input, builds the
    /// main screen and walks <paramref name="journey"/> until it ends, times out or
    /// <paramref name="frames"/> have run. <paramref name="afterBuild"/> runs once the scene is built.
    /// </summary>
    internal static TScript Play<TScript>(Func<Scene, TScript> create, Func<TScript, IEnumerable<Func<bool>?>> journey, int frames, Action? afterBuild = null)
        where TScript : PlayThroughScript
    {
        GameStatics.ResetAll();
        using var host = new RaylibHost(new WindowOptions { Width = 432, Height = 768, FixedSteps = true, ScriptedInput = true, Audio = false });
        var scene = new Scene(host.Time, 7);
        host.Attach(scene);
        var script = create(scene);
        script.Walk(journey(script));
        // The script sets the input before the interface routes it.
        scene.BeforeUpdate += script.Step;
        GameSceneBuilder.Build(scene, mainScreen: true);
        TimeServer.RequestTimeoutMs = 100;
        TimeServer.DaytimeTimeoutMs = 50;
        afterBuild?.Invoke();
        host.Run(frames);
        return script;
    }

    public void Dispose()
    {
        Settings.Set("NtpServers", null);
        Settings.Set("DaytimeServer", null);
        GameStatics.ResetAll();
        AppPaths.Override(null);
        GC.SuppressFinalize(this);
        try
        {
            if (Environment.GetEnvironmentVariable("RIMBO_KEEP_SHOTS") is null) Directory.Delete(Dir, recursive: true);
            else Console.Error.WriteLine("kept " + Dir);
        }
        catch (IOException) { }
    }
}
