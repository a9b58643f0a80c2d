using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Core;

/// <summary>
/// Calls from the app core into the screens and the aquarium. Each is set by the component that
/// answers it when that component is created (and cleared when a scene is built), so the core
/// runs, and is tested, with or without them; an unset link does nothing.
/// </summary>
public static class GameLinks
{
    /// <summary>Sets a fish object's body scale (the fish body).</summary>
    public static Action<Node, float>? UpdateFishScale;

    /// <summary>Removes a fish object from tank <c>tank_id</c> (the tanks).</summary>
    public static Action<Node, int>? DeleteFish;

    /// <summary>Asks the main screen to report a growth in mm when the screen is free.</summary>
    public static Action<float>? ReportGrowth;

    /// <summary>Schedules the next lucky coin after the given delay class (the care cycle).</summary>
    public static Action<int>? WaitAndSpawnCoin;

    /// <summary>Whether the main screen has finished its start-up steps.</summary>
    public static Func<bool>? IsUIInited;

    /// <summary>Shows or hides the network-error line of the menu bar and re-lays the bar out.</summary>
    public static Action<bool>? ShowNetworkError;

    /// <summary>Refreshes the background / the decoration of the tank on screen (the tanks).</summary>
    public static Action? UpdateBG, UpdateDeco;

    /// <summary>Whether the popup window is showing.</summary>
    public static Func<bool>? PopupIsActive;

    /// <summary>Shows the fatal "unable to save" popup whose one button quits the app.</summary>
    public static Action? ShowSaveErrorPopup;

    /// <summary>The player id of the cloud account service, "" when signed out.</summary>
    public static Func<string>? PlayerId;

    /// <summary>Clears every link (a new scene).</summary>
    public static void Reset()
    {
        UpdateFishScale = null;
        DeleteFish = null;
        ReportGrowth = null;
        WaitAndSpawnCoin = null;
        IsUIInited = null;
        ShowNetworkError = null;
        UpdateBG = UpdateDeco = null;
        PopupIsActive = null;
        ShowSaveErrorPopup = null;
        PlayerId = null;
    }
}
