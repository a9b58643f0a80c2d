using System.Diagnostics;

namespace Rimbo.Engine.Platform;

/// <summary>Text on the system clipboard; the window host installs the real one.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard inside this process (headless host and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>
/// The desktop's services: open a web page or the mail composer with the desktop's handler
/// (<see cref="Os.Desktop"/>; the link is checked here and passed as one argument, never through a
/// shell), the clipboard, and a
/// share action that saves the file and shows it in the file manager with its path on the clipboard.
/// </summary>
public static class Shell
{
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Starts a program with an argument list; tests replace it to see what would run.</summary>
    public static Func<string, IReadOnlyList<string>, bool> Launcher { get; set; } = Launch;

    /// <summary>
    /// Opens an http(s) or mailto link, or a page shipped beside the executable, with the
    /// desktop's handler. Other schemes, other local files, relative links and anything that could
    /// read as an option are refused (false).
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsOpenable(url)) { Log.Warning($"refused to open a link that is not http, https or mailto: {url}"); return false; }
        return Os.Desktop.Open(url);
    }

    /// <summary>Opens the mail composer for <paramref name="address"/> with a subject and body.</summary>
    public static bool OpenMail(string address, string subject = "", string body = "") =>
        OpenUrl(MailtoLink(address, subject, body));

    public static string MailtoLink(string address, string subject, string body)
    {
        var link = "mailto:" + Uri.EscapeDataString(address).Replace("%40", "@");
        var query = new List<string>();
        if (subject.Length > 0) query.Add("subject=" + Uri.EscapeDataString(subject));
        if (body.Length > 0) query.Add("body=" + Uri.EscapeDataString(body));
        return query.Count > 0 ? link + "?" + string.Join("&", query) : link;
    }

    public static bool IsOpenable(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-') || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == "file") return IsShippedPage(uri);
        return uri.Scheme is "http" or "https" ? !string.IsNullOrEmpty(uri.Host) : uri.Scheme == "mailto";
    }

    /// <summary>A local HTML page that exists inside the app's own folder (the help pages it ships).</summary>
    private static bool IsShippedPage(Uri uri)
    {
        if (!uri.IsFile || uri.IsUnc || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) return false;
        var path = Path.GetFullPath(uri.LocalPath);
        var appDir = Path.GetFullPath(AppContext.BaseDirectory);
        if (!appDir.EndsWith(Path.DirectorySeparatorChar)) appDir += Path.DirectorySeparatorChar;
        return path.StartsWith(appDir, StringComparison.Ordinal)
            && string.Equals(Path.GetExtension(path), ".html", StringComparison.OrdinalIgnoreCase)
            && File.Exists(path);
    }

    /// <summary>
    /// Shares a file: writes <paramref name="bytes"/> as <paramref name="fileName"/> (a plain name)
    /// in the data folder's "shared" folder, copies its path to the clipboard and shows the folder.
    /// Returns the path written.
    /// </summary>
    public static string Share(string fileName, byte[] bytes)
    {
        var name = Path.GetFileName(fileName);
        if (string.IsNullOrWhiteSpace(name) || name != fileName || name is "." or "..")
            throw new ArgumentException("share takes a plain file name", nameof(fileName));
        var dir = Path.Combine(AppPaths.DataDir, "shared");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        Clipboard.SetText(path);
        Os.Desktop.Open(dir);
        Log.Info($"shared {path} (path copied to the clipboard)");
        return path;
    }

    /// <summary>
    /// Keeps a picture the player shares the way desktops keep screenshots: "Rimbo DATE TIME.png"
    /// in the pictures folder (<see cref="Os.PicturesFolder"/>), never over an existing file (a
    /// second one in the same second is "... (2).png"), and the picture itself on the clipboard;
    /// where the desktop cannot take an image, its path. Returns the path written.
    /// </summary>
    public static string SharePicture(byte[] png, DateTime localTime)
    {
        var dir = Os.PicturesFolder();
        Directory.CreateDirectory(dir);
        var stem = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Rimbo {localTime:yyyy-MM-dd HH.mm.ss}");
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(dir, n == 1 ? stem + ".png" : $"{stem} ({n}).png");
            try
            {
                // Made new or not at all: another picture of the same name is never written over.
                using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) f.Write(png);
            }
            catch (IOException) when (File.Exists(path) && n < 1000) { continue; }
            bool image = Os.ImageClipboard.CopyPng(path);
            if (!image) Clipboard.SetText(path);
            Log.Info($"picture saved as {path} ({(image ? "the picture" : "its path")} copied to the clipboard)");
            return path;
        }
    }

    /// <summary>The full path of <paramref name="program"/> on PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        var path = System.Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static bool Launch(string program, IReadOnlyList<string> args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"{program} could not be started: {ex.Message}");
            return false;
        }
    }
}
