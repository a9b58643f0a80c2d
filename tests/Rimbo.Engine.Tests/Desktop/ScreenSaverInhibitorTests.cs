using System.Collections.Concurrent;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Platform.Linux;
using Tmds.DBus.Protocol;

namespace Rimbo.Engine.Tests.Desktop;

public sealed class ScreenSaverInhibitorTests : IDisposable
{
    private readonly PrivateSessionBus _bus = PrivateSessionBus.Start();

    public void Dispose() => _bus.Dispose();

    private sealed class FakeFallback : IScreenSleepInhibitor
    {
        public readonly List<bool> Calls = new();
        public bool Inhibited { get; private set; }
        public void Inhibit(bool on) { lock (Calls) Calls.Add(on); Inhibited = on; }
    }

    /// <summary>A screen saver service: hands out cookies and records what is inhibited and released.</summary>
    private sealed class ScreenSaverService : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection _connection;
        private uint _next = 40;
        public BlockingCollection<(string App, string Reason, uint Cookie)> Inhibited { get; } = new();
        public BlockingCollection<uint> Released { get; } = new();
        public string Path => ScreenSaverInhibitor.ObjectPath;
        public bool HandlesChildPaths => false;

        private ScreenSaverService(DBusConnection c) => _connection = c;

        public static async Task<ScreenSaverService> StartAsync(string address)
        {
            var c = new DBusConnection(address);
            await c.ConnectAsync();
            var s = new ScreenSaverService(c);
            c.AddMethodHandler(s);
            await c.RequestNameAsync(ScreenSaverInhibitor.Service);
            return s;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var r = context.Request;
            if (r.InterfaceAsString == ScreenSaverInhibitor.Interface && r.MemberAsString == "Inhibit" && r.SignatureAsString == "ss")
            {
                var body = r.GetBodyReader();
                var app = body.ReadString();
                var reason = body.ReadString();
                uint cookie = Interlocked.Increment(ref _next);
                using (var w = context.CreateReplyWriter("u")) { w.WriteUInt32(cookie); context.Reply(w.CreateMessage()); }
                Inhibited.Add((app, reason, cookie));
            }
            else if (r.InterfaceAsString == ScreenSaverInhibitor.Interface && r.MemberAsString == "UnInhibit" && r.SignatureAsString == "u")
            {
                var cookie = r.GetBodyReader().ReadUInt32();
                using (var w = context.CreateReplyWriter(null!)) context.Reply(w.CreateMessage());
                Released.Add(cookie);
            }
            else context.ReplyUnknownMethodError();
            return default;
        }

        public void Dispose() => _connection.Dispose();
    }

    [Fact]
    public async Task The_desktops_screen_saver_is_asked_and_given_its_cookie_back_and_the_fallback_stays_unused()
    {
        using var service = await ScreenSaverService.StartAsync(_bus.Address);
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
        Assert.Equal(got.Cookie, released);
        Assert.Equal("", inhibitor.Way);
        Assert.Empty(fallback.Calls);
    }

    [Fact]
    public void Without_a_screen_saver_service_the_fallback_holds_the_display_and_lets_go_at_once()
    {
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
        Assert.False(fallback.Inhibited);
    }
}

[Collection("statics")]
public sealed class ScreenKeepingPauseTests : IDisposable
{
    private sealed class Recorder : IScreenSleepInhibitor
    {
        public bool Inhibited { get; private set; }
        public void Inhibit(bool on) => Inhibited = on;
    }

    public void Dispose()
    {
        Device.Reset();
        Os.UseDefaults();
    }

    [Fact]
    public void The_display_may_sleep_while_the_game_is_paused_and_is_kept_awake_again_on_resume_only_if_still_wanted()
    {
        var os = new Recorder();
        Os.ScreenSleep = os;
        Device.KeepScreenOn = true;
        Assert.True(os.Inhibited);
        Device.PauseScreenKeeping(true);
        Assert.False(os.Inhibited);
        Device.PauseScreenKeeping(false);
        Assert.True(os.Inhibited);

        Device.PauseScreenKeeping(true);
        Device.KeepScreenOn = false; // clock mode left while minimised
        Device.PauseScreenKeeping(false);
        Assert.False(os.Inhibited);
    }
}
