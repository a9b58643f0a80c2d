using Rimbo.Engine.Platform;
using Rimbo.Game.Core;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// The scratch game a capture view runs in, never the player's: a temporary data folder the
/// game is pointed at, and the time servers on closed loopback ports (no server is asked; the
/// device clock stands in). Disposing puts every setting back, resets the game's statics and
/// removes the folders.
/// </summary>
public sealed class CaptureScratch : IDisposable
{
    private readonly List<string> _folders = new();
    private readonly List<string> _settings = new();

    /// <param name="prefix">the start of the temporary folder's name</param>
    public CaptureScratch(string prefix)
    {
        Dir = NewFolder(prefix);
        AppPaths.Override(Dir, null);
        Set("NtpServers", "127.0.0.1:9");
        Set("DaytimeServer", "127.0.0.1:9");
    }

    /// <summary>The game's data folder for this run.</summary>
    public string Dir { get; }

    /// <summary>Another temporary folder, removed with the data folder.</summary>
    public string NewFolder(string prefix)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        _folders.Add(dir);
        return dir;
    }

    /// <summary>A setting for this run only.</summary>
    public void Set(string key, string value)
    {
        Settings.Set(key, value);
        if (!_settings.Contains(key)) _settings.Add(key);
    }

    /// <summary>
    /// Stores a player past the tutorial who has seen this version's news, speaks
    /// <paramref name="lang"/> and has cleaned and fed the fish today; <paramref name="arrange"/>
    /// adds the view's own tanks, fish and coins (the fish list is saved after it). The game's
    /// statics are reset on both sides, so the scene built next reads it all from the save file.
    /// </summary>
    public static void StoreVeteran(string lang, Action arrange)
    {
        GameStatics.ResetAll();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.whatsNewVersion = typeof(GameStatics).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        DataManager.language = lang;
        arrange();
        DataManager.SavePlayerFishList();
        DataManager.cleanup_date = DeviceClock.Now;
        DataManager.satiety_rate = 100;
        GameStatics.ResetAll();
    }

    /// <summary>Builds the game's main screen on <paramref name="scene"/>; the time requests give up quickly.</summary>
    public static void BuildGame(Rimbo.Engine.SceneGraph.Scene scene, bool developmentBuild = false)
    {
        GameSceneBuilder.Build(scene, mainScreen: true, developmentBuild: developmentBuild);
        TimeServer.RequestTimeoutMs = 100;
        TimeServer.DaytimeTimeoutMs = 50;
    }

    /// <summary>
    /// A camera for numbered pictures: each call runs the frames, then saves the picture as
    /// "<paramref name="prefix"/>-NN-state", NN counting up from <paramref name="first"/>.
    /// </summary>
    public static Action<string, int> Shots(ICaptureSession s, string prefix, int first = 0)
    {
        int n = first;
        return (state, frames) =>
        {
            s.RunFrames(frames);
            s.Save($"{prefix}-{n++:00}-{state}");
        };
    }

    public void Dispose()
    {
        foreach (var key in _settings) Settings.Set(key, null);
        GameStatics.ResetAll();
        AppPaths.Override(null);
        foreach (var d in _folders)
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
