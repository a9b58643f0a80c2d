/*
 * Plays two runs over one data folder: Shopping spends the coins stored by the test, and
 * AfterRestart builds a new scene and checks what was kept. Both are iterators that Step resumes
 * when the yielded wait is met, and OpenShop and Close are smaller ones whose waits they pass on.
 * The order of the stages matters, because each relies on the coins, fish and tanks the ones
 * before it left: the coins run down to exactly 0, which sets up the refusals at the end.
 */
using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Platform;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.SceneSetup;

namespace Rimbo.Smoke;

/// <summary>
/// The shop played in a real window with scripted pointer and keys, by a player past the tutorial
/// with 9400 coins: open, refresh, buy three fish into the first tank (each costs 2000 and swims
/// at once), the fourth is refused for capacity, a decoration and a tank are bought (the arrows
/// reach the new tank, the next costs 3500), then a fish and a decoration with too few coins,
/// Back and the back key; a second run on the same folder has everything. Fixed steps of 1/30 s.
/// </summary>
[Collection("in-process window")]
public sealed class ShopPlayThroughTests() : PlayThroughTest("rimbo-shop-play-")
{
    [Fact]
    public void A_player_buys_fish_a_decoration_and_a_tank_in_the_real_shop()
    {
        StartOffline();
        GameStatics.ResetAll();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        // Covers the purchases exactly: three fish at 2000, a decoration at 400 and a tank at 3000
        // make 9400.
        DataManager.UserGold = 9400;
        DataManager.fishListStartIndex = 0;
        DataManager.cleanup_date = DateTime.Now;
        DataManager.satiety_rate = 100;

        Play(scene => new Script(scene), s => s.Shopping(), 30 * 240, English).AssertPassed("the shopping");

        // Nothing is stored between the runs, so this one checks only what the first left behind.
        // Its script, scene and window are new.
        Play(scene => new Script(scene), s => s.AfterRestart(), 30 * 240, English).AssertPassed("the second run");
    }

    private static void English() => DataManager.language = "en";

    /// <summary>Presses are lifted on the next frame.</summary>
    private sealed class Script(Rimbo.Engine.SceneGraph.Scene scene) : PlayThroughScript(scene, pressFrames: 1)
    {
        /// <summary>
        /// Looked up at each use, as are the menu buttons, so it belongs to the scene being played;
        /// the two runs each build their own.
        /// </summary>
        private Shop Shop => UI.shopPanel!.GetComponent<Shop>()!;
        /// <summary>
        /// Throws if there is no save file yet, so it is read only after a purchase.
        /// </summary>
        private string Saved => File.ReadAllText(Path.Combine(AppPaths.DataDir, DataManager.SaveFileName));

        private string Text => Popup.txt!.Text;

        private UIButton Menu(string name) => UI.menuPanel!.Find(name)!.GetComponent<UIButton>()!;

        /// <summary>
        /// Calling this does nothing by itself: the caller has to loop over it and yield each wait,
        /// or neither the tap nor the press happens.
        /// </summary>
        private IEnumerable<Func<bool>?> OpenShop()
        {
            // The menu may be hidden, and its shop button can be pressed only once a touch has
            // brought it back.
            if (!UI.menuPanel!.ActiveSelf) { Tap(new Vector2(216, 500)); yield return Seconds(0.6f); }
            Press(Menu("shop"));
            yield return Seconds(0.5f);
        }

        /// <summary>
        /// Waits until the popup is inactive, so the next PopupShown cannot be met by the one just
        /// closed.
        /// </summary>
        private IEnumerable<Func<bool>?> Close()
        {
            Press(Popup.btnOK!);
            yield return () => !PopupWindow.isActive;
        }

        public IEnumerable<Func<bool>?> Shopping()
        {
            Stage = "start-up";
            yield return () => UIManager.IsInited() && TimeServer.succeeded;
            yield return Seconds(1f);

            Stage = "open";
            foreach (var s in OpenShop()) yield return s;
            Check(Shop.isActive && Shop.fishButtonList.Count == 9, "the shop shows a page of nine");
            Check(Shop.userGoldText!.Text.Contains("9,400", StringComparison.Ordinal), "the coins with a separator: " + Shop.userGoldText.Text);

            Stage = "refresh";
            // Together with the 0.5 s in OpenShop this puts the first refresh 2 s after the shop
            // was opened, beyond the 1.8 s within which a press does nothing.
            yield return Seconds(1.5f);
            // ToArray fixes the ids now; a lazy query would read the list after the refresh and
            // compare the new page with itself.
            var before = Shop.fishButtonList.Select(b => b.id).ToArray();
            Press(Shop.reloadBtn1!);
            yield return Seconds(0.3f);
            Press(Shop.reloadBtn1!); // within 1.8 s: nothing
            yield return Seconds(0.3f);
            // The index starts at 0 and a page holds nine, so 9 means that only the first of the
            // two presses counted.
            Check(DataManager.fishListStartIndex == 9, "one refresh turned the page: " + DataManager.fishListStartIndex);
            Check(!Shop.fishButtonList.Select(b => b.id).SequenceEqual(before), "a new page");
            yield return Seconds(2f);

            // Each round buys the button at index n and leaves one more fish in the first tank;
            // the coins go from 9400 to 7400, 5400 and 3400.
            for (int n = 0; n < 3; n++)
            {
                Stage = "fish " + (n + 1);
                if (!Shop.isActive) foreach (var s in OpenShop()) yield return s;
                yield return Seconds(2f);
                int gold = DataManager.UserGold;
                var pick = Shop.fishButtonList[n];
                Press(pick.GetComponent<UIButton>()!);
                yield return PopupShown;
                Check(Text.Contains(">2000<", StringComparison.Ordinal), "the confirmation names 2000: " + Text);
                Press(Popup.btnOK!);
                // This wait is first tested two frames after the press, once the release has been
                // routed, so the confirmation has had its click by then. The text check below
                // tells the result from the confirmation.
                yield return PopupShown;
                Check(Text == "You got new fish.", "the result: " + Text);
                Check(DataManager.UserGold == gold - 2000, $"coins drop by 2000: {gold} -> {DataManager.UserGold}");
                Check(UI.tankManager!.Tanks[0].fishList.Count == n + 1, "the fish swims in the tank");
                Check(Saved.Contains(DataManager.player_fish_list[n].fish_type_id, StringComparison.Ordinal), "the fish is stored");
                foreach (var s in Close()) yield return s;
            }

            // 3400 coins are left, enough for a fourth fish at 2000, so the refusal can only come
            // from the three fish already in the tank.
            Stage = "full tank";
            foreach (var s in OpenShop()) yield return s;
            Press(Shop.fishButtonList[4].GetComponent<UIButton>()!);
            yield return PopupShown;
            Check(Text.StartsWith("Current tank is over capacity.", StringComparison.Ordinal), "the capacity message: " + Text);
            foreach (var s in Close()) yield return s;

            Stage = "decoration";
            // Scrolls the list to its end first, because Press aims at the button's centre on
            // screen. The tank button below is pressed from the same scroll position.
            Shop.list!.ContentPosition = Shop.list.MaxPosition;
            yield return Seconds(0.3f);
            Press(Shop.decoBtn!);
            yield return PopupShown;
            Check(Text.Contains(">400<", StringComparison.Ordinal), "the decoration costs 400");
            Press(Popup.btnOK!);
            yield return PopupShown;
            Check(DataManager.deco == 1 && DataManager.UserGold == 3000, $"the shown tank wears decoration 1, coins {DataManager.UserGold}");
            // Destroyed children may still be listed, so only a live one counts as the decoration.
            Check(UI.tankManager!.Tanks[0].floor!.Children.Any(c => !c.IsDestroyed), "the decoration stands in the tank");
            foreach (var s in Close()) yield return s;

            Stage = "tank";
            Press(Shop.tankBtn!);
            yield return PopupShown;
            Press(Popup.btnOK!);
            yield return PopupShown;
            // The 3000 coins left after the decoration pay for the tank and bring the balance to
            // 0, which the later stages need.
            Check(DataManager.tank_list.Count == 2 && DataManager.UserGold == 0, "a second tank for 3000 coins");
            Check(Shop.tankBtnPriceText!.Text.EndsWith("3500", StringComparison.Ordinal), "the next one costs 3500: " + Shop.tankBtnPriceText.Text);
            foreach (var s in Close()) yield return s;

            Stage = "back";
            Press(UI.shopPanel!.FindDeep("back")!.GetComponent<UIButton>()!);
            yield return Seconds(0.5f);
            Check(!Shop.isActive, "Back closes the shop");
            Check(UI.tankManager!.rightButton!.ActiveSelf, "the arrow to the new tank shows");
            Press(UI.tankManager.rightButton.GetComponent<UIButton>()!);
            yield return Seconds(1.5f);
            // Tank ids count from 0, so 1 is the tank just bought.
            Check(DataManager.current_tank_id == 1, "the arrow reaches the new tank");

            // The shown tank is now the new, empty one, so capacity cannot be the reason for a
            // refusal; with 0 coins only the price can.
            Stage = "too few coins";
            foreach (var s in OpenShop()) yield return s;
            yield return Seconds(0.5f);
            Press(Shop.fishButtonList[5].GetComponent<UIButton>()!);
            yield return PopupShown;
            Check(Text.Contains("Do you purchase this fish?", StringComparison.Ordinal), "a fish asks first: " + Text);
            Press(Popup.btnOK!);
            yield return PopupShown;
            Check(Text.StartsWith("Not enough coins.", StringComparison.Ordinal), "then: not enough coins");
            foreach (var s in Close()) yield return s;
            // The shop has been closed and opened again since the last scroll, so the list is
            // moved to its end once more.
            Shop.list!.ContentPosition = Shop.list.MaxPosition;
            yield return Seconds(0.3f);
            Press(Shop.decoBtn!);
            yield return PopupShown;
            Check(Text.StartsWith("Not enough coins.", StringComparison.Ordinal), "an item says so at once: " + Text);
            foreach (var s in Close()) yield return s;

            // The popup is closed but the shop is still open here, so the key acts on the shop.
            Stage = "back key";
            Scene.Input.TapKey(Rimbo.Engine.Input.Key.Back);
            yield return Seconds(0.3f);
            Check(!Shop.isActive, "the back key closes the shop");
        }

        /// <summary>
        /// Compares both the stored lists and the rebuilt scene, since data could load correctly
        /// and still not be placed in the tanks.
        /// </summary>
        public IEnumerable<Func<bool>?> AfterRestart()
        {
            Stage = "restart";
            yield return () => UIManager.IsInited() && TimeServer.succeeded;
            yield return Seconds(1f);
            Check(DataManager.player_fish_list.Count == 3 && DataManager.player_fish_list.All(f => f.tank_id == 0), "three fish in the first tank");
            Check(DataManager.tank_list.Count == 2 && DataManager.tank_list[0].deco == 1 && DataManager.DecoMax == 1, "two tanks, the first with its decoration");
            Check(UI.tankManager!.Tanks.Count == 2 && UI.tankManager.Tanks[0].fishList.Count == 3, "both tanks and the fish are back in the scene");
            Check(DataManager.UserGold == 0 && DataManager.fishListStartIndex == 9, "coins and page kept");
        }
    }
}
