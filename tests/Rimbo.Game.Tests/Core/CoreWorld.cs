using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;
using Rimbo.Game.SceneSetup;
using Xunit;

namespace Rimbo.Game.Tests.Core;

/// <summary>
/// A fresh run of the app core: a temporary persistent-data folder, a device clock the test
/// sets, a headless host with the start-up scene, and no real time servers.
/// </summary>
internal sealed class CoreWorld : IDisposable
{
    public static readonly DateTime Start = new(2025, 6, 10, 12, 0, 0, DateTimeKind.Utc);

    public readonly string Dir;
    public readonly HeadlessHost Host = new();
    public readonly Rimbo.Engine.SceneGraph.Scene Scene;
    public readonly Main Main;
    public readonly List<(string Message, LogType Type)> Logged = new();

    /// <summary>What the device clock reads, in universal time.</summary>
    public DateTime UtcNow = Start;

    public CoreWorld(string? dir = null)
    {
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "rimbo-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.WriteToStandardError = false;
        AppPaths.Override(Dir, Path.Combine(Dir, "cache"));
        DeviceClock.Set(() => UtcNow);
        // Nothing in a test may reach a real time server: closed loopback ports.
        Settings.Set("NtpServers", "127.0.0.1:9,127.0.0.1:9,127.0.0.1:9");
        Settings.Set("DaytimeServer", "127.0.0.1:9");
        Log.MessageReceived += Record;
        // A player who answered the consent question on an earlier start.
        new ConsentStore(Path.Combine(Dir, "consent.json")).Write(ConsentStatus.Obtained, true, UtcNow);
        Scene = Host.CreateScene();
        Main = GameSceneBuilder.Build(Scene);
        DataManager.Credentials = _credentials = new FileCredentialStore(Path.Combine(Dir, "credentials.json"));
    }

    private readonly FileCredentialStore _credentials;

    private void Record(string message, string stack, LogType type)
    {
        lock (Logged) Logged.Add((message, type));
    }

    public string SavePath => Path.Combine(Dir, DataManager.SaveFileName);

    /// <summary>The device's local now.</summary>
    public DateTime LocalNow => UtcNow.ToLocalTime();

    /// <summary>A later run of the app on the same folder: every cached value is forgotten.</summary>
    public void Restart()
    {
        DataManager.Reset();
        DataManager.Credentials = _credentials;
    }

    public bool LoggedContaining(string text, LogType? type = null)
    {
        lock (Logged) return Logged.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (type is null || l.Type == type));
    }

    public void Dispose()
    {
        Log.ClearReceivers();
        DeviceClock.Set(null);
        AppPaths.Override(null);
        Settings.Set("NtpServers", null);
        Settings.Set("DaytimeServer", null);
        GameStatics.ResetAll();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
