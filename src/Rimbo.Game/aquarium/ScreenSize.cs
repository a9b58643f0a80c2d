using Rimbo.Engine.Platform;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.Aquarium;

/// <summary>The pixel size of the screen the aquarium is shown on, as the main screen sees it (else the device's).</summary>
public static class ScreenSize
{
    public static (float Width, float Height) Current
    {
        get
        {
            if (UIManager.instance is { } ui)
            {
                var (w, h) = ui.ScreenSize();
                return (w, h);
            }
            return (Device.ScreenWidth, Device.ScreenHeight);
        }
    }
}
