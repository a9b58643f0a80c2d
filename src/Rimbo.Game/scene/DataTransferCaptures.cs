using Rimbo.Cloud.Client;
using Rimbo.Cloud.Core;
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// The capture view "data-transfer": the choice window, the restore window with an ID typed, the
/// shade with its progress line, the backup's completion message with the ID and password, the
/// wrong-password message and the restore's completion message. In portrait and in landscape, in
/// each of the four languages, on the real game scene with scratch data and backup folders (the
/// backups go to the embedded default there, never to the player's own backup folder).
/// </summary>
public static class DataTransferCaptures
{
    public const string Name = "data-transfer";

    public static void Register() => CaptureViews.RegisterScript(Name, Run, 720, 1280);

    private static void Run(ICaptureSession s) => CaptureShapes.EveryShapeAndLanguage(s, (orient, lang) => Screens(s, orient, lang));

    private static void Screens(ICaptureSession s, string orient, string lang)
    {
        using var scratch = new CaptureScratch("rimbo-transfer-");
        var backups = scratch.NewFolder("rimbo-transfer-backup-");
        CaptureScratch.StoreVeteran(lang, static () => DataManager.AddPlayerFish("f1_047", DeviceClock.Now.Date.AddDays(-9), 1.32f, 0));

        var scene = s.CreateScene(seed: 9);
        CaptureScratch.BuildGame(scene);
        DataManager.Credentials = new FileCredentialStore(Path.Combine(scratch.Dir, "credentials.json"));
        var cloud = CloudBackup.instance!;
        cloud.services = new EmbeddedCloudServices(backups, new CloudLimits { PasswordIterations = 1000 });
        s.RunFrames(60);
        TimeServer.MarkSucceeded();
        s.RunFrames(40);
        var ui = UIManager.instance!;
        var shot = CaptureScratch.Shots(s, $"{Name}-{orient}-{lang}");
        void UntilMessage()
        {
            for (int i = 0; i < 600 && !(PopupWindow.isActive && !cloud.busy); i++)
            {
                s.RunFrames(1);
#pragma warning disable RS0030 // the capture tool, not the game: it waits for the cloud's worker between frames
                Thread.Sleep(2);
#pragma warning restore RS0030
            }
        }

        ui.OnClickOptions(false);
        s.RunFrames(20);
        DataTransferPopup.Show();
        var popup = DataTransferPopup.instance!;
        shot("choice", 20);

        popup.ShowLoading();
        popup.SetProgress(12, 31);
        shot("working", 2);
        popup.Hide();

        DataTransferPopup.Show();
        s.RunFrames(12);
        popup.OnCLickBackup();
        UntilMessage();
        shot("backup-completed", 20);
        string id = DataManager.username, password = DataManager.password;
        PopupWindow.instance!.OnClickOK();
        s.RunFrames(12);

        DataTransferPopup.Show();
        s.RunFrames(12);
        popup.OnCLickRestore();
        popup.inputField!.Text = id;
        popup.inputField2!.Text = "wrong-password";
        shot("restore-window", 12);
        popup.OnCLickExecuteRestore();
        UntilMessage();
        shot("check-id", 20);
        PopupWindow.instance.OnClickOK();
        s.RunFrames(12);

        DataTransferPopup.Show();
        s.RunFrames(12);
        popup.OnCLickRestore();
        popup.inputField.Text = id;
        popup.inputField2.Text = password;
        popup.OnCLickExecuteRestore();
        UntilMessage();
        shot("restore-completed", 20);
    }
}
