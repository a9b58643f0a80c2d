/*
 * Follows the consent answer from the question to the stored file and on to analytics.
 * ConsentWorld connects the consent manager, the local consent service and the event log; Start
 * then initializes analytics and begins the flow, whose end is counted in Callbacks. The cases are
 * a first start, a stored answer, a host where nobody can be asked, and the size limit of the
 * event file, which needs no screen.
 */
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.PlatformServices;
using Rimbo.Game.Tests.MainScreen;
using Xunit;

namespace Rimbo.Game.Tests.PlatformServices;

/// <summary>The consent question on a first start, the stored answer, and what analytics does with it.</summary>
[Collection("statics")]
public sealed class ConsentTests
{
    private sealed class ConsentWorld : IDisposable
    {
        public readonly MainScreenWorld World = new(start: false);
        public readonly GDPRManager Gdpr;
        public readonly EventLog Events;
        public int Callbacks;

        public ConsentWorld()
        {
            Gdpr = World.Scene.CreateNode("GDPRManager").AddComponent<GDPRManager>();
            World.Scene.CreateNode("AnalyticsManager").AddComponent<AnalyticsManager>();
            // The log asks StatisticsChoice through a delegate, so it sees the present answer and
            // not the one at construction. Without an uploader the events stay in the local
            // folder.
            Events = new EventLog(Path.Combine(World.Dir, "analytics"), GDPRManager.StatisticsChoice, uploader: null);
            AnalyticsManager.sdk = Events;
            // This link lets the log react the moment the player answers; it has to be in place
            // before Start.
            GDPRManager.ConsentDecided = Events.ConsentChanged;
            GDPRManager.sdk = new LocalConsent(Store, World.Scene.MainThread, canAsk: true);
            World.Host.StepFrames(1);
        }

        /// <summary>
        /// A new store is made on each use, so the tests read what is really in the file and not a
        /// value remembered by the service.
        /// </summary>
        public ConsentStore Store => new(Path.Combine(World.Dir, "consent.json"));

        public void Start()
        {
            // Analytics comes first so that it is already waiting for the decision when the
            // consent flow delivers one.
            AnalyticsManager.instance!.Initialize();
            Gdpr.Init(() => Callbacks++);
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_start_asks_and_goes_on_only_from_the_answer_which_is_kept(bool allow)
    {
        using var w = new ConsentWorld();
        w.Start();
        AnalyticsManager.instance!.Log("ClickShop", "orientation", "portrait"); // before the answer: lost
        w.World.WaitPopupShown();
        Assert.Equal(LanguageHelper.GetText(TextType.ConsentText), w.World.PopupText);
        Assert.True(GDPRManager.IsShowing);
        // Thirty frames without an answer must not let the game go on; only a click may end the
        // flow.
        w.World.Host.StepFrames(30);
        Assert.Equal(0, w.Callbacks);

        w.World.Click(allow ? w.World.Popup.btnOK! : w.World.Popup.btnCancel!);
        w.World.Host.StepFrames(3);
        Assert.Equal(1, w.Callbacks);
        Assert.True(GDPRManager.Initialized);
        Assert.False(GDPRManager.IsShowing);
        // A refusal is stored as Obtained with false: the question counts as answered and differs
        // from Unknown, where nobody has decided.
        Assert.Equal((ConsentStatus.Obtained, allow), w.Store.Read());
        Assert.Equal(allow, w.Gdpr.CanRequestAds());
        Assert.Equal(allow, AnalyticsManager.instance!.available);

        AnalyticsManager.instance.Log("ClickShopClose");
        if (allow)
        {
            var lines = File.ReadAllLines(w.Events.EventsPath);
            Assert.DoesNotContain(lines, l => l.Contains("\"ClickShop\"", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("\"event\":\"ClickShopClose\"", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("\"property\":\"systemLanguage\"", StringComparison.Ordinal));
            Assert.Equal(32, AnalyticsManager.instance.id.Length);
        }
        else
        {
            Assert.False(Directory.Exists(Path.Combine(w.World.Dir, "analytics")), "a refusal wrote analytics files");
            Assert.Equal("", AnalyticsManager.instance.id);
        }
    }

    [Fact]
    public void A_known_answer_ends_the_flow_in_the_same_frame_and_a_reset_asks_again_next_start()
    {
        using var w = new ConsentWorld();
        w.Store.Write(ConsentStatus.Obtained, false, DateTime.UtcNow);
        // The service is built again after the answer has been written, so that it begins with the
        // answer already on disk.
        GDPRManager.sdk = new LocalConsent(w.Store, w.World.Scene.MainThread, canAsk: true);
        w.Start();
        // No frame is stepped between Start and this check, which is what proves that the callback
        // came at once.
        Assert.Equal(1, w.Callbacks);
        Assert.True(GDPRManager.Initialized);
        Assert.False(PopupWindow.isActive);

        w.Gdpr.GDPRReset();
        Assert.True(w.World.LoggedContaining("Reset Start!"));
        Assert.Equal((ConsentStatus.Unknown, false), w.Store.Read());
        // The choice has three values: true, false, and null for not answered. A reset must lead
        // to null and not to a refusal.
        Assert.Null(GDPRManager.StatisticsChoice());
    }

    [Fact]
    public void Where_nobody_can_answer_the_flow_still_ends_once_and_nothing_is_collected()
    {
        using var w = new ConsentWorld();
        GDPRManager.sdk = new LocalConsent(w.Store, w.World.Scene.MainThread, canAsk: false);
        w.Start();
        w.World.Host.StepFrames(5);
        Assert.Equal(1, w.Callbacks);
        Assert.False(PopupWindow.isActive);
        Assert.False(AnalyticsManager.instance!.available);
        // The status stays Unknown, so being unable to ask is not recorded as a refusal.
        Assert.Equal(ConsentStatus.Unknown, w.Store.Read().Status);
    }

    [Fact]
    public void The_event_file_rolls_over_at_its_cap_and_keeps_one_older_file()
    {
        var dir = Directory.CreateTempSubdirectory("rimbo-events-").FullName;
        try
        {
            var log = new EventLog(dir, () => true, uploader: null);
            // Null means the callback has not run. Assert.True fails on null as well, so the next
            // lines also show that the answer comes synchronously.
            bool? answer = null;
            log.CheckAndFixDependencies(s => answer = s == DependencyStatus.Available);
            Assert.True(answer);
            // Enough events to pass the cap; the checks below then find the current file within it
            // and exactly one older file, with the newest event last in the current one.
            for (int i = 0; i < 12000; i++) log.LogEvent("GotLuckyCoin", "count", i);
            Assert.True(new FileInfo(log.EventsPath).Length <= EventLog.MaxFileBytes);
            Assert.True(File.Exists(Path.Combine(dir, "events.1.jsonl")));
            Assert.Equal(2, Directory.GetFiles(dir, "events*.jsonl").Length);
            Assert.Contains("\"value\":11999", File.ReadAllLines(log.EventsPath)[^1], StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }
}
