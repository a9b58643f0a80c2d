/*
 * Plays the options screen twice on one data folder: Arrange fills the save and writes the painted
 * fish's pictures, Journey changes everything through presses, and AfterRestart checks in a second
 * start what was kept. The script methods are iterators that hand back a condition to wait for, or
 * null to let one frame pass, so a helper such as ScrollTo does nothing unless its steps are
 * yielded on by the caller. The stages of Journey build on one another, because each relies on the
 * language, the fish order and the tank contents left by the one before. Tanks, backgrounds and
 * fish are numbered from 0 in the data and from 1 in the captions.
 */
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
/// pointer and keys: every language and back, every music track and off, the clock's power
/// saver off, a new background and ornament for the shown tank, a fish moved to tank 2, a
/// painted fish sold, Back and the back key; then the app starts again on the same data folder and everything is still so.
/// </summary>
[Collection("in-process window")]
public sealed class OptionsPlayThroughTests() : PlayThroughTest("rimbo-options-play-")
{
    /// <summary>
    /// The one id names the fish in the save and its PNG files in both picture folders, so the sale
    /// can be checked in all three places.
    /// </summary>
    private const string Painted = "c2_1";

    private void Arrange()
    {
        StoreVeteran(static () =>
        {
            DataManager.DecoMax = 4;
            DataManager.UserGold = 1000;
            DataManager.AddTank(5, 0);
            // The order of these calls matters: Journey expects this fish at index 0 of the list
            // and the painted one at index 1. The last argument is the tank index, which gives two
            // fish to tank 1 and one to tank 2.
            DataManager.AddPlayerFish("f1_047", DateTime.Now.Date.AddDays(-3), 1.2f, 0);
            DataManager.AddPlayerFish(Painted, DateTime.Now.Date.AddDays(-1), 1.3f, 0);
            DataManager.AddPlayerFish("f3_063", DateTime.Now.Date, 1f, 1);
        });
        // Any valid picture will do, as only the existence of the files is checked.
        var picture = new Image(64, 64);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) picture.SetPixel(x, y, new Color(x / 64f, 0.5f, y / 64f));
        // Both files have to exist beforehand, or the check that the sale deletes them would pass
        // without proving anything.
        foreach (var folder in new[] { "texture", "thumbnail" })
        {
            Directory.CreateDirectory(Path.Combine(Data, folder));
            File.WriteAllBytes(Path.Combine(Data, folder, Painted + ".png"), Png.Encode(picture));
        }
    }

    [Fact]
    public void A_player_changes_every_setting_moves_and_sells_a_fish_and_finds_it_all_after_a_restart()
    {
        StartOffline();
        Arrange();
        // Uses the size given to the painted fish in Arrange, 1.3. The second start expects 1000
        // coins plus this price.
        int price = DataManager.GetSellPrice(Painted, 1.3f);

        Play(scene => new Script(scene), s => s.Journey(), 30 * 300).AssertPassed("the journey");

        // A new start on the same folder.
        Play(scene => new Script(scene), s => s.AfterRestart(price), 30 * 300).AssertPassed("the second start");
    }

    /// <summary>Presses hold the pointer for three frames.</summary>
    private sealed class Script(Rimbo.Engine.SceneGraph.Scene scene) : PlayThroughScript(scene, pressFrames: 3)
    {
        /// <summary>
        /// Looked up at each use, so it follows the current screen; it can be used only once the
        /// options screen exists.
        /// </summary>
        private static Options O => Options.instance!;

        /// <summary>Scrolls the list with the wheel until the row's button is inside the viewport.</summary>
        private IEnumerable<Func<bool>?> ScrollTo(UIButton button)
        {
            var list = O.scroll!;
            // One wheel step a frame, 60 at most. Success leaves through yield break, so the
            // failing check after the loop is reached only when the steps run out.
            for (int i = 0; i < 60; i++)
            {
                // Brings the rectangles up to date after the last wheel step; they are read
                // straight afterwards.
                UI.canvas!.UpdateLayout();
                var view = list.RectTransform.WorldRect;
                var r = button.GetComponent<UIRect>()!.WorldRect;
                // The whole button must lie inside the view with 10 units to spare at both ends,
                // so that a press on it does not land on the edge.
                if (r.Y >= view.Y + 10 && r.YMax <= view.YMax - 10) yield break;
                // Rectangles are in canvas units and the pointer in window pixels, hence the
                // scale. The pointer rests on the list's centre so that the wheel acts on the
                // list.
                var centre = view.Center * UI.canvas.Scale;
                Scene.Input.SetPointer(centre, false);
                Scene.Input.AddWheel(r.Y < view.Y ? -1 : 1);
                yield return null;
            }
            Check(false, "the row could not be scrolled into view");
        }

        /// <summary>
        /// Four rows name their button Button1 and the others Button; a wrong name makes Find come
        /// back empty and the lookup throw.
        /// </summary>
        private static UIButton Row(string name) => O.content!.FindDeep(name)!.Find(name is "faq" or "contact" or "moreApps" or "transfer" ? "Button1" : "Button")!.GetComponent<UIButton>()!;

        private static string Caption(string name) => Row(name).Node.Find("Text")!.GetComponent<UIText>()!.Text;

        /// <summary>Every label of the list fits its rectangle (the captions shrink to fit, nothing runs over).</summary>
        private void CheckNothingOverflows(string lang)
        {
            foreach (var t in O.content!.GetComponentsInChildren<UIText>())
            {
                if (string.IsNullOrEmpty(t.Text)) continue;
                float w = t.RectTransform.Rect.Width;
                // A label passes when its text fits the width, or when it has wrapped and fits the
                // height, with 2 units of tolerance either way. In a width of 100, a text 101 wide
                // passes; one 130 wide passes only on several lines that fit the height, and fails
                // on a single line.
                Check(t.PreferredWidth <= w + 2f || t.LineCount > 1 && t.PreferredHeight <= t.RectTransform.Rect.Height + 2f,
                    $"{lang}: \"{t.Text}\" ({t.PreferredWidth:0} wide) fits its {w:0}");
            }
        }

        public IEnumerable<Func<bool>?> Journey()
        {
            Stage = "start";
            // A cover that does not exist counts as gone, so the wait ends on either a missing or
            // a hidden one.
            yield return () => UIManager.IsInited() && TimeServer.succeeded && !(UI.black?.ActiveSelf ?? false);
            yield return Frames(30);
            var tanks = UI.tankManager!;
            Check(tanks.Tanks[0].fishList.Count == 2 && tanks.Tanks[1].fishList.Count == 1, "the fish are in their tanks");
            if (!UI.menuPanel!.ActiveSelf) Tap(new Vector2(216, 420));
            yield return () => UI.menuPanel!.ActiveSelf;
            yield return Frames(10);
            Press(UI.menuPanel.Find("options")!.GetComponent<UIButton>()!);

            Stage = "open";
            // Waits for the fade-in to finish as well, since the screen is already active while it
            // is still partly transparent.
            yield return () => Options.isActive && O.cg!.Alpha >= 1f;
            Check(O.content!.FindDeep("title")!.GetComponent<UIText>()!.Text == "Options", "the title");
            Check(O.fishList.Count == 2, "two fish rows for tank 1");

            Stage = "languages";
            // Each press moves one language on. The screen starts in English and the fourth press
            // returns to it, which the English captions compared in the later stages depend on.
            foreach (var lang in new[] { "ja", "th", "id", "en" })
            {
                Press(Row("language"));
                yield return Frames(4);
                Check(DataManager.language == lang, "the language is " + lang);
                Check(O.content.FindDeep("title")!.GetComponent<UIText>()!.Text == LanguageHelper.GetText(TextType.BtnOptions), lang + ": the title follows");
                Check(Caption("sleep") == LanguageHelper.GetText(TextType.OptionsNeverSleep), lang + ": the captions follow");
                Check(UI.canvasTF!.Find("menu/options/Text")!.GetComponent<UIText>()!.Text == LanguageHelper.GetText(TextType.BtnOptions), lang + ": the menu follows");
                // Row 0 shows the save's fish 0, because that fish is in tank 1 and comes first in
                // the list.
                Check(O.fishList[0].Find("Text")!.GetComponent<UIText>()!.Text == Options.FishDetailText(DataManager.player_fish_list[0]), lang + ": the fish rows follow");
                yield return Frames(2);
                CheckNothingOverflows(lang);
            }

            Stage = "music";
            // Clicks 1 to 10 give Type 1 to Type 10 and the eleventh wraps round to OFF, stored as
            // 0, which is also what the second start expects.
            for (int n = 1; n <= 11; n++)
            {
                Press(Row("bgm"));
                yield return Frames(4);
                Check(Caption("bgm") == (n <= 10 ? "Type " + n : "OFF"), "after " + n + " clicks: " + Caption("bgm"));
            }
            Check(DataManager.BGM == 0, "the music is off");

            Stage = "clock power saver";
            foreach (var step in ScrollTo(Row("clockPowerSaver"))) yield return step;
            Check(Caption("clockPowerSaver") == "ON", "the saver is on for a new player");
            Press(Row("clockPowerSaver"));
            yield return Frames(4);
            Check(Caption("clockPowerSaver") == "OFF" && !DataManager.ClockPowerSaver, "one click turns it off");

            Stage = "background";
            foreach (var step in ScrollTo(Row("bg"))) yield return step;
            // Remembered before the press, so that the check can tell a real change from a tank
            // that already wore this material.
            var bgBefore = tanks.Tanks[0].bg?.Material;
            Press(Row("bg"));
            yield return Frames(4);
            Check(Caption("bg") == "No.2", "the caption shows No.2");
            // No.2 in the caption is index 1 in the data. The tank must hold the very object that
            // Find returns, not merely one that looks like it.
            Check(tanks.Tanks[0].bg?.Material is { } m && !ReferenceEquals(m, bgBefore) && ReferenceEquals(m, Rimbo.Game.Aquarium.BGMaterials.Find(1)), "the tank shows background 2 at once");
            foreach (var step in ScrollTo(Row("deco"))) yield return step;
            Press(Row("deco"));
            yield return Frames(4);
            Check(Caption("deco") == "Water plants", "the ornament caption");
            // Children that are already destroyed are passed over, so the remains of an earlier
            // ornament cannot satisfy the check.
            Check(tanks.Tanks[0].floor!.Children.Any(c => !c.IsDestroyed), "the ornament stands in the tank at once");

            Stage = "move";
            foreach (var step in ScrollTo(O.fishList[0].Find("Button")!.GetComponent<UIButton>()!)) yield return step;
            Press(O.fishList[0].Find("Button")!.GetComponent<UIButton>()!);
            yield return () => MovePopup.isActive && MovePopup.instance!.cg!.Alpha >= 1f;
            var move = MovePopup.instance!;
            Check(move.move0ButtonText!.Text == "Move to Tank 2", "the popup offers tank 2: " + move.move0ButtonText.Text);
            // The caption is a child of its button, so the parent is what gets pressed.
            Press(move.move0ButtonText.Node.Parent!.GetComponent<UIButton>()!);
            yield return PopupShown;
            Check(Popup.txt!.Text == "The fish was moved to Tank 2.", "the moved message");
            // The counts go from 2 and 1 to 1 and 2; both are checked, so a fish that was copied
            // or lost would show.
            Check(tanks.Tanks[0].fishList.Count == 1 && tanks.Tanks[1].fishList.Count == 2, "the fish swims in tank 2");
            Press(Popup.btnOK!.GetComponent<UIButton>()!);
            yield return () => !PopupWindow.isActive;

            Stage = "sell";
            int gold = DataManager.UserGold;
            // Moving a fish changes its tank and not its place in the list, so the painted one is
            // still at index 1 while its row is now the first.
            Check(O.fishList.Count == 1 && DataManager.player_fish_list[1].fish_type_id == Painted, "the painted fish is left in tank 1");
            Press(O.fishList[0].Find("Button")!.GetComponent<UIButton>()!);
            yield return () => MovePopup.isActive && move.cg!.Alpha >= 1f;
            Press(move.sellButtonText!.Node.Parent!.GetComponent<UIButton>()!);
            yield return PopupShown;
            int price = DataManager.GetSellPrice(Painted, 1.3f);
            // Only the beginning is compared, so the question may go on after the sentence with
            // the price.
            Check(Popup.txt!.Text.StartsWith(LanguageHelper.GetText(TextType.OptionsSellConfirm, price), StringComparison.Ordinal), "the question names the price");
            Press(Popup.btnOK!.GetComponent<UIButton>()!);
            // Confirming the question brings up a further popup with the outcome; the sale is
            // checked once that one is showing.
            yield return PopupShown;
            Check(DataManager.UserGold == gold + price, $"coins rose by {price}: {DataManager.UserGold - gold}");
            foreach (var folder in new[] { "texture", "thumbnail" })
                Check(!File.Exists(Path.Combine(AppPaths.DataDir, folder, Painted + ".png")), folder + " file deleted");
            Check(tanks.Tanks[0].fishList.Count == 0 && O.fishList.Count == 0, "tank 1 is empty");
            // The back key must close just the popup here: the next stage still needs the options
            // screen open to press its own Back button.
            Scene.Input.TapKey(Rimbo.Engine.Input.Key.Back);
            yield return () => !PopupWindow.isActive;

            Stage = "back";
            Press(O.container!.Find("BtnBack")!.GetComponent<UIButton>()!);
            yield return () => !Options.isActive;
            yield return Frames(20);
            // Opened a second time because there are two ways out, the button and the back key,
            // and each has to close the screen.
            Press(UI.menuPanel.Find("options")!.GetComponent<UIButton>()!);
            yield return () => Options.isActive;
            yield return Frames(10);
            Scene.Input.TapKey(Rimbo.Engine.Input.Key.Back);
            yield return () => !Options.isActive;
        }

        public IEnumerable<Func<bool>?> AfterRestart(int price)
        {
            Stage = "restart";
            yield return () => UIManager.IsInited() && TimeServer.succeeded && !(UI.black?.ActiveSelf ?? false);
            yield return Frames(30);
            var tanks = UI.tankManager!;
            Check(DataManager.language == "en" && DataManager.BGM == 0 && !DataManager.ClockPowerSaver, "language, music and the clock's power saver kept");
            // Index 1 stands for the second background and for the water plants chosen in Journey.
            Check(DataManager.tank_list[0].bg_type == 1 && DataManager.tank_list[0].deco == 1, "background and ornament kept");
            Check(DataManager.UserGold == 1000 + price, "the coins kept");
            // Three fish less the sold one leaves two, and tank_id 1 is the tank captioned Tank 2.
            Check(DataManager.player_fish_list.Count == 2 && DataManager.player_fish_list.All(f => f.tank_id == 1), "both fish are in tank 2");
            Check(tanks.Tanks[0].fishList.Count == 0 && tanks.Tanks[1].fishList.Count == 2, "and swim there");
        }
    }
}
