/*
 * Builds a canvas on a headless host for UI tests and gives them ways to drive it and to inspect
 * its drawing. The constructor clears the static UI state, sets the screen size and lays the
 * canvas out once, so a test can add nodes and rectangles straight away. Tap sends pointer input
 * through the host frame by frame, while Draw passes a RecordingPainter to the canvas and returns
 * it, so that a test can read the calls in drawing order.
 */
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;

namespace Rimbo.Engine.Tests.UI;

/// <summary>A headless scene with one canvas on a screen of a given size.</summary>
internal sealed class UiFixture
{
    public UiFixture(float screenW, float screenH, float refW = 1080, float refH = 1920, float match = 0)
    {
        // These three hold static state, which would otherwise carry over from the test that ran
        // before.
        UIScreen.Reset();
        UIInput.Reset();
        Overlays.Clear();
        UIScreen.Size = new Vector2(screenW, screenH);
        Host = new HeadlessHost();
        Scene = Host.CreateScene();
        var node = Scene.CreateNode("Canvas");
        Canvas = node.AddComponent<Canvas>();
        Scaler = node.AddComponent<CanvasScaler>();
        Scaler.ReferenceResolution = new Vector2(refW, refH);
        Scaler.Match = match;
        // Runs after the screen size, reference resolution and match are set, so that this layout
        // pass sees the final values.
        Canvas.UpdateLayout();
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }

    public Node Add(string name, Node? parent = null) => Scene.CreateNode(name, parent ?? Canvas.Node);

    public UIRect Rect(string name, Vector2 anchor, Vector2 position, Vector2 size, Node? parent = null)
    {
        var r = Add(name, parent).AddComponent<UIRect>();
        r.SetAnchored(anchor, position, size);
        return r;
    }

    /// <summary>Presses at a point in canvas units, then releases at <paramref name="releaseAt"/> (same point when null).</summary>
    public void Tap(Vector2 canvasPoint, Vector2? releaseAt = null)
    {
        // The host takes screen pixels, so canvas units are multiplied by the scale: at scale 0.5,
        // canvas point (200, 100) is pressed at pixel (100, 50).
        var s = Canvas.Scale;
        Host.Pointer(canvasPoint * s, true);
        // Press and release each get a frame of their own; without this step the release would
        // overwrite the press before a frame had run.
        Host.Step();
        Host.Pointer((releaseAt ?? canvasPoint) * s, false);
        Host.Step();
    }

    /// <summary>Draws the canvas into a recording painter.</summary>
    public RecordingPainter Draw()
    {
        var p = new RecordingPainter((int)UIScreen.Size.X, (int)UIScreen.Size.Y);
        Canvas.Draw(p);
        return p;
    }
}

/// <summary>Records what a canvas draws, in order.</summary>
internal sealed class RecordingPainter : IPainter2D
{
    public RecordingPainter(int w, int h) { Width = w; Height = h; }
    public int Width { get; }
    public int Height { get; }
    public readonly List<(string Kind, Rect Dest, Color Tint, Texture? Texture, Rect Source)> Calls = new();
    public void DrawTexture(Texture texture, Rect destination, Rect source, Color tint) => Calls.Add(("texture", destination, tint, texture, source));
    public void FillRect(Rect destination, Color color) => Calls.Add(("fill", destination, color, null, default));
    public void PushClip(Rect rect) => Calls.Add(("clip", rect, Color.Clear, null, default));
    public void PopClip() => Calls.Add(("unclip", default, Color.Clear, null, default));
}
