/*
 * Tests the rules for handing links to the desktop and for sharing files. IsOpenable decides which
 * addresses may be opened, OpenUrl passes an accepted one to the replaceable Launcher, and Share
 * writes a file and copies its path. Launcher, Clipboard and AppPaths are static, so tests that
 * swap them put them back in a finally block.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Tests.Backend;

[Collection("statics")]
public sealed class ShellTests
{
    /// <summary>
    /// Only absolute http, https and mailto addresses pass. A newline spoils an otherwise good
    /// link, and text starting with dashes is refused, as a launched program could take it for an
    /// option.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/help?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("relative/page.html", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool openable)
    {
        Assert.Equal(openable, Shell.IsOpenable(url));
    }

    [Fact]
    public void A_local_page_opens_only_when_it_is_an_html_file_the_app_ships()
    {
        var appDir = AppContext.BaseDirectory;
        var shipped = Path.Combine(appDir, "shell-test-page.html");
        var notHtml = Path.Combine(appDir, "shell-test-page.txt");
        var outside = Path.Combine(Path.GetTempPath(), "rimbo-shell-" + Guid.NewGuid().ToString("N") + ".html");
        // All three files exist with the same content, so only the extension and the location can
        // tell them apart.
        foreach (var f in new[] { shipped, notHtml, outside }) File.WriteAllText(f, "<html></html>");
        try
        {
            Assert.True(Shell.IsOpenable(new Uri(shipped).AbsoluteUri));
            // A query is refused even on a page that opens without one.
            Assert.False(Shell.IsOpenable(new Uri(shipped).AbsoluteUri + "?x=1"));
            Assert.False(Shell.IsOpenable(new Uri(notHtml).AbsoluteUri));
            Assert.False(Shell.IsOpenable(new Uri(outside).AbsoluteUri));
            Assert.False(Shell.IsOpenable(new Uri(Path.Combine(appDir, "missing.html")).AbsoluteUri));
            // Uri resolves the dot-dot steps, so the address names a place above the app directory
            // although it was built from it.
            Assert.False(Shell.IsOpenable(new Uri(Path.Combine(appDir, "..", "..", Path.GetFileName(outside))).AbsoluteUri));
        }
        finally
        {
            foreach (var f in new[] { shipped, notHtml, outside }) File.Delete(f);
        }
    }

    [Fact]
    public void Link_reaches_the_handler_as_one_argument()
    {
        var old = Shell.Launcher;
        var calls = new List<(string, IReadOnlyList<string>)>();
        // Records program and arguments instead of starting a process.
        Shell.Launcher = (p, a) => { calls.Add((p, a)); return true; };
        try
        {
            var link = Shell.MailtoLink("help@example.org", "Tank #2; ok?", "a & b");
            bool opened = Shell.OpenUrl(link);
            // Without xdg-open there is nothing to launch, so OpenUrl must return false and the
            // argument check does not apply.
            if (Shell.FindOnPath("xdg-open") is null) { Assert.False(opened); return; }
            Assert.True(opened);
            var (_, args) = Assert.Single(calls);
            // Reserved characters are percent-encoded: a bare "&" in the body would begin a new
            // field and a bare "#" would cut the link short. The single element shows that the
            // link is not split at spaces.
            Assert.Equal(new[] { "mailto:help@example.org?subject=Tank%20%232%3B%20ok%3F&body=a%20%26%20b" }, args);
        }
        finally { Shell.Launcher = old; }
    }

    [Fact]
    public void Share_writes_the_file_and_puts_its_path_on_the_clipboard()
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-share-").FullName;
        var oldLauncher = Shell.Launcher; var oldClip = Shell.Clipboard;
        Shell.Launcher = (_, _) => true;
        Shell.Clipboard = new MemoryClipboard();
        // Sends the app's folders into the temporary directory, so Share creates "shared" there
        // and not in the user's own data.
        AppPaths.Override(dir, dir);
        Log.WriteToStandardError = false;
        try
        {
            var path = Shell.Share("tank.png", Png.Encode(new Image(2, 2)));
            Assert.Equal(Path.Combine(dir, "shared", "tank.png"), path);
            Assert.Equal(path, Shell.Clipboard.GetText());
            Assert.Equal((2, 2), (Png.Load(path)!.Width, Png.Load(path)!.Height));
            // The name must be a plain file name; one that climbs out of the shared folder throws.
            Assert.Throws<ArgumentException>(() => Shell.Share("../outside.png", new byte[1]));
        }
        finally
        {
            // The path override is lifted before the directory is deleted, so no static setting
            // points to a missing folder.
            Shell.Launcher = oldLauncher; Shell.Clipboard = oldClip; AppPaths.Override(null);
            Directory.Delete(dir, true);
        }
    }
}
