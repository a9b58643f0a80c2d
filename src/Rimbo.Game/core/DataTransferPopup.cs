using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Core;

/// <summary>
/// The data transfer popup (backup to the cloud and restore on another machine). Until its
/// window is built, showing it only notes that it was asked for.
/// </summary>
public class DataTransferPopup : Component
{
    public static DataTransferPopup? instance;

    static DataTransferPopup() => GameStatics.OnReset(static () => instance = null);

    protected override void Awake() => instance = this;

    /// <summary>Opens the popup over the screen that asked for it.</summary>
    public static void Show()
    {
        if (instance is null) { Log.Info("data transfer: the popup is not built"); return; }
        instance.Node.SetActive(true);
    }
}
