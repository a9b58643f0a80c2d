using Rimbo.Engine.Input;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.Core;

namespace Rimbo.Game.MainScreen;

/// <summary>
/// Keys for the main screen's menu, for a desktop player: C cleans, F feeds at the centre, K
/// switches clock mode, S takes the picture to share, O opens the options, B the shop. A key does
/// what a click on its menu button does, and only when that button could be clicked: never over a
/// popup or another screen, nor during the introduction, nor while a text field takes the keys.
/// </summary>
public sealed class MainScreenShortcuts : Component
{
    /// <summary>The keys and the menu buttons they press, as the launcher's help lists them.</summary>
    public static readonly (Key Key, string Button)[] Keys =
    {
        (Key.C, "cleanup"), (Key.K, "clock"), (Key.S, "share"), (Key.O, "options"), (Key.B, "shop"),
    };

    public UIManager? ui;
    public IReadOnlyDictionary<string, UIButton>? buttons;

    protected override void Update()
    {
        var scene = Scene;
        if (scene is null || ui is null || buttons is null) return;
        var input = scene.Input;
        if (!input.AnyKeyDown || input.ControlHeld || input.AltHeld) return;
        if (UIEventSystem.For(scene).Focused is not null) return;
        if (UIManager.IsBusy || DataManager.tutorial_status == TUTORIL_STATUS.P0_INTRO_MESSAGE) return;
        if (input.GetKeyDown(Key.F)) ui.FeedAtCentre();
        foreach (var (key, name) in Keys)
        {
            if (!input.GetKeyDown(key) || !buttons.TryGetValue(name, out var button)) continue;
            // The menu hides itself after a while; a key brings it back as a touch would.
            ui.ShowMenu();
            if (button.IsInteractable) button.Click();
            break;
        }
    }
}
