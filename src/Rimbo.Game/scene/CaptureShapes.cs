using Rimbo.Engine.Platform;

namespace Rimbo.Game.SceneSetup;

/// <summary>The walk every screen's capture view takes: portrait, then landscape, each in the four languages.</summary>
public static class CaptureShapes
{
    /// <summary>Runs <paramref name="visit"/> (orientation name, language) for each window shape and language.</summary>
    public static void EveryShapeAndLanguage(ICaptureSession s, Action<string, string> visit) =>
        EveryShape(s, orient =>
        {
            foreach (var lang in DayOneCaptures.Languages) visit(orient, lang);
        });

    /// <summary>Runs <paramref name="visit"/> (orientation name) once portrait, then once landscape, the picture resized to each.</summary>
    public static void EveryShape(ICaptureSession s, Action<string> visit)
    {
        int shortSide = Math.Min(s.Width, s.Height), longSide = Math.Max(s.Width, s.Height);
        foreach (var (orient, w, h) in new[] { ("portrait", shortSide, longSide), ("landscape", longSide, shortSide) })
        {
            s.Resize(w, h);
            visit(orient);
        }
    }
}
