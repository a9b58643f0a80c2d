using Rimbo.Engine.Rendering;

namespace Rimbo.Game.Aquarium;

/// <summary>The pixel size of the screen the aquarium is shown on (the main camera's output).</summary>
public static class ScreenSize
{
    public static (float Width, float Height) Current
    {
        get
        {
            var cam = Camera.Main;
            return cam is null ? (1080f, 1920f) : (cam.PixelWidth, cam.PixelHeight);
        }
    }
}
