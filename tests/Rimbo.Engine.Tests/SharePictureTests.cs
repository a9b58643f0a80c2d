/*
 * Checks Shell.SharePicture, which saves picture bytes under a name made from date and time,
 * returns the path and offers the file to the clipboard. The first two tests replace the static
 * pictures folder and clipboards with their own, which is why the class is in the "statics"
 * collection and Dispose resets them. The X11 test goes through the real clipboard with xclip, and
 * the last one through the real folder lookup.
 */
using System.Diagnostics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Platform.Linux;

namespace Rimbo.Engine.Tests;

[Collection("statics")]
public sealed class SharePictureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-pictures-").FullName;
    /// <summary>
    /// One fixed time lets the tests spell out the file names and makes two shares collide within
    /// the same second.
    /// </summary>
    private static readonly DateTime At = new(2026, 12, 24, 15, 4, 5, DateTimeKind.Local);

    /// <summary>
    /// Records the paths offered to it and answers with the chosen result, so a test can play a
    /// desktop that takes images or one that refuses.
    /// </summary>
    private sealed class FakeImageClipboard(bool works) : IImageClipboard
    {
        public readonly List<string> Copied = new();
        public bool CopyPng(string path) { Copied.Add(path); return works; }
    }

    public void Dispose()
    {
        Os.UseDefaults();
        Shell.Clipboard = new MemoryClipboard();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_shared_picture_is_kept_by_date_and_time_in_the_pictures_folder_never_over_another_and_put_on_the_clipboard()
    {
        // This subfolder does not exist yet, so sharing has to create it.
        var pictures = Path.Combine(_dir, "Pictures");
        Os.PicturesFolder = () => pictures;
        var clipboard = new FakeImageClipboard(works: true);
        Os.ImageClipboard = clipboard;
        var first = Shell.SharePicture([1, 2, 3], At);
        var second = Shell.SharePicture([4, 5], At);
        Assert.Equal(Path.Combine(pictures, "Rimbo 2026-12-24 15.04.05.png"), first);
        Assert.Equal(Path.Combine(pictures, "Rimbo 2026-12-24 15.04.05 (2).png"), second);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
        Assert.Equal([first, second], clipboard.Copied);
    }

    [Fact]
    public void Where_the_desktop_takes_no_image_the_clipboard_gets_the_path()
    {
        Os.PicturesFolder = () => _dir;
        // The refusal is what makes SharePicture fall back to putting the path on the text
        // clipboard.
        Os.ImageClipboard = new FakeImageClipboard(works: false);
        var text = new MemoryClipboard();
        Shell.Clipboard = text;
        var path = Shell.SharePicture([9], At);
        Assert.Equal(path, text.GetText());
    }

    [Fact]
    public void On_x11_the_picture_itself_can_be_pasted_from_the_clipboard()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var png = Rimbo.Engine.Rendering.Png.Encode(Rimbo.Engine.Rendering.AppIcon.Draw(32));
        var file = Path.Combine(_dir, "shot.png");
        File.WriteAllBytes(file, png);
        Assert.True(new CommandImageClipboard().CopyPng(file));

        // xclip takes the clipboard from a background copy of itself, a moment after it returns.
        byte[] Paste()
        {
            var psi = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-selection", "clipboard", "-t", "image/png", "-o" }) psi.ArgumentList.Add(a);
            using var paste = Process.Start(psi)!;
            using var pasted = new MemoryStream();
            // Output is drained before the wait, because xclip would block on a full pipe and
            // never exit. The base stream gives raw bytes; a text reader would spoil the PNG.
            paste.StandardOutput.BaseStream.CopyTo(pasted);
            paste.WaitForExit(20_000);
            return pasted.ToArray();
        }
        var got = Paste();
        // Retries up to 50 times with 100 ms between, about five seconds plus xclip's own time, as
        // the clipboard may still be empty or hold older content.
        for (int i = 0; i < 50 && !got.AsSpan().SequenceEqual(png); i++) { Thread.Sleep(100); got = Paste(); }
        Assert.Equal(png, got);
    }

    [Fact]
    public void The_pictures_folder_is_the_desktops_or_pictures_in_the_home()
    {
        var folder = XdgPictures.Folder();
        Assert.True(Path.IsPathRooted(folder));
        Assert.NotEqual(Path.GetFullPath(AppPaths.Home()!).TrimEnd('/'), Path.GetFullPath(folder).TrimEnd('/'));
    }
}
