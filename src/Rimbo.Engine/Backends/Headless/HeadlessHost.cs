using System.Numerics;
using Rimbo.Engine.Input;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;

namespace Rimbo.Engine.Backends.Headless;

/// <summary>
/// Runs a scene without a window on a manual clock: tests and --headless step it frame by
/// frame and inject input between frames.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost() : base(new ManualTimeSource()) { }

    public ManualTimeSource Manual => (ManualTimeSource)Time;

    /// <summary>Builds a fresh scene on this host's clock and attaches it.</summary>
    public Scene CreateScene(int seed = 1)
    {
        var scene = new Scene(Time, seed);
        Attach(scene);
        return scene;
    }

    private Scene Current => Scene ?? throw new InvalidOperationException("No scene attached.");

    public InputState Input => Current.Input;

    /// <summary>
    /// Advances the clock by <paramref name="dt"/> and runs one frame. Nothing is drawn, so
    /// read-backs and screenshots asked during the frame are answered with null a frame later
    /// (as a device that cannot read would), never left waiting.
    /// </summary>
    public void Step(float dt = 1f / 30f)
    {
        Rendering.Graphics.Readbacks.Deliver();
        Manual.Advance(dt);
        Current.RunFrame(dt);
        Rendering.Graphics.Readbacks.Serve(NoPixels, NoScreen);
    }

    private static readonly Func<Rendering.RenderTexture, Rendering.Image?> NoPixels = _ => null;
    private static readonly Func<Rendering.Image?> NoScreen = () => null;

    public void StepFrames(int frames, float dt = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of time have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 30f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        StepFrames(frames, dt);
    }

    /// <summary>Presses (or releases) the pointer at a pixel position before the next frame.</summary>
    public void Pointer(Vector2 position, bool held) => Current.Input.SetPointer(position, held);

    /// <summary>A key pressed and released before the next frame (the back key is <see cref="Key.Back"/>).</summary>
    public void Key(Key key) => Current.Input.TapKey(key);

    /// <summary>Characters typed before the next frame.</summary>
    public void Type(string text) => Current.Input.Type(text);

    /// <summary>Wheel notches before the next frame.</summary>
    public void Wheel(float notches) => Current.Input.AddWheel(notches);

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000, float dt = 1f / 30f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>A full tap: press for one frame, release on the next.</summary>
    public void Tap(Vector2 position)
    {
        Pointer(position, true); Step();
        Pointer(position, false); Step();
    }
}
