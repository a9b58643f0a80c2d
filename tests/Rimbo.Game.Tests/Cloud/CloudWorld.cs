using System.Text.RegularExpressions;
using Rimbo.Cloud;
using Rimbo.Cloud.Client;
using Rimbo.Cloud.Core;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.Tests.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.Cloud;

/// <summary>The backup service, started for real on a free loopback port over a temporary SQLite database.</summary>
internal sealed class LoopbackCloud : IAsyncDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-cloud-svc-").FullName;
    private readonly Microsoft.AspNetCore.Builder.WebApplication _app;

    public LoopbackCloud()
    {
        _app = CloudApp.Create([], new Dictionary<string, string?>
        {
            ["Listen"] = "http://127.0.0.1:0",
            ["Database"] = "sqlite",
            ["ConnectionString"] = Path.Combine(_dir, "cloud.db"),
            ["PasswordIterations"] = "1000",
            ["Logging:LogLevel:Default"] = "Warning",
        });
        Program.MapResources(_app);
        _app.StartAsync().GetAwaiter().GetResult();
        Address = _app.Address().ToString();
    }

    public string Address { get; }

    /// <summary>Ends the service at once, as a crash or a pulled cable would.</summary>
    public Task KillAsync() => _app.StopAsync(new CancellationToken(canceled: true));

    public async ValueTask DisposeAsync()
    {
        var store = (ICloudStore)_app.Services.GetService(typeof(ICloudStore))!;
        await _app.DisposeAsync();
        await store.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// One run of the game's main screen on a data folder with the cloud backup component, the
/// credentials in an owner-only file of the folder, and the cloud services the test chooses.
/// </summary>
internal sealed class CloudWorld : IDisposable
{
    public static readonly CloudLimits FastLimits = new() { PasswordIterations = 1000 };

    private readonly Func<ICloudServices> _services;
    public MainScreenWorld World { get; private set; } = null!;
    public bool QuitAsked;

    public CloudWorld(Func<ICloudServices> services, string? dir = null)
    {
        _services = services;
        World = new MainScreenWorld(Arrange, start: false, dir: dir);
        Finish();
    }

    public string Dir => World.Dir;

    /// <summary>A later start of the game on the same folder.</summary>
    public void Restart()
    {
        World.Build(Arrange, start: false);
        Finish();
    }

    /// <summary>A player past the tutorial, in English, with the test's cloud.</summary>
    private void Arrange()
    {
        CloudBackup.ServicesFactory = _services;
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.language = "en";
    }

    private void Finish()
    {
        DataManager.Credentials = new FileCredentialStore(Path.Combine(Dir, "credentials.json"));
        World.Scene.CreateNode("CloudBackup").AddComponent<CloudBackup>();
        World.StartUp();
        World.UI.Quit = () => QuitAsked = true;
        Shell.Clipboard = new MemoryClipboard();
    }

    public CloudBackup Backup => CloudBackup.instance!;
    public DataTransferPopup Transfer => DataTransferPopup.instance!;

    public void Click(string button) => World.Click(World.Rig.Buttons[button].GetComponent<UIRect>()!);

    /// <summary>Steps frames, with real time passing for the cloud calls, until the condition holds (at most 60 s).</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!condition() && DateTime.UtcNow < until)
        {
            World.Host.Step();
            Thread.Sleep(2);
        }
        Assert.True(condition(), what);
    }

    /// <summary>Opens the panel as the options screen does and waits for its fade.</summary>
    public void OpenPanel()
    {
        DataTransferPopup.Show();
        World.Host.StepSeconds(0.6f);
        Assert.True(DataTransferPopup.isActive);
        Assert.Equal(1f, Transfer.cg!.Alpha);
    }

    /// <summary>Runs a backup from the panel and returns the message the flow ends with.</summary>
    public string Backup_()
    {
        OpenPanel();
        Click("transferBackup");
        Assert.True(Transfer.black!.ActiveSelf, "the shade blocks the screen while the cloud works");
        return WaitMessage();
    }

    public string Restore(string id, string password)
    {
        OpenPanel();
        Click("transferRestore");
        World.Host.StepSeconds(0.3f);
        Assert.True(Transfer.inputWindow!.Node.ActiveInHierarchy);
        Transfer.inputField!.Text = id;
        Transfer.inputField2!.Text = password;
        Click("transferOK");
        return WaitMessage();
    }

    public string WaitMessage()
    {
        StepUntil(() => PopupWindow.isActive && !Backup.busy, "the flow ended with a message");
        World.WaitPopupShown();
        Assert.False(DataTransferPopup.isActive, "the panel and its shade are gone");
        return World.PopupText;
    }

    public void CloseMessage()
    {
        World.Click(World.Popup.btnOK!);
        World.Host.StepSeconds(0.5f);
    }

    public static (string Id, string Password) Credentials(string message)
    {
        var m = Regex.Match(message, "ID: (.*)\nPassword: (.*)</size>");
        Assert.True(m.Success, message);
        return (m.Groups[1].Value, m.Groups[2].Value);
    }

    /// <summary>A small real PNG with a colour of its own.</summary>
    public static byte[] Picture(byte shade)
    {
        var img = new Image(8, 8);
        for (int i = 0; i < img.Rgba.Length; i += 4) { img.Rgba[i] = shade; img.Rgba[i + 1] = 40; img.Rgba[i + 2] = (byte)(255 - shade); img.Rgba[i + 3] = 255; }
        return Png.Encode(img);
    }

    public void Dispose() => World.Dispose();
}
