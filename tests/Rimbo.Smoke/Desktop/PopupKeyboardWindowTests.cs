using System.Diagnostics;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Smoke.Desktop;

/// <summary>
/// The keyboard on the game's popups, in a real window with a window manager: Tab walks the
/// buttons of the popup with the focus ring in sight, Shift+Tab walks back, Enter presses.
/// The popups are those of a first start: the consent question, then the introduction.
/// </summary>
public sealed class PopupKeyboardWindowTests : IDisposable
{
    private const string Data = "keys", FocusSays = "keyboard focus: ";
    private const string Allow = "popup/window/btnOK", DontAllow = "popup/window/btnCancel";
    private readonly DesktopSession _desktop = new();

    public void Dispose() => _desktop.Dispose();

    /// <summary>The buttons the keyboard focus moved to, in order, as the game logs them.</summary>
    private List<string> Focuses() =>
        _desktop.LogLinesOf(Data).Select(l => l.IndexOf(FocusSays, StringComparison.Ordinal) is int at and >= 0 ? l[(at + FocusSays.Length)..].Trim() : null)
            .OfType<string>().ToList();

    /// <summary>
    /// Presses Tab until a button <paramref name="wanted"/> accepts has had the focus since the
    /// first <paramref name="after"/> moves: the screen it is on may still be on its way. One
    /// press at a time: the next goes once this one has moved the focus, or after long enough
    /// that it must have been taken in with no button to go to. Returns where the focus settled.
    /// </summary>
    private string TabUntil(string window, Func<string, bool> wanted, int after)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(180))
        {
            int before = Focuses().Count;
            _desktop.XDoTool("key", "--window", window, "Tab");
            DesktopSession.WaitUntil(() => Focuses().Count > before, TimeSpan.FromSeconds(15));
            if (Focuses().Skip(after).Any(wanted)) return Settled();
        }
        throw new InvalidOperationException("the focus never reached the screen looked for; it went to: " + string.Join(", ", Focuses()) + "\n" + _desktop.LogOf(Data));
    }

    /// <summary>Where the focus is once it has stayed there a few seconds, with no press still on its way.</summary>
    private string Settled()
    {
        int count = -1;
        var quiet = Stopwatch.StartNew();
        DesktopSession.WaitUntil(() =>
        {
            int now = Focuses().Count;
            if (now != count) { count = now; quiet.Restart(); }
            return quiet.Elapsed > TimeSpan.FromSeconds(3);
        }, TimeSpan.FromSeconds(60));
        return Focuses()[^1];
    }

    /// <summary>Presses <paramref name="key"/> and returns the button the focus moved to from <paramref name="from"/>.</summary>
    private string Move(string window, string key, string from)
    {
        int before = Focuses().Count;
        _desktop.XDoTool("key", "--window", window, key);
        string? to = null;
        Assert.True(DesktopSession.WaitUntil(() => (to = Focuses().Skip(before).FirstOrDefault(f => f != from)) is not null, TimeSpan.FromSeconds(30)), $"{key} moved no focus from {from}");
        return to!;
    }

    /// <summary>The box round the pixels of the focus ring's colour, and how many there are.</summary>
    private static (int Left, int Top, int Right, int Bottom, int Count)? RingIn(XwdPicture picture)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var (r, g, b) = picture[x, y];
                // The ring's gold (255, 214, 64), which nothing else on these popups is.
                if (r < 235 || Math.Abs(g - 214) > 20 || b > 110) continue;
                count++;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        return count == 0 ? null : (left, top, right, bottom, count);
    }

    /// <summary>The ring once the window shows it somewhere other than <paramref name="previous"/>.</summary>
    private (int Left, int Top, int Right, int Bottom, int Count) RingAfter(string window, (int Left, int Top, int Right, int Bottom, int Count)? previous)
    {
        (int Left, int Top, int Right, int Bottom, int Count)? ring = null;
        bool moved = DesktopSession.WaitUntil(() =>
        {
            ring = RingIn(_desktop.Grab(window));
            return ring is { } r && (previous is not { } p || Math.Abs(r.Left - p.Left) > 4 || Math.Abs(r.Top - p.Top) > 4);
        }, TimeSpan.FromSeconds(30));
        Assert.True(moved, $"no focus ring drawn where the focus went (last seen {ring}, before {previous})");
        return ring!.Value;
    }

    [Fact]
    public void Tab_reaches_each_button_of_a_popup_once_a_round_with_its_ring_in_sight_and_enter_presses_the_focused_one_and_confirms_the_next()
    {
        using var app = _desktop.StartAppAskingConsent(Data);
        var window = app.Window(TimeSpan.FromSeconds(90));

        // The consent question, with "Allow" (its default) and "Don't allow".
        var walk = new List<string> { TabUntil(window, f => f.StartsWith("popup/window/", StringComparison.Ordinal), 0) };
        var rings = new List<(int Left, int Top, int Right, int Bottom, int Count)> { RingAfter(window, null) };
        for (int i = 0; i < 4; i++)
        {
            walk.Add(Move(window, "Tab", walk[^1]));
            rings.Add(RingAfter(window, rings[^1]));
        }
        var walked = string.Join(" > ", walk);
        // Each button once in a round, and the next round the same.
        Assert.Equal(new HashSet<string> { Allow, DontAllow }, walk.Take(2).ToHashSet());
        for (int i = 2; i < walk.Count; i++) Assert.True(walk[i] == walk[i - 2], walked);

        // The ring is drawn round the focused button: the same place for the same button, "Allow"
        // on the left and "Don't allow" on the right, and side by side.
        for (int i = 2; i < rings.Count; i++)
            Assert.True(Math.Abs(rings[i].Left - rings[i - 2].Left) <= 2 && Math.Abs(rings[i].Top - rings[i - 2].Top) <= 2, $"{walked}: {string.Join(", ", rings)}");
        var allowRing = rings[walk.IndexOf(Allow)];
        var dontAllowRing = rings[walk.IndexOf(DontAllow)];
        // (The two buttons stand close, so their rings may share a few pixels.)
        Assert.True(allowRing.Left + allowRing.Right + 100 < dontAllowRing.Left + dontAllowRing.Right, $"rings {allowRing} and {dontAllowRing}");
        Assert.True(Math.Abs(allowRing.Top - dontAllowRing.Top) <= 4, $"rings {allowRing} and {dontAllowRing}");
        Assert.All(rings, r => Assert.True(r.Count > 300 && r.Right - r.Left > 40 && r.Bottom - r.Top > 20, $"a ring too small to see: {r}"));

        // Shift+Tab goes back.
        var back = Move(window, "shift+Tab", walk[^1]);
        Assert.Equal(walk[^2], back);

        // Enter presses the focused button, not only the default one.
        if (back != DontAllow) Assert.Equal(DontAllow, Move(window, "Tab", back));
        int movesBefore = Focuses().Count;
        _desktop.XDoTool("key", "--window", window, "Return");
        var consent = new ConsentStore(Path.Combine(_desktop.Folder, Data, "consent.json"));
        Assert.True(DesktopSession.WaitUntil(() => consent.Read().Status != ConsentStatus.Unknown, TimeSpan.FromSeconds(30)), "Enter answered nothing\n" + _desktop.LogOf(Data));
        Assert.Equal((ConsentStatus.Obtained, false), consent.Read());

        // Then the introduction of a new player, whose one button is OK: Enter confirms it, and
        // the first-fish chooser comes next.
        Assert.Equal(Allow, TabUntil(window, f => f == Allow, movesBefore));
        int atIntroduction = Focuses().Count;
        _desktop.XDoTool("key", "--window", window, "Return");
        TabUntil(window, f => f.StartsWith("FishSelectPopup/", StringComparison.Ordinal), atIntroduction);
    }
}
