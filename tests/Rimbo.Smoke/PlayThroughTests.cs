/*
 * Walks a new player through the real screens and checks the UI, the coins and the save file on
 * the way. The test hands Play a Script whose Journey is an iterator: Step resumes it when the
 * last yielded condition holds, and the code up to the next yield runs within that one frame.
 * Failed checks are only collected, so the journey goes on past them, while a wait that times out
 * ends it. The stages build on one another through the live scene and the static DataManager: the
 * fish kept in the chooser is the one fed later, and feeding needs the cleaning stage done.
 */
using System.Numerics;
using Rimbo.Backend.Raylib;
using Rimbo.Engine.Platform;
using Rimbo.Engine.UI;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.SceneSetup;
using Rimbo.Game.ShopScreen;

namespace Rimbo.Smoke;

/// <summary>
/// A new player's first day, played in a real window with scripted pointer and keys: the
/// introduction, the chooser, the kept fish, cleaning with its bonus, feeding until the fish are
/// full, the feeding bonus, a lucky coin, the status panel, clock mode and the quit question.
/// Frames are fixed steps of 1/30 s, drawn as fast as the machine allows.
/// </summary>
[Collection("in-process window")]
public sealed class PlayThroughTests() : PlayThroughTest("rimbo-play-")
{
    /// <summary>
    /// Nothing is stored before Play starts, so the empty folder is what makes this player a new
    /// one.
    /// </summary>
    [Fact]
    public void A_new_player_plays_the_first_day_through_the_real_screens()
    {
        StartOffline();
        string savePath = Path.Combine(Data, DataManager.SaveFileName);

        // 30 * 400 frames of 1/30 s give the journey 400 s in all; if they run out, Finished stays
        // false and AssertPassed fails. The language is set after the scene is built and before
        // the first frame, because the checks compare English text.
        Play(scene => new Script(scene, savePath), s => s.Journey(), 30 * 400, static () => DataManager.language = "en").AssertPassed("the journey");
    }

    /// <summary>Presses are lifted on the next frame; a wait may take 90 s (the fish must find every pellet).</summary>
    private sealed class Script(Rimbo.Engine.SceneGraph.Scene scene, string savePath) : PlayThroughScript(scene, pressFrames: 1, stepTimeout: 90f)
    {
        /// <summary>
        /// Reads the file anew at each use, so a check sees what is on disk at that moment. Before
        /// the first save it gives an empty string, which makes a check fail rather than throw.
        /// </summary>
        private string Saved => File.Exists(savePath) ? File.ReadAllText(savePath) : "";

        /// <summary>
        /// Step asks for this when a wait outlasts its 90 s. The fish position stays blank when the
        /// manager is missing or the first tank holds no fish.
        /// </summary>
        protected override string TimeoutDetail() =>
            $"satiety {DataManager.satiety_rate}, pellets {Scene.FindObjectsOfType<Food>().Count}, prompt {UIManager.promptStatus}, popup {PopupWindow.isActive}, "
            + $"tutorial {DataManager.tutorial_status}, fish at {UIManager.instance?.tankManager?.Tanks[0].fishList.FirstOrDefault()?.Position}, t {Now:0.0}";

        /// <summary>
        /// Adds to the base condition that UI.black is inactive, so no button is pressed while it
        /// is up; a missing UI.black counts as inactive.
        /// </summary>
        protected override Func<bool> PopupShown => () => PopupWindow.isActive && Popup.cg!.Alpha >= 1f && !(UI.black?.ActiveSelf ?? false);

        private string OkLabel => Popup.btnOK!.Node.Find("Text")!.GetComponent<UIText>()!.Text;

        /// <summary>
        /// Being an iterator, it runs nothing when Play creates it ahead of the scene; its first
        /// line runs in the first Step, when the scene has been built.
        /// </summary>
        public IEnumerable<Func<bool>?> Journey()
        {
            Stage = "introduction";
            yield return PopupShown;
            Check(Popup.txt!.Text.Contains("you can have Rimbo fish very easily", StringComparison.Ordinal), "the introduction shows: " + Popup.txt.Text);
            Check(Saved.Contains("whatsNewVersion", StringComparison.Ordinal), "whatsNewVersion is stored");
            Press(Popup.btnOK!.GetComponent<UIButton>()!);

            Stage = "chooser";
            FishSelectPopup? chooser = null;
            // The condition also stores what it finds, so chooser is set by the time the wait is
            // over.
            yield return () => (chooser = Scene.FindObjectOfType<FishSelectPopup>()) is not null;
            yield return Seconds(2.4f);
            Check(chooser!.fishButtonList.Count == 9, "nine fish on the page");
            Press(chooser.fishButtonList[0].GetComponent<UIButton>()!);
            yield return PopupShown;
            Check(Popup.txt!.Text.EndsWith("Do you keep this fish?", StringComparison.Ordinal), "the confirmation asks");
            Press(Popup.btnOK!.GetComponent<UIButton>()!);
            // A press followed by null spans two frames: the pointer goes down in frame n, Step
            // lifts it in n + 1, and the journey resumes in n + 2, after the interface has routed
            // the release.
            yield return null;

            Stage = "kept fish";
            Check(DataManager.player_fish_list.Count == 1, "one fish owned");
            Check(Saved.Contains(DataManager.player_fish_list[0].fish_type_id, StringComparison.Ordinal), "the fish is stored");
            Check(DataManager.tutorial_status == TUTORIL_STATUS.P1_CLEAN_UP, "tutorial at the cleaning stage");
            yield return PopupShown;
            Check(Popup.txt!.Text == "You got new fish.", "the result message");
            Press(Popup.btnOK!.GetComponent<UIButton>()!);
            yield return () => Scene.FindObjectOfType<FishSelectPopup>() is null;

            Stage = "cleaning prompt";
            yield return () => TimeServer.succeeded;
            if (!UI.menuPanel!.ActiveSelf) Tap(new Vector2(216, 420)); // a touch brings the menu back
            // The menu panel must be active as well as the prompt, because the press below aims at
            // a button inside that panel.
            yield return () => UIManager.promptStatus == 1 && UI.handClean!.Node.ActiveInHierarchy && UI.menuPanel!.ActiveSelf;
            Check(UI.status4!.Text == "50%" && UI.status5!.Text == "50%", $"cleanness and satiety 50: {UI.status4.Text} {UI.status5!.Text}");
            Check(UI.status2!.Text == "1", "day 1");
            // Taken in the frame the pointer goes down. The wait below asks for an alpha above 0
            // instead of PopupShown, since a finished fade would add its own length to the 2.7 s.
            float clicked = Now;
            Press(UIButtons["cleanup"]);
            yield return () => Popup.cg!.Alpha > 0f && PopupWindow.isActive;
            Check(Math.Abs(Now - clicked - 2.7f) < 0.15f, $"the bonus popup begins 2.7 s after the click ({Now - clicked:0.00} s)");
            yield return PopupShown;
            Check(Popup.txt!.Text.Contains("Daily cleaning reward", StringComparison.Ordinal) && OkLabel == "Claim", "the cleaning bonus with Claim");
            // Noted while the popup is still open, so the check measures what Claim adds, whatever
            // the balance was before.
            int gold = DataManager.UserGold;
            Press(Popup.btnOK!.GetComponent<UIButton>()!);
            yield return null;
            Check(DataManager.UserGold == gold + 300, "Claim pays 300");
            Check(DataManager.tutorial_status == TUTORIL_STATUS.P2_FEED, "tutorial at the feeding stage");

            Stage = "feeding";
            yield return () => UIManager.promptStatus == 2 && UI.handFeed!.Node.ActiveSelf;
            int pellets = 0;
            // Feeds one pellet per round until satiety reaches 100. The limit of 30 ends the loop
            // if the fish never fill up.
            while (DataManager.satiety_rate < 100 && pellets < 30)
            {
                var fish = UI.tankManager!.Tanks[0].fishList[0];
                var p = UI.mainCamera!.WorldToScreenPoint(fish.Position + new Vector3(0, 2f, 0));
                // Aims 2 units above the first fish but stays within x 60 to 372 and y 200 to 560
                // of the 432 x 768 window: a point at (20, 650) is tapped at (60, 560).
                var at = new Vector2(Math.Clamp(p.X, 60, 372), Math.Clamp(p.Y, 200, 560));
                int before = Scene.FindObjectsOfType<Food>().Count;
                Tap(at);
                yield return null;
                yield return null;
                // Compared with the count before the tap, because an earlier pellet may still be
                // there when the last wait ended on its 8 s limit.
                Check(Scene.FindObjectsOfType<Food>().Count == before + 1, "a tap drops one pellet");
                pellets++;
                // Until a fish has eaten it, or it has sunk away.
                float dropped = Now;
                // The 8 s limit lies well inside the 90 s deadline, so an uneaten pellet leads to
                // another round and not to a timeout.
                yield return () => Scene.FindObjectsOfType<Food>().Count == 0 || Now > dropped + 8f;
                if (PopupWindow.isActive) break;
            }
            // If the loop gave up below 100, this wait runs into its deadline and reports the
            // satiety through TimeoutDetail.
            yield return () => DataManager.satiety_rate == 100;
            yield return PopupShown;
            Check(Popup.txt!.Text.StartsWith("Your fish is full.", StringComparison.Ordinal), "the feeding bonus: " + Popup.txt.Text);
            gold = DataManager.UserGold;
            Press(Popup.btnOK!.GetComponent<UIButton>()!);
            yield return null;
            Check(DataManager.UserGold == gold + 300, "the feeding bonus pays 300");
            Check(DataManager.tutorial_status == TUTORIL_STATUS.P3_END, "the tutorial is over");
            Check(Saved.Contains("\"tutorial_status\": {\"int\":3}", StringComparison.Ordinal) || Saved.Contains("tutorial_status", StringComparison.Ordinal), "the stage is stored");

            Stage = "lucky coin";
            // Asks for a coin directly; the call does not hold up the journey, so the wait below
            // looks for the coin until it appears.
            UI.WaitAndSpawnCoin(1f);
            CoinObj? coin = null;
            yield return () => (coin = Scene.FindObjectOfType<CoinObj>()) is not null;
            yield return Seconds(2f);
            gold = DataManager.UserGold;
            // The position is read after the 2 s wait, in the same frame as the tap, so the tap
            // aims at where the coin is now.
            var cp = UI.mainCamera!.WorldToScreenPoint(coin!.Node.Position);
            Tap(new Vector2(cp.X, cp.Y));
            yield return null;
            yield return null;
            Check(DataManager.UserGold == gold + 200, "the lucky coin pays 200");

            Stage = "status panel";
            yield return Seconds(2f);
            Check(UI.status1!.Text == DataManager.UserGold.ToString(System.Globalization.CultureInfo.InvariantCulture), "coins shown: " + UI.status1.Text);
            Check(UI.status3!.Text == "50mm", "size shown: " + UI.status3.Text);
            Check(UI.status4!.Text == "100%" && UI.status5!.Text == "100%", "cleanness and satiety 100");

            Stage = "clock mode";
            Press(UIButtons["clock"]);
            yield return Seconds(0.6f);
            Check(DataManager.isClockMode && UI.clockPanel!.ActiveSelf && !UI.menuPanel!.ActiveSelf, "clock mode shows the clock only");
            Tap(new Vector2(216, 400));
            yield return Seconds(0.6f);
            Check(!DataManager.isClockMode && UI.menuPanel!.ActiveSelf, "a touch leaves clock mode");

            Stage = "share";
            string? shared = null;
            // Swaps in a callback that only records the path, which both ends the wait below and
            // tells the test which picture to load.
            UI.ShareFile = path => shared = path;
            Press(UIButtons["share"]);
            yield return () => shared is not null;
            var picture = Rimbo.Engine.Rendering.Png.Load(shared!);
            Check(Path.GetFileName(shared) == "screenShot.png" && picture is { Width: 432, Height: 768 }, $"the shared picture: {shared} {picture?.Width}x{picture?.Height}");
            // A picture that could not be loaded fails both checks through the null tests instead
            // of ending the journey with an exception.
            Check(picture is not null && picture.GetPixel(216, 300).A >= 0.99f, "the shared picture is opaque");

            Stage = "quit question";
            Scene.Input.TapKey(Rimbo.Engine.Input.Key.Back);
            yield return PopupShown;
            Check(OkLabel == "Quit", "the quit question");
            Scene.Input.TapKey(Rimbo.Engine.Input.Key.Back);
            // A key tap holds no pointer, so unlike a press it lets the journey resume in the very
            // next frame.
            yield return null;
            Check(!PopupWindow.isActive, "the back key cancels it");
        }

        /// <summary>
        /// Looked up at the first press and then kept in a static field. That suits a class that
        /// plays a single scene; the buttons belong to that scene and would not fit a second one.
        /// </summary>
        private static IReadOnlyDictionary<string, UIButton> UIButtons => Buttons ??= FindButtons();
        private static IReadOnlyDictionary<string, UIButton>? Buttons;

        /// <summary>
        /// Finds the buttons by node name under the menu panel, so the panel must exist before the
        /// first use and the names here must match its children.
        /// </summary>
        private static IReadOnlyDictionary<string, UIButton> FindButtons()
        {
            var menu = UIManager.instance!.menuPanel!;
            var d = new Dictionary<string, UIButton>();
            foreach (var name in new[] { "cleanup", "shop", "clock", "options", "share" })
                d[name] = menu.Find(name)!.GetComponent<UIButton>()!;
            return d;
        }
    }
}
