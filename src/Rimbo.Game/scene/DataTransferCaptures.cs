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
        var dir = Directory.CreateTempSubdirectory("rimbo-transfer-").FullName;
        var backups = Directory.CreateTempSubdirectory("rimbo-transfer-backup-").FullName;
        AppPaths.Override(dir, null);
        Settings.Set("NtpServers", "127.0.0.1:9");
        Settings.Set("DaytimeServer", "127.0.0.1:9");
        try
        {
            GameStatics.ResetAll();
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            DataManager.whatsNewVersion = typeof(UIManager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
            DataManager.language = lang;
            DataManager.AddPlayerFish("f1_047", DeviceClock.Now.Date.AddDays(-9), 1.32f, 0);
            DataManager.SavePlayerFishList();
            DataManager.cleanup_date = DeviceClock.Now;
            DataManager.satiety_rate = 100;
            GameStatics.ResetAll();

            var scene = s.CreateScene(seed: 9);
            GameSceneBuilder.Build(scene, mainScreen: true);
            DataManager.Credentials = new FileCredentialStore(Path.Combine(dir, "credentials.json"));
            var cloud = CloudBackup.instance!;
            cloud.services = new EmbeddedCloudServices(backups, new CloudLimits { PasswordIterations = 1000 });
            TimeServer.RequestTimeoutMs = 100;
            TimeServer.DaytimeTimeoutMs = 50;
            s.RunFrames(60);
            TimeServer.MarkSucceeded();
            s.RunFrames(40);
            var ui = UIManager.instance!;
            int n = 0;
            void Shot(string state, int frames)
            {
                s.RunFrames(frames);
                s.Save($"{Name}-{orient}-{lang}-{n++:00}-{state}");
            }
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
            Shot("choice", 20);

            popup.ShowLoading();
            popup.SetProgress(12, 31);
            Shot("working", 2);
            popup.Hide();

            DataTransferPopup.Show();
            s.RunFrames(12);
            popup.OnCLickBackup();
            UntilMessage();
            Shot("backup-completed", 20);
            string id = DataManager.username, password = DataManager.password;
            PopupWindow.instance!.OnClickOK();
            s.RunFrames(12);

            DataTransferPopup.Show();
            s.RunFrames(12);
            popup.OnCLickRestore();
            popup.inputField!.Text = id;
            popup.inputField2!.Text = "wrong-password";
            Shot("restore-window", 12);
            popup.OnCLickExecuteRestore();
            UntilMessage();
            Shot("check-id", 20);
            PopupWindow.instance.OnClickOK();
            s.RunFrames(12);

            DataTransferPopup.Show();
            s.RunFrames(12);
            popup.OnCLickRestore();
            popup.inputField.Text = id;
            popup.inputField2.Text = password;
            popup.OnCLickExecuteRestore();
            UntilMessage();
            Shot("restore-completed", 20);
        }
        finally
        {
            Settings.Set("NtpServers", null);
            Settings.Set("DaytimeServer", null);
            GameStatics.ResetAll();
            AppPaths.Override(null);
            foreach (var d in new[] { dir, backups })
                try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
