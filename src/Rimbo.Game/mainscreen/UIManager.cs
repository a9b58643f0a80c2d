using Rimbo.Engine.Platform;
using Rimbo.Engine.Scene;

namespace Rimbo.Game.MainScreen;

/// <summary>
/// The main screen controller, reduced to what the aquarium reads of it: the screen shape,
/// the height below which falling things vanish, the re-layout event and the few calls the
/// fish make. The full class comes with the main screen.
/// </summary>
public class UIManager : Component
{
    public static UIManager? instance;
    public static bool isPortrait = true;
    public static float canvasScale = 1f;
    public static float foodDisappearY = -1.3f;

    /// <summary>Raised after every re-layout of the screen.</summary>
    public static event Action? OnScreenRotation;

    /// <summary>Real time of the last touch-down (seconds since start).</summary>
    public static float mouseDownTime;

    public static void RaiseScreenRotation() => OnScreenRotation?.Invoke();

    static UIManager() => Rimbo.Game.Core.GameStatics.OnReset(ResetStatics);

    /// <summary>Clears the statics; run when a scene is built.</summary>
    public static void ResetStatics()
    {
        instance = null;
        isPortrait = true;
        canvasScale = 1f;
        foodDisappearY = -1.3f;
        mouseDownTime = 0;
        OnScreenRotation = null;
    }

    protected override void Awake() => instance = this;

    public void SetMouseDownTime() => mouseDownTime = (Scene?.Clock.RealtimeSinceStartup ?? 0) - 2f;

    public virtual void ShowFeedBonus() => Log.Info("ShowFeedBonus");

    public virtual void WaitAndSpawnCoin(float interval_sec) => Log.Info($"WaitAndSpawnCoin {interval_sec}");
}
