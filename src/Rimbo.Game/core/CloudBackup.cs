using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Rimbo.Cloud.Client;
using Rimbo.Cloud.Core;
using Rimbo.Engine.Platform;
using Rimbo.Game.MainScreen;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.Core;

/// <summary>
/// Cloud backup and transfer: "Create backup" signs in (the first time anonymously, then attaches
/// a generated user name and password), uploads the save file and every painted texture, and
/// shows the ID and password; "Restore from backup" signs in with them and downloads the files.
/// The cloud is the backup service named by the CloudServer setting, or, with none set, the same
/// storage in-process on the backup folder (<see cref="BackupFolder"/>).
///
/// Calls run off the main thread and continue on it, where every file and UI step happens; each
/// step that can fail returns a result code: -1 success, else the service's error code, or 9999
/// for any other failure while moving files.
///
/// Differences from a plain "download over the local files", made for safety: a restore downloads
/// into a staging folder next to the data, checks every file against the size and hash the
/// service listed and that the save file parses, and only then moves the textures in and replaces
/// the save file in one rename; a restore that fails half-way leaves the aquarium as it was. From a
/// successful restore until the app quits the save file is not written again, so the running
/// game's state cannot overwrite the restored one. A backup uploads first and only then deletes the
/// cloud files that are no longer local, so a backup that fails half-way leaves the previous one in
/// place. The save file is read once, whole, on the main thread (where every save is written, by an
/// atomic rename), so the copy sent is one consistent version.
/// </summary>
public sealed class CloudBackup : SingletonComponent<CloudBackup>
{
    public const int Success = -1;
    public const int OtherFailure = 9999;

    /// <summary>The cloud file key of the save file.</summary>
    public const string SaveFileKey = "RimboData";
    public const string TextureFolder = "texture";
    public const float MessageHeight = 676f;

    public const string glyphs = "abcdefghijkmnopqrstuvwxyz123456789";
    public const string numbers = "123456789";
    public const string lowerCaseLetters = "abcdefghijkmnopqrstuvwxyz";
    public const string upperCaseLetters = "ABCDEFGHJKLMNPQRSTUVWXYZ";
    public const string symbols = "!@#$%&*_-+=/?";

    /// <summary>Makes the cloud services; tests and benchmarks put their own here before the scene is built.</summary>
    public static Func<ICloudServices>? ServicesFactory;

    static CloudBackup() => GameStatics.OnReset(static () => ServicesFactory = null);

    /// <summary>The platform services core; null when it could not be started.</summary>
    public ICloudServices? services;

    /// <summary>Whether a backup or restore is running.</summary>
    public bool busy;

    /// <summary>Set by a successful restore: the app must quit before anything else is saved.</summary>
    public bool restored;

    private string _username = "";

    /// <summary>
    /// Where the embedded default keeps its backups, outside the game's data folder:
    /// $RIMBO_BACKUP_DIR, else $XDG_DATA_HOME/Rimbo-backup, else ~/.local/share/Rimbo-backup.
    /// </summary>
    public static string BackupFolder
    {
        get
        {
            var own = Environment.GetEnvironmentVariable("RIMBO_BACKUP_DIR");
            if (!string.IsNullOrEmpty(own)) return Path.GetFullPath(own);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "Rimbo-backup");
        }
    }

    public override void Init()
    {
        Log.Info("///" + nameof(CloudBackup) + " Init");
        try
        {
            services = ServicesFactory?.Invoke() ?? DefaultServices();
            Log.Info("///cloud services: " + services.Kind);
        }
        catch (Exception ex)
        {
            Log.Warning("///the cloud services could not be started: " + ex.Message);
            services = null;
            return;
        }
        GameLinks.PlayerId = () => services?.PlayerId ?? "";
        SignInAnonymously();
    }

    private static ICloudServices DefaultServices()
    {
        var server = Settings.Get("CloudServer", "");
        return server.Length > 0 ? new HttpCloudServices(server) : new EmbeddedCloudServices(BackupFolder);
    }

    protected override void OnDestroy()
    {
        var s = services;
        services = null;
        if (s is not null) _ = s.DisposeAsync().AsTask();
    }

    // ------------------------------------------------------------------ credentials

    /// <summary>A user name: 8 characters drawn uniformly from <see cref="glyphs"/>.</summary>
    public static string GenerateUsername()
    {
        var c = new char[8];
        for (int i = 0; i < c.Length; i++) c[i] = glyphs[RandomNumberGenerator.GetInt32(glyphs.Length)];
        return new string(c);
    }

    /// <summary>
    /// A password: 8 characters from <see cref="glyphs"/>, then four distinct random positions
    /// overwritten, in order, by a digit, a lower-case letter, an upper-case letter and a symbol.
    /// </summary>
    public static string GeneratePassword()
    {
        var c = GenerateUsername().ToCharArray();
        var positions = Enumerable.Range(0, c.Length).ToArray();
        RandomNumberGenerator.Shuffle(positions.AsSpan());
        string[] classes = [numbers, lowerCaseLetters, upperCaseLetters, symbols];
        for (int k = 0; k < classes.Length; k++)
            c[positions[k]] = classes[k][RandomNumberGenerator.GetInt32(classes[k].Length)];
        return new string(c);
    }

    // ------------------------------------------------------------------ calls off the main thread

    /// <summary>Runs a cloud call on a worker and continues on the main thread with its outcome.</summary>
    private async Task<T> Call<T>(Func<Task<T>> call)
    {
        var task = Task.Run(call);
        if (Scene is { } scene) await new MainThreadResume(task, scene.MainThread);
        return await task;
    }

    private Task<int> Call(Func<Task> call) => Call(async () => { await call(); return 0; });

    private static int CodeOf(Exception ex) => ex is CloudException c ? c.Code : OtherFailure;

    private static string Now() => DeviceClock.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ steps

    /// <summary>Signs in anonymously when no player is signed in.</summary>
    public void SignInAnonymously()
    {
        if (services is { IsSignedIn: false } s) _ = s.SignInAnonymouslyAsync();
    }

    public async Task<int> SignInWithUsernamePasswordAsync(string username, string password)
    {
        var s = services!;
        if (s.IsSignedIn)
        {
            Log.Info("///SignOut");
            await Call(() => s.SignOutAsync());
        }
        Log.Info("///SignInWithUsernamePasswordAsync " + username);
        try
        {
            await Call(() => s.SignInWithUsernamePasswordAsync(username, password));
            Log.Info("///ID Signed in as: " + s.PlayerId + " " + s.Username);
            return Success;
        }
        catch (CloudException ex)
        {
            Log.Info("///" + ex.Message);
            return ex.Code;
        }
    }

    public async Task<int> AddUsernamePasswordAsync()
    {
        var s = services!;
        string username = GenerateUsername(), password = GeneratePassword();
        try
        {
            await Call(() => s.AddUsernamePasswordAsync(username, password));
            Log.Info("///addUsername success " + username);
            DataManager.username = username;
            DataManager.password = password;
            return Success;
        }
        catch (CloudException ex)
        {
            Log.Info("///" + ex.Message);
            return ex.Code;
        }
    }

    public async Task<int> AddUsername()
    {
        int r = await AddUsernamePasswordAsync();
        if (r == CloudError.UsernameTaken) r = await AddUsernamePasswordAsync();
        Log.Info("///AddUsername errorCode" + r.ToString(CultureInfo.InvariantCulture));
        return r;
    }

    /// <summary>Writes the player's entry "username"; a failure is only logged.</summary>
    public async Task SaveData(string username)
    {
        var s = services!;
        try
        {
            await Call(() => s.SaveDataAsync("username", username));
            Log.Info("///Saved data");
        }
        catch (Exception ex)
        {
            Log.Info("///" + ex.Message);
        }
    }

    /// <summary>
    /// Deletes the player's cloud files whose keys are not in <paramref name="keep"/> (all of them
    /// when it is null), going on past a file whose deletion fails. Listing failures are thrown.
    /// </summary>
    public async Task DeletePlayerFiles(IReadOnlySet<string>? keep = null)
    {
        var s = services!;
        Log.Info("///DeletePlayerFiles" + Now());
        var files = await Call(() => s.ListAllAsync());
        foreach (var f in files)
        {
            if (keep is not null && keep.Contains(f.Key)) continue;
            try { await Call(() => s.DeleteAsync(f.Key)); }
            catch (Exception ex) { Log.Info("///" + ex.Message); }
        }
        Log.Info("///End DeletePlayerFiles count=" + files.Count.ToString(CultureInfo.InvariantCulture) + " " + Now());
    }

    /// <summary>The painted textures to back up: files of "texture" whose key (the name up to its first ".") is a valid cloud key.</summary>
    public static List<(string Key, string Path)> LocalTextures()
    {
        var dir = Path.Combine(AppPaths.DataDir, TextureFolder);
        var list = new List<(string, string)>();
        if (!Directory.Exists(dir)) return list;
        foreach (var path in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            int dot = name.IndexOf('.', StringComparison.Ordinal);
            var key = dot < 0 ? name : name[..dot];
            if (CloudKeys.IsValidKey(key) && key != SaveFileKey) list.Add((key, path));
            else Log.Warning("///not backed up (its name is not a valid key): " + name);
        }
        return list;
    }

    /// <summary>
    /// Uploads the save file as "RimboData" and every painted texture under its key. Returns -1,
    /// the cloud failure's code, or 9999; <paramref name="uploaded"/> gets the keys sent.
    /// </summary>
    public async Task<int> SavePlayerFiles(HashSet<string>? uploaded = null)
    {
        var s = services!;
        try
        {
            var textures = LocalTextures();
            int total = textures.Count + 1, done = 0;
            DataTransferPopup.instance?.SetProgress(done, total);
            // Painted textures first, the save file last: a save that names a texture is never
            // in the cloud before the texture.
            foreach (var (key, path) in textures)
            {
                var bytes = File.ReadAllBytes(path);
                await Call(() => s.SaveBytesAsync(key, bytes));
                uploaded?.Add(key);
                Log.Info("///" + (done + 1).ToString(CultureInfo.InvariantCulture) + " " + key);
                DataTransferPopup.instance?.SetProgress(++done, total);
            }
            var save = ReadSaveFile();
            await Call(() => s.SaveBytesAsync(SaveFileKey, save));
            uploaded?.Add(SaveFileKey);
            DataTransferPopup.instance?.SetProgress(++done, total);
            Log.Info("///End SavePlayerFiles");
            return Success;
        }
        catch (Exception ex)
        {
            Log.Info("///" + ex.Message);
            return CodeOf(ex);
        }
    }

    /// <summary>The save file's bytes, read once. A game that never saved yet sends an empty store.</summary>
    private static byte[] ReadSaveFile()
    {
        var path = DataManager.Store.Path;
        return File.Exists(path) ? File.ReadAllBytes(path) : "{\n}\n"u8.ToArray();
    }

    /// <summary>
    /// Downloads every cloud file into a staging folder, checks them, then swaps them in: textures
    /// to "texture/KEY.png", the save file replaced in one rename. Returns -1, the cloud failure's
    /// code, or 9999; on any failure nothing local has changed.
    /// </summary>
    public async Task<int> LoadPlayerFiles()
    {
        var s = services!;
        Log.Info("///LoadPlayerFiles" + Now());
        var dataDir = AppPaths.DataDir;
        var staging = Path.Combine(dataDir, ".restore-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)));
        try
        {
            var files = await Call(() => s.ListAllAsync());
            // Keys come from outside: checked before any path is built from them.
            foreach (var f in files)
                if (!CloudKeys.IsValidKey(f.Key)) throw new CloudException(CloudError.BadKey, "a cloud file has a key that is not valid");
            if (!files.Any(f => f.Key == SaveFileKey)) throw new InvalidDataException("the backup holds no save file");

            Directory.CreateDirectory(staging);
            int done = 0;
            DataTransferPopup.instance?.SetProgress(0, files.Count);
            foreach (var f in files)
            {
                var bytes = await Call(() => s.LoadBytesAsync(f.Key));
                if (bytes.Length != f.Size || !Convert.ToHexStringLower(SHA256.HashData(bytes)).Equals(f.Sha256, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException("the download of " + f.Key + " is not the file the cloud listed");
                Log.Info("///" + f.Key + " " + Now());
                File.WriteAllBytes(Path.Combine(staging, f.Key), bytes);
                DataTransferPopup.instance?.SetProgress(++done, files.Count);
            }
            CheckSaveFile(Path.Combine(staging, SaveFileKey));
            SwapIn(staging, files.Select(f => f.Key).ToList());
            Log.Info("///End LoadPlayerFiles" + Now());
            return Success;
        }
        catch (Exception ex)
        {
            Log.Info("///" + ex.Message);
            return CodeOf(ex);
        }
        finally
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("///staging folder not removed: " + ex.Message); }
        }
    }

    /// <summary>The downloaded save file must be a store of named entries, or nothing is swapped in.</summary>
    private static void CheckSaveFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the backed-up save file holds no entries");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("the backed-up save file cannot be read: " + ex.Message);
        }
    }

    private static void SwapIn(string staging, List<string> keys)
    {
        var dataDir = AppPaths.DataDir;
        var textures = Path.Combine(dataDir, TextureFolder);
        foreach (var key in keys.Where(k => k != SaveFileKey))
        {
            Directory.CreateDirectory(textures);
            File.Move(Path.Combine(staging, key), Path.Combine(textures, key + ".png"), overwrite: true);
            // A thumbnail made from the old painting would show it again: it is made anew.
            var thumb = Path.Combine(dataDir, Paint.ThumbnailCreator.Folder, key + ".png");
            if (File.Exists(thumb)) File.Delete(thumb);
        }
        var store = DataManager.Store;
        store.WritesHeldBecause = "the aquarium was restored from a backup; quit and start again";
        File.Move(Path.Combine(staging, SaveFileKey), store.Path, overwrite: true);
    }

    // ------------------------------------------------------------------ flows

    /// <summary>"Create backup".</summary>
    public async void Upload()
    {
        if (busy) return;
        busy = true;
        try { await UploadFlow(); }
        catch (Exception ex) { Unexpected(ex); }
        finally { busy = false; }
    }

    /// <summary>"Restore from backup" with the entered ID and password.</summary>
    public async void Restore(string username, string password)
    {
        if (busy) return;
        busy = true;
        try { await RestoreFlow(username.Trim(), password.Trim()); }
        catch (Exception ex) { Unexpected(ex); }
        finally { busy = false; }
    }

    /// <summary>The backup flow; the task ends when its message is shown.</summary>
    public async Task UploadFlow()
    {
        if (services is null) { Unexpected(new CloudException(CloudError.Unreachable, "the cloud services are not available")); return; }
        int r;
        if (DataManager.username != "" && DataManager.password != "")
        {
            r = await SignInWithUsernamePasswordAsync(DataManager.username, DataManager.password);
            Log.Info("///after SignInWithUsernamePasswordAsync " + r.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            if (services.IsSignedIn && services.Username != "") await Call(() => services.SignOutAsync());
            SignInAnonymously();
            r = await AddUsername();
            Log.Info("///after AddUsername " + r.ToString(CultureInfo.InvariantCulture));
        }
        if (r != Success)
        {
            DataTransferPopup.instance?.Hide();
            ShowMessage("Error code : 1-" + r.ToString(CultureInfo.InvariantCulture));
            return;
        }
        _username = DataManager.username;
        _ = SaveData(_username);

        var uploaded = new HashSet<string>(StringComparer.Ordinal);
        r = await SavePlayerFiles(uploaded);
        if (r == Success) await DeletePlayerFiles(uploaded);

        DataTransferPopup.instance?.Hide();
        if (r == Success)
        {
            string username = DataManager.username, password = DataManager.password;
            var text = FitLargeLines(string.Format(CultureInfo.InvariantCulture, LanguageHelper.GetText(TextType.BackupCompleted), username, password));
            ShowMessage(text, _ =>
            {
                Shell.Clipboard.SetText(username + "\n" + password);
            }, TextType.BtnCopy);
            AnalyticsManager.instance?.Log("Upload", "message", "success");
        }
        else
        {
            ShowMessage("Error code : 2-" + r.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The restore flow; the task ends when its message is shown.</summary>
    public async Task RestoreFlow(string username, string password)
    {
        if (services is null) { Unexpected(new CloudException(CloudError.Unreachable, "the cloud services are not available")); return; }
        int r = await SignInWithUsernamePasswordAsync(username, password);
        Log.Info("///after SignInWithUsernamePasswordAsync " + services.PlayerId + " / " + r.ToString(CultureInfo.InvariantCulture));
        if (r != Success)
        {
            DataTransferPopup.instance?.Hide();
            if (r is 0 or CloudError.WrongCredentials) ShowMessage(LanguageHelper.GetText(TextType.CheckIDAndPassword));
            else ShowMessage("Error code : 3-" + r.ToString(CultureInfo.InvariantCulture));
            return;
        }
        r = await LoadPlayerFiles();
        DataTransferPopup.instance?.Hide();
        if (r == Success)
        {
            restored = true;
            DataManager.username = username;
            DataManager.password = password;
            Log.Info(services.PlayerId + " / " + username);
            ShowMessage(LanguageHelper.GetText(TextType.RestoreCompleted), _ => UIManager.instance?.Quit(), TextType.BtnQuit);
            AnalyticsManager.instance?.Log("Download", "message", "success");
        }
        else
        {
            ShowMessage("Error code : 4-" + r.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The largest size the completion message's ID and password lines are drawn at.</summary>
    public const int LargeLineSize = 60;

    /// <summary>
    /// The completion message draws the ID and password in a size of their own (100). In our
    /// 676-high panel, beside body text of 40, that size wraps "Password: ..." onto two lines and
    /// pushes the message out of the panel; the panel's fitting shrinks the body only. So the two
    /// lines are drawn at <see cref="LargeLineSize"/>: still much larger than the rest, each on one line.
    /// </summary>
    public static string FitLargeLines(string message) =>
        System.Text.RegularExpressions.Regex.Replace(message, "<size=(\\d+)>", m =>
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) > LargeLineSize ? "<size=" + LargeLineSize.ToString(CultureInfo.InvariantCulture) + ">" : m.Value);

    /// <summary>
    /// A failure no result code covers (the services could not start, listing or deleting cloud
    /// files broke): the flow stops, the shade goes, and the message names it as code "5-".
    /// </summary>
    private void Unexpected(Exception ex)
    {
        Log.Warning("///cloud backup stopped: " + ex.Message);
        DataTransferPopup.instance?.Hide();
        ShowMessage("Error code : 5-" + CodeOf(ex).ToString(CultureInfo.InvariantCulture));
    }

    private static void ShowMessage(string text, Action<CLOSE_TYPE>? closed = null, TextType? button = null)
    {
        var ui = UIManager.instance;
        // The text is not logged: the backup's message holds the password.
        if (ui is null) { Log.Warning("///no screen to show the cloud backup's message on"); return; }
        ui.ShowMessage(text, 0f, MessageHeight, closed);
        if (button is { } b) PopupWindow.instance?.SetButtonText(LanguageHelper.GetText(b), "", "");
    }
}
