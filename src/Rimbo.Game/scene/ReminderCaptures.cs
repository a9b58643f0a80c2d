using System.Globalization;
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Engine.UI.Debug;
using Rimbo.Engine.UI.Gallery;
using Rimbo.Engine.UI.Text;
using Rimbo.Game.Core;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.SceneSetup;

/// <summary>
/// Capture views of the platform services: "reminders" shows, in each of the four languages,
/// the two reminders that leaving the game sends (fish hungry; with automatic feeding on, water
/// dirty) as desktop notification cards with their sender, icon, time, title and text, over the
/// aquarium, and the options screen's switch for them; "debug-panel" shows the main screen of a development run with the panel open, in
/// portrait and in landscape, and the ad inspector it opens. Both run the real game scene on a scratch data folder.
/// </summary>
public static class ReminderCaptures
{
    public const string RemindersName = "reminders";
    public const string DebugPanelName = "debug-panel";

    /// <summary>The moment the player leaves: a Tuesday evening, so one card says tomorrow 20:00.</summary>
    private static readonly DateTime LeftAt = new(2025, 6, 10, 19, 30, 0, DateTimeKind.Local);

    public static void Register()
    {
        CaptureViews.RegisterScript(RemindersName, Reminders, 720, 1280);
        CaptureViews.RegisterScript(DebugPanelName, DebugPanel, 720, 1280);
    }

    private static void Reminders(ICaptureSession s)
    {
        foreach (var lang in DayOneCaptures.Languages)
            InGame(s, lang, false, scene =>
            {
                s.RunFrames(20);
                var sent = new List<(DesktopNotification Notification, DateTime FireAtUtc)>();
                foreach (var autoFeed in new[] { 1, 2 })
                {
                    DataManager.AutoFeed = autoFeed;
                    scene.Pause(true);
                    if (Os.Reminders is InMemoryReminderScheduler kept && kept.Pending is { } p) sent.Add(p);
                    scene.Pause(false);
                }
                Cards(scene, sent);
                s.RunFrames(10);
                s.Save($"{RemindersName}-{lang}");
            });
        // The switch that turns them off, in the options screen.
        foreach (var lang in DayOneCaptures.Languages)
            InGame(s, lang, false, scene =>
            {
                s.RunFrames(20);
                Rimbo.Game.MainScreen.UIManager.instance?.OnClickOptions(false);
                s.RunFrames(20);
                if (Rimbo.Game.ShopScreen.Options.instance is { content: { } content, scroll: { } list }
                    && content.FindDeep("reminders")?.GetComponent<UIRect>() is { } row)
                    list.ContentPosition = -row.AnchoredPosition.Y - 400;
                s.RunFrames(10);
                s.Save($"{RemindersName}-switch-{lang}");
            });
    }

    private static void DebugPanel(ICaptureSession s) => CaptureShapes.EveryShape(s, orient =>
        InGame(s, "en", true, scene =>
        {
            s.RunFrames(20);
            var panel = scene.FindObjectOfType<DebugPanel>();
            panel?.Open();
            s.RunFrames(10);
            s.Save($"{DebugPanelName}-{orient}");
            panel?.Close();
            DebugOptions.Current?.OpenAdInspector();
            s.RunFrames(30);
            s.Save($"{DebugPanelName}-{orient}-ad-inspector");
        }));

    /// <summary>Runs <paramref name="shoot"/> in the game scene of a player who owns a fish and speaks <paramref name="lang"/>, with its reminders kept in memory.</summary>
    private static void InGame(ICaptureSession s, string lang, bool developmentBuild, Action<Rimbo.Engine.SceneGraph.Scene> shoot)
    {
        using var scratch = new CaptureScratch("rimbo-reminders-");
        var reminders = Os.Reminders;
        DeviceClock.Set(static () => LeftAt.ToUniversalTime());
        Os.Reminders = new InMemoryReminderScheduler();
        try
        {
            DataManager.language = lang;
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            DataManager.AddPlayerFish("f2_040", LeftAt.AddDays(-2), 1.2f, 0);
            DataManager.SavePlayerFishList();
            var scene = s.CreateScene(seed: 5);
            CaptureScratch.BuildGame(scene, developmentBuild);
            s.RunFrames(12);
            TimeServer.MarkSucceeded();
            shoot(scene);
        }
        finally
        {
            Os.Reminders = reminders;
            DeviceClock.Set(null);
        }
    }

    /// <summary>The reminders as a desktop shows them: one card each, top right of the screen.</summary>
    private static void Cards(Rimbo.Engine.SceneGraph.Scene scene, List<(DesktopNotification Notification, DateTime FireAtUtc)> sent)
    {
        var root = scene.CreateNode("ReminderCards");
        root.AddComponent<Canvas>().SortOrder = 900;
        root.AddComponent<CanvasScaler>();
        var panel = UiGallery.RoundedPanel(64, 18);
        for (int i = 0; i < sent.Count; i++)
        {
            var (n, at) = sent[i];
            var card = Child(root, "card" + i);
            var r = card.GetComponent<UIRect>()!;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(0, -60 - i * 290);
            r.SizeDelta = new Vector2(960, 260);
            var bg = card.AddComponent<UIImage>();
            bg.Texture = panel;
            bg.Border = (18, 18, 18, 18);
            bg.Color = new Color(0.12f, 0.13f, 0.16f, 0.96f);

            var icon = Child(card, "icon").AddComponent<UIImage>();
            icon.Texture = Png.Load(n.IconPath) is { } pic ? new Texture(pic, NotificationsManager.SmallIcon) : null;
            Place(icon.RectTransform, new Vector2(0, 1), new Vector2(40, -40), new Vector2(96, 96));

            var local = at.ToLocalTime();
            var when = local.ToString("ddd yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            Text(card, "from", n.AppName + "  ·  " + when, 30, false, new Color(0.7f, 0.74f, 0.8f), new Vector2(160, -36), 56);
            Text(card, "title", n.Title, 40, true, Color.White, new Vector2(160, -92), 64);
            Text(card, "body", n.Body, 36, false, new Color(0.88f, 0.9f, 0.93f), new Vector2(160, -160), 64);
        }
    }

    private static void Text(Node card, string name, string text, float size, bool bold, Color color, Vector2 topLeft, float height)
    {
        var t = Child(card, name).AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = color;
        t.Alignment = TextAlignment.MiddleLeft;
        var r = t.RectTransform;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0, 1);
        r.OffsetMin = new Vector2(topLeft.X, topLeft.Y - height);
        r.OffsetMax = new Vector2(-30, topLeft.Y);
    }

    private static void Place(UIRect r, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition = offset;
        r.SizeDelta = size;
    }

    private static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        if (parent.Scene is { } sc) sc.Add(n, parent);
        else n.SetParent(parent);
        if (n.GetComponent<UIRect>() is null) n.AddComponent<UIRect>();
        return n;
    }
}
