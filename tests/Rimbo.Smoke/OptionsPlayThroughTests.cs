using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.SceneSetup;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Smoke;

/// <summary>
/// A player with two tanks goes through the options screen in a real window with scripted
/// pointer and keys: every language and back, every music track and off, a new background and
/// ornament for the shown tank, a fish moved to tank 2, a painted fish sold, Back and the back
/// key; then the app starts again on the same data folder and everything is still so.
/// </summary>
[Collection("in-process window")]
public sealed class OptionsPlayThroughTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rimbo-options-play-").FullName;
    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        Settings.Set("NtpServers", null);
        Settings.Set("DaytimeServer", null);
        GameStatics.ResetAll();
        AppPaths.Override(null);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private const string Painted = "c2_1";

    private void Arrange()
    {
        GameStatics.ResetAll();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        DataManager.whatsNewVersion = typeof(UIManager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        DataManager.language = "en";
        DataManager.BGM = 0;
        DataManager.DecoMax = 4;
        DataManager.UserGold = 1000;
        DataManager.AddTank(5, 0);
        DataManager.AddPlayerFish("f1_047", DateTime.Now.Date.AddDays(-3), 1.2f, 0);
        DataManager.AddPlayerFish(Painted, DateTime.Now.Date.AddDays(-1), 1.3f, 0);
        DataManager.AddPlayerFish("f3_063", DateTime.Now.Date, 1f, 1);
        DataManager.SavePlayerFishList();
        DataManager.cleanup_date = DateTime.Now;
        DataManager.satiety_rate = 100;
        var picture = new Image(64, 64);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) picture.SetPixel(x, y, new Color(x / 64f, 0.5f, y / 64f));
        foreach (var folder in new[] { "texture", "thumbnail" })
        {
            Directory.CreateDirectory(Path.Combine(Data, folder));
            File.WriteAllBytes(Path.Combine(Data, folder, Painted + ".png"), Png.Encode(picture));
        }
        GameStatics.ResetAll();
    }

    [Fact]
    public void A_player_changes_every_setting_moves_and_sells_a_fish_and_finds_it_all_after_a_restart()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the play-through needs a display (run it under xvfb-run)");
        Log.WriteToStandardError = false;
        AppPaths.Override(Data, Path.Combine(_dir, "cache"));
        Settings.Set("NtpServers", "127.0.0.1:9");
        Settings.Set("DaytimeServer", "127.0.0.1:9");
        Rimbo.Assets.AssetResourceProvider.Register();
        Arrange();
        int price = DataManager.GetSellPrice(Painted, 1.3f);

        var script = Play(s => s.Journey());
        Assert.True(script.Finished, "the journey stopped at: " + script.Stage + "\n" + string.Join("\n", script.Failures));
        Assert.Empty(script.Failures);

        // A new start on the same folder.
        var again = Play(s => s.AfterRestart(price));
        Assert.True(again.Finished, "the second start stopped at: " + again.Stage + "\n" + string.Join("\n", again.Failures));
        Assert.Empty(again.Failures);
    }

    private static Script Play(Func<Script, IEnumerable<Func<bool>?>> journey)
    {
        GameStatics.ResetAll();
        using var host = new RaylibHost(new WindowOptions { Width = 432, Height = 768, FixedSteps = true, ScriptedInput = true, Audio = false });
        var scene = new Rimbo.Engine.SceneGraph.Scene(host.Time, 7);
        host.Attach(scene);
        var script = new Script(scene, journey);
        scene.BeforeUpdate += script.Step;
        GameSceneBuilder.Build(scene, mainScreen: true);
        TimeServer.RequestTimeoutMs = 100;
        TimeServer.DaytimeTimeoutMs = 50;
        host.Run(30 * 300);
        return script;
    }

    private sealed class Script
    {
        private readonly Rimbo.Engine.SceneGraph.Scene _scene;
        private readonly IEnumerator<Func<bool>?> _steps;
        private Func<bool>? _waitingFor;
        private float _deadline;
        private Vector2? _held;
        private int _holdFrames;
        private int _frame;
        public readonly List<string> Failures = new();
        public string Stage = "start";
        public bool Finished;

        public Script(Rimbo.Engine.SceneGraph.Scene scene, Func<Script, IEnumerable<Func<bool>?>> journey)
        {
            _scene = scene;
            _steps = journey(this).GetEnumerator();
        }

        private float Now => _scene.Clock.RealtimeSinceStartup;
        private static UIManager UI => UIManager.instance!;
        private static Options O => Options.instance!;
        private static PopupWindow Popup => PopupWindow.instance!;

        private void Check(bool ok, string what)
        {
            if (!ok) Failures.Add(Stage + ": " + what);
        }

        /// <summary>Before the interface each frame: holds a press for three frames, then lifts it; then moves the journey on.</summary>
        public void Step()
        {
            _frame++;
            if (_held is { } p)
            {
                if (--_holdFrames > 0) return;
                _scene.Input.SetPointer(p, false);
                _held = null;
                return;
            }
            if (Finished) return;
            if (_waitingFor is not null)
            {
                if (!_waitingFor()) { if (Now > _deadline) { Failures.Add(Stage + ": timed out"); _scene.Quit(); } return; }
                _waitingFor = null;
            }
            if (!_steps.MoveNext()) { Finished = true; _scene.Quit(); return; }
            _waitingFor = _steps.Current;
            _deadline = Now + 60f;
        }

        private void Tap(Vector2 pixels)
        {
            _scene.Input.SetPointer(pixels, true);
            _held = pixels;
            _holdFrames = 3;
        }

        private void Press(UIButton button)
        {
            var canvas = UI.canvas!;
            canvas.UpdateLayout();
            Tap(button.GetComponent<UIRect>()!.WorldRect.Center * canvas.Scale);
        }

        /// <summary>Scrolls the list with the wheel until the row's button is inside the viewport.</summary>
        private IEnumerable<Func<bool>?> ScrollTo(UIButton button)
        {
            var list = O.scroll!;
            for (int i = 0; i < 60; i++)
            {
                UI.canvas!.UpdateLayout();
                var view = list.RectTransform.WorldRect;
                var r = button.GetComponent<UIRect>()!.WorldRect;
                if (r.Y >= view.Y + 10 && r.YMax <= view.YMax - 10) yield break;
                var centre = view.Center * UI.canvas.Scale;
                _scene.Input.SetPointer(centre, false);
                _scene.Input.AddWheel(r.Y < view.Y ? -1 : 1);
                yield return null;
            }
            Check(false, "the row could not be scrolled into view");
        }

        private Func<bool> Frames(int n)
        {
            int until = _frame + n;
            return () => _frame >= until;
        }

        private Func<bool> PopupShown => () => PopupWindow.isActive && Popup.cg!.Alpha >= 1f;

        private static UIButton Row(string name) => O.content!.FindDeep(name)!.Find(name is "faq" or "contact" or "moreApps" or "transfer" ? "Button1" : "Button")!.GetComponent<UIButton>()!;

        private static string Caption(string name) => Row(name).Node.Find("Text")!.GetComponent<UIText>()!.Text;

        /// <summary>Every label of the list fits its rectangle (the captions shrink to fit, nothing runs over).</summary>
        private void CheckNothingOverflows(string lang)
        {
            foreach (var t in O.content!.GetComponentsInChildren<UIText>())
            {
                if (string.IsNullOrEmpty(t.Text)) continue;
                float w = t.RectTransform.Rect.Width;
                Check(t.PreferredWidth <= w + 2f || t.LineCount > 1 && t.PreferredHeight <= t.RectTransform.Rect.Height + 2f,
                    $"{lang}: \"{t.Text}\" ({t.PreferredWidth:0} wide) fits its {w:0}");
            }
        }

        public IEnumerable<Func<bool>?> Journey()
        {
            Stage = "start";
            yield return () => UIManager.IsInited() && TimeServer.succeeded && !(UI.black?.ActiveSelf ?? false);
            yield return Frames(30);
            var tanks = UI.tankManager!;
            Check(tanks.Tanks[0].fishList.Count == 2 && tanks.Tanks[1].fishList.Count == 1, "the fish are in their tanks");
            if (!UI.menuPanel!.ActiveSelf) Tap(new Vector2(216, 420));
            yield return () => UI.menuPanel!.ActiveSelf;
            yield return Frames(10);
            Press(UI.menuPanel.Find("options")!.GetComponent<UIButton>()!);

            Stage = "open";
            yield return () => Options.isActive && O.cg!.Alpha >= 1f;
            Check(O.content!.FindDeep("title")!.GetComponent<UIText>()!.Text == "Options", "the title");
            Check(O.fishList.Count == 2, "two fish rows for tank 1");

            Stage = "languages";
            foreach (var lang in new[] { "ja", "th", "id", "en" })
            {
                Press(Row("language"));
                yield return Frames(4);
                Check(DataManager.language == lang, "the language is " + lang);
                Check(O.content.FindDeep("title")!.GetComponent<UIText>()!.Text == LanguageHelper.GetText(TextType.BtnOptions), lang + ": the title follows");
                Check(Caption("sleep") == LanguageHelper.GetText(TextType.OptionsNeverSleep), lang + ": the captions follow");
                Check(UI.canvasTF!.Find("menu/options/Text")!.GetComponent<UIText>()!.Text == LanguageHelper.GetText(TextType.BtnOptions), lang + ": the menu follows");
                Check(O.fishList[0].Find("Text")!.GetComponent<UIText>()!.Text == Options.FishDetailText(DataManager.player_fish_list[0]), lang + ": the fish rows follow");
                yield return Frames(2);
                CheckNothingOverflows(lang);
            }

            Stage = "music";
            for (int n = 1; n <= 11; n++)
            {
                Press(Row("bgm"));
                yield return Frames(4);
                Check(Caption("bgm") == (n <= 10 ? "Type " + n : "OFF"), "after " + n + " clicks: " + Caption("bgm"));
            }
            Check(DataManager.BGM == 0, "the music is off");

            Stage = "background";
            foreach (var step in ScrollTo(Row("bg"))) yield return step;
            var bgBefore = tanks.Tanks[0].bg?.Material;
            Press(Row("bg"));
            yield return Frames(4);
            Check(Caption("bg") == "No.2", "the caption shows No.2");
            Check(tanks.Tanks[0].bg?.Material is { } m && !ReferenceEquals(m, bgBefore) && ReferenceEquals(m, Rimbo.Game.Aquarium.BGMaterials.Find(1)), "the tank shows background 2 at once");
            Press(Row("deco"));
            yield return Frames(4);
            Check(Caption("deco") == "Water plants", "the ornament caption");
            Check(tanks.Tanks[0].floor!.Children.Any(c => !c.IsDestroyed), "the ornament stands in the tank at once");

            Stage = "move";
            foreach (var step in ScrollTo(O.fishList[0].Find("Button")!.GetComponent<UIButton>()!)) yield return step;
            Press(O.fishList[0].Find("Button")!.GetComponent<UIButton>()!);
            yield return () => MovePopup.isActive && MovePopup.instance!.cg!.Alpha >= 1f;
            var move = MovePopup.instance!;
            Check(move.move0ButtonText!.Text == "Move to Tank 2", "the popup offers tank 2: " + move.move0ButtonText.Text);
            Press(move.move0ButtonText.Node.Parent!.GetComponent<UIButton>()!);
            yield return PopupShown;
            Check(Popup.txt!.Text == "The fish was moved to Tank 2.", "the moved message");
            Check(tanks.Tanks[0].fishList.Count == 1 && tanks.Tanks[1].fishList.Count == 2, "the fish swims in tank 2");
            Press(Popup.btnOK!.GetComponent<UIButton>()!);
            yield return () => !PopupWindow.isActive;

            Stage = "sell";
            int gold = DataManager.UserGold;
            Check(O.fishList.Count == 1 && DataManager.player_fish_list[1].fish_type_id == Painted, "the painted fish is left in tank 1");
            Press(O.fishList[0].Find("Button")!.GetComponent<UIButton>()!);
            yield return () => MovePopup.isActive && move.cg!.Alpha >= 1f;
            Press(move.sellButtonText!.Node.Parent!.GetComponent<UIButton>()!);
            yield return PopupShown;
            int price = DataManager.GetSellPrice(Painted, 1.3f);
            Check(Popup.txt!.Text.StartsWith(LanguageHelper.GetText(TextType.OptionsSellConfirm, price), StringComparison.Ordinal), "the question names the price");
            Press(Popup.btnOK!.GetComponent<UIButton>()!);
            yield return PopupShown;
            Check(DataManager.UserGold == gold + price, $"coins rose by {price}: {DataManager.UserGold - gold}");
            foreach (var folder in new[] { "texture", "thumbnail" })
                Check(!File.Exists(Path.Combine(AppPaths.DataDir, folder, Painted + ".png")), folder + " file deleted");
            Check(tanks.Tanks[0].fishList.Count == 0 && O.fishList.Count == 0, "tank 1 is empty");
            _scene.Input.TapKey(Rimbo.Engine.Input.Key.Back);
            yield return () => !PopupWindow.isActive;

            Stage = "back";
            Press(O.container!.Find("BtnBack")!.GetComponent<UIButton>()!);
            yield return () => !Options.isActive;
            yield return Frames(20);
            Press(UI.menuPanel.Find("options")!.GetComponent<UIButton>()!);
            yield return () => Options.isActive;
            yield return Frames(10);
            _scene.Input.TapKey(Rimbo.Engine.Input.Key.Back);
            yield return () => !Options.isActive;
        }

        public IEnumerable<Func<bool>?> AfterRestart(int price)
        {
            Stage = "restart";
            yield return () => UIManager.IsInited() && TimeServer.succeeded && !(UI.black?.ActiveSelf ?? false);
            yield return Frames(30);
            var tanks = UI.tankManager!;
            Check(DataManager.language == "en" && DataManager.BGM == 0, "language and music kept");
            Check(DataManager.tank_list[0].bg_type == 1 && DataManager.tank_list[0].deco == 1, "background and ornament kept");
            Check(DataManager.UserGold == 1000 + price, "the coins kept");
            Check(DataManager.player_fish_list.Count == 2 && DataManager.player_fish_list.All(f => f.tank_id == 1), "both fish are in tank 2");
            Check(tanks.Tanks[0].fishList.Count == 0 && tanks.Tanks[1].fishList.Count == 2, "and swim there");
        }
    }
}
