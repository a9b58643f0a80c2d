/*
 * Checks how the display is kept awake: first through the desktop's screen saver service, then
 * through the portal, then through a fallback object. ScreenSaverService and PortalService play
 * those services on a private bus and record each request and release, so a test selects a way by
 * which of them it starts. Inhibit may return before the bus has answered, so the tests call
 * WaitIdle before they read which way was taken. ScreenKeepingPauseTests covers the layer above,
 * where Device combines the game's wish with the paused state.
 */
using System.Collections.Concurrent;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Platform.Linux;
using Tmds.DBus.Protocol;

namespace Rimbo.Engine.Tests.Desktop;

/// <summary>
/// xUnit makes a new instance for each test, so each one gets its own bus and no service name is
/// left over from another.
/// </summary>
public sealed class ScreenSaverInhibitorTests : IDisposable
{
    private readonly PrivateSessionBus _bus = PrivateSessionBus.Start();

    public void Dispose() => _bus.Dispose();

    private sealed class FakeFallback : IScreenSleepInhibitor
    {
        public readonly List<bool> Calls = new();
        public bool Inhibited { get; private set; }
        /// <summary>
        /// The list is locked since the call may come from the test's thread or from the
        /// inhibitor's work in the background. The order of Calls is what shows a release following
        /// its hold.
        /// </summary>
        public void Inhibit(bool on) { lock (Calls) Calls.Add(on); Inhibited = on; }
    }

    /// <summary>A screen saver service: hands out cookies and records what is inhibited and released.</summary>
    private sealed class ScreenSaverService : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection _connection;
        /// <summary>
        /// The first cookie is 41, so a release that passed 0 or a simple count would not match it.
        /// </summary>
        private uint _next = 40;
        public BlockingCollection<(string App, string Reason, uint Cookie)> Inhibited { get; } = new();
        public BlockingCollection<uint> Released { get; } = new();
        /// <summary>
        /// Path, service and interface names come from the class under test, so these tests do not
        /// check their spelling.
        /// </summary>
        public string Path => ScreenSaverInhibitor.ObjectPath;
        public bool HandlesChildPaths => false;

        private ScreenSaverService(DBusConnection c) => _connection = c;

        public static async Task<ScreenSaverService> StartAsync(string address)
        {
            var c = new DBusConnection(address);
            await c.ConnectAsync();
            var s = new ScreenSaverService(c);
            // The handler goes in before the name is taken, so a caller that finds the service
            // also gets an answer.
            c.AddMethodHandler(s);
            await c.RequestNameAsync(ScreenSaverInhibitor.Service);
            return s;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var r = context.Request;
            // Interface, member and signature must all match before the body is read, as the two
            // reads below depend on the signature ss.
            if (r.InterfaceAsString == ScreenSaverInhibitor.Interface && r.MemberAsString == "Inhibit" && r.SignatureAsString == "ss")
            {
                var body = r.GetBodyReader();
                var app = body.ReadString();
                var reason = body.ReadString();
                uint cookie = Interlocked.Increment(ref _next);
                // The reply goes out before the call is recorded, so the inhibitor can hold its
                // cookie slightly before a test can take the entry.
                using (var w = context.CreateReplyWriter("u")) { w.WriteUInt32(cookie); context.Reply(w.CreateMessage()); }
                Inhibited.Add((app, reason, cookie));
            }
            else if (r.InterfaceAsString == ScreenSaverInhibitor.Interface && r.MemberAsString == "UnInhibit" && r.SignatureAsString == "u")
            {
                var cookie = r.GetBodyReader().ReadUInt32();
                // UnInhibit returns nothing, hence a reply without a signature; the cookie is
                // recorded for the test to compare.
                using (var w = context.CreateReplyWriter(null!)) context.Reply(w.CreateMessage());
                Released.Add(cookie);
            }
            else context.ReplyUnknownMethodError();
            return default;
        }

        public void Dispose() => _connection.Dispose();
    }

    /// <summary>
    /// A desktop portal that offers the inhibition: answers with a request object under its own
    /// path and records what was asked and which requests were closed.
    /// </summary>
    private sealed class PortalService : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection _connection;
        public BlockingCollection<(string Window, uint Flags, string Reason, string Request)> Inhibited { get; } = new();
        public BlockingCollection<string> Closed { get; } = new();
        public string Path => PortalInhibit.ObjectPath;
        /// <summary>
        /// Has to be true: Close is sent to the request object, whose path lies below the portal's
        /// own, and would not reach this handler otherwise.
        /// </summary>
        public bool HandlesChildPaths => true;

        private PortalService(DBusConnection c) => _connection = c;

        public static async Task<PortalService> StartAsync(string address)
        {
            var c = new DBusConnection(address);
            await c.ConnectAsync();
            var s = new PortalService(c);
            c.AddMethodHandler(s);
            await c.RequestNameAsync(PortalInhibit.Service);
            return s;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var r = context.Request;
            // The path is checked here because the handler also receives calls for the child
            // paths.
            if (r.PathAsString == PortalInhibit.ObjectPath && r.InterfaceAsString == PortalInhibit.Interface && r.MemberAsString == "Inhibit" && r.SignatureAsString == "sua{sv}")
            {
                var body = r.GetBodyReader();
                var window = body.ReadString();
                var flags = body.ReadUInt32();
                var options = body.ReadDictionaryOfStringToVariantValue();
                // The request object is named after the caller and its token, as portals do.
                var sender = r.SenderAsString!.TrimStart(':').Replace('.', '_');
                // A caller :1.7 with token abc gets a path ending in /request/1_7/abc. The colon
                // and dots are replaced because an object path may not contain them.
                var request = $"{PortalInhibit.ObjectPath}/request/{sender}/{options["handle_token"].GetString()}";
                using (var w = context.CreateReplyWriter("o")) { w.WriteObjectPath(request); context.Reply(w.CreateMessage()); }
                // The path is stored with the request so that a test can match it against the one
                // closed later.
                Inhibited.Add((window, flags, options["reason"].GetString(), request));
            }
            else if (r.InterfaceAsString == PortalInhibit.RequestInterface && r.MemberAsString == "Close")
            {
                using (var w = context.CreateReplyWriter(null!)) context.Reply(w.CreateMessage());
                // The path that was called is the only thing that tells which request is being
                // closed, as Close is read here without arguments.
                Closed.Add(r.PathAsString!);
            }
            else context.ReplyUnknownMethodError();
            return default;
        }

        public void Dispose() => _connection.Dispose();
    }

    [Fact]
    public async Task Without_a_screen_saver_service_the_portals_inhibition_is_used_and_its_request_closed_to_release()
    {
        using var portal = await PortalService.StartAsync(_bus.Address);
        using var session = new SessionBus(_bus.Address);
        var fallback = new FakeFallback();
        var inhibitor = new ScreenSaverInhibitor(session, fallback);

        inhibitor.Inhibit(true);
        // Way is settled only when the bus work is done, so WaitIdle comes before the checks.
        Assert.True(inhibitor.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.True(portal.Inhibited.TryTake(out var got, TimeSpan.FromSeconds(20)));
        Assert.Equal(PortalInhibit.Idle, got.Flags);
        Assert.False(string.IsNullOrEmpty(got.Reason));
        Assert.Equal("portal", inhibitor.Way);

        inhibitor.Inhibit(false);
        Assert.True(portal.Closed.TryTake(out var closed, TimeSpan.FromSeconds(20)));
        Assert.Equal(got.Request, closed);
        // Read straight after the close arrives and without WaitIdle, so the inhibitor has to have
        // cleared Way by the time the portal records the call.
        Assert.Equal("", inhibitor.Way);

        // On and off before the portal answered: the late request is closed all the same.
        inhibitor.Inhibit(true);
        inhibitor.Inhibit(false);
        Assert.True(inhibitor.WaitIdle(TimeSpan.FromSeconds(20)));
        // Switching off early does not withdraw the request: the portal must still see it, and
        // then see a close for that same path.
        Assert.True(portal.Inhibited.TryTake(out var late, TimeSpan.FromSeconds(20)));
        Assert.True(portal.Closed.TryTake(out var lateClosed, TimeSpan.FromSeconds(20)));
        Assert.Equal(late.Request, lateClosed);
        // Covers both rounds: while the portal answers, the fallback is not called even for a
        // moment.
        Assert.Empty(fallback.Calls);
    }

    [Fact]
    public async Task The_desktops_screen_saver_is_asked_and_given_its_cookie_back_and_the_fallback_stays_unused()
    {
        using var service = await ScreenSaverService.StartAsync(_bus.Address);
        // A portal beside it stays unasked: the screen saver service comes first.
        using var portal = await PortalService.StartAsync(_bus.Address);
        using var session = new SessionBus(_bus.Address);
        var fallback = new FakeFallback();
        var inhibitor = new ScreenSaverInhibitor(session, fallback);

        inhibitor.Inhibit(true);
        Assert.True(inhibitor.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.True(service.Inhibited.TryTake(out var got, TimeSpan.FromSeconds(20)));
        Assert.Equal("Rimbo", got.App);
        Assert.Equal("screensaver", inhibitor.Way);

        inhibitor.Inhibit(false);
        Assert.True(service.Released.TryTake(out var released, TimeSpan.FromSeconds(20)));
        // The service must get back the very cookie it handed out, as that is how it knows which
        // inhibition to end.
        Assert.Equal(got.Cookie, released);
        Assert.Equal("", inhibitor.Way);
        Assert.Empty(fallback.Calls);
        // Looked at after the whole round, so it rules out a portal request made at the start as
        // well as one made on release.
        Assert.Empty(portal.Inhibited);
    }

    [Fact]
    public void Without_a_screen_saver_service_or_a_portal_the_fallback_holds_the_display_and_lets_go_at_once()
    {
        // The bus runs but nobody owns either service name, so both lookups fail and the fallback
        // is what remains.
        using var session = new SessionBus(_bus.Address);
        var fallback = new FakeFallback();
        var inhibitor = new ScreenSaverInhibitor(session, fallback);

        inhibitor.Inhibit(true);
        Assert.True(inhibitor.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.Equal("fallback", inhibitor.Way);
        inhibitor.Inhibit(false);
        // Released on the caller's thread: nothing of the fallback outlives a quick exit.
        Assert.Equal([true, false], fallback.Calls);

        // On and off again before the bus answered: the fallback is never left holding.
        inhibitor.Inhibit(true);
        inhibitor.Inhibit(false);
        Assert.True(inhibitor.WaitIdle(TimeSpan.FromSeconds(20)));
        // Just the final state is checked: whether the fallback was switched on in between depends
        // on how fast the bus answered.
        Assert.False(fallback.Inhibited);
    }
}

/// <summary>
/// Device and Os hold static state, so this class shares the collection of other tests that touch
/// statics and does not run in parallel with them.
/// </summary>
[Collection("statics")]
public sealed class ScreenKeepingPauseTests : IDisposable
{
    private sealed class Recorder : IScreenSleepInhibitor
    {
        public bool Inhibited { get; private set; }
        /// <summary>
        /// Keeps the last request alone, which is enough here because the test looks after each
        /// step.
        /// </summary>
        public void Inhibit(bool on) => Inhibited = on;
    }

    /// <summary>
    /// Both classes keep their state for the whole process, so without this the recorder and the
    /// paused state could carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        Device.Reset();
        Os.UseDefaults();
    }

    [Fact]
    public void The_display_may_sleep_while_the_game_is_paused_and_is_kept_awake_again_on_resume_only_if_still_wanted()
    {
        var os = new Recorder();
        // Installed before KeepScreenOn is set, so that the first request already reaches the
        // recorder.
        Os.ScreenSleep = os;
        Device.KeepScreenOn = true;
        Assert.True(os.Inhibited);
        // Pausing releases the display but leaves the wish itself alone, which is why the resume
        // below can restore it without KeepScreenOn being set again.
        Device.PauseScreenKeeping(true);
        Assert.False(os.Inhibited);
        Device.PauseScreenKeeping(false);
        Assert.True(os.Inhibited);

        // Here the wish changes during the pause. Resuming has to go by its present value:
        // restoring what was held when the pause began would keep the display awake for nothing.
        Device.PauseScreenKeeping(true);
        Device.KeepScreenOn = false; // clock mode left while minimised
        Device.PauseScreenKeeping(false);
        Assert.False(os.Inhibited);
    }
}
