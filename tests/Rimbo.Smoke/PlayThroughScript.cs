using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.MainScreen;

namespace Rimbo.Smoke;

/// <summary>
/// The runner under every play-through. A journey is a sequence of waits: each one a condition
/// the next step waits for (null waits one frame). <see cref="Step"/> runs once a frame before
/// the interface routes input: it first finishes a press (the pointer is held down for
/// <c>pressFrames</c> frames, then lifted), then moves the journey on once its wait is met. A
/// wait that outlasts its deadline records "timed out" and quits the scene; the journey's end
/// quits it too. Checks that fail are collected with the stage they happened in.
/// </summary>
internal abstract class PlayThroughScript
{
    private readonly int _pressFrames;
    private readonly float _stepTimeout;
    private IEnumerator<Func<bool>?>? _steps;
    private Func<bool>? _waitingFor;
    private float _deadline;
    private Vector2? _held;
    private int _holdFrames;

    public readonly List<string> Failures = new();
    public string Stage = "start";
    public bool Finished;

    /// <param name="pressFrames">how many frames a press holds the pointer down before it is lifted</param>
    /// <param name="stepTimeout">seconds of real time one wait may take</param>
    protected PlayThroughScript(Scene scene, int pressFrames, float stepTimeout = 60f)
    {
        Scene = scene;
        _pressFrames = pressFrames;
        _stepTimeout = stepTimeout;
    }

    protected Scene Scene { get; }

    /// <summary>Frames this script has seen, presses included.</summary>
    protected int Frame { get; private set; }

    protected float Now => Scene.Clock.RealtimeSinceStartup;
    protected static UIManager UI => UIManager.instance!;
    protected static PopupWindow Popup => PopupWindow.instance!;

    /// <summary>The journey this script walks from the next frame on.</summary>
    public void Walk(IEnumerable<Func<bool>?> journey) => _steps = journey.GetEnumerator();

    /// <summary>What a timed-out wait adds to its failure, to tell why it waited in vain.</summary>
    protected virtual string TimeoutDetail() => "";

    protected void Check(bool ok, string what)
    {
        if (!ok) Failures.Add(Stage + ": " + what);
    }

    public void Step()
    {
        Frame++;
        if (_held is { } p)
        {
            if (--_holdFrames > 0) return;
            Scene.Input.SetPointer(p, false);
            _held = null;
            return;
        }
        if (Finished || _steps is null) return;
        if (_waitingFor is not null)
        {
            if (!_waitingFor())
            {
                if (Now > _deadline)
                {
                    string detail = TimeoutDetail();
                    Failures.Add(Stage + ": timed out" + (detail.Length > 0 ? "; " + detail : ""));
                    Scene.Quit();
                }
                return;
            }
            _waitingFor = null;
        }
        if (!_steps.MoveNext()) { Finished = true; Scene.Quit(); return; }
        _waitingFor = _steps.Current;
        _deadline = Now + _stepTimeout;
    }

    /// <summary>Puts the pointer down at <paramref name="pixels"/>; it is lifted after the press's frames.</summary>
    protected void Tap(Vector2 pixels)
    {
        Scene.Input.SetPointer(pixels, true);
        _held = pixels;
        _holdFrames = _pressFrames;
    }

    /// <summary>The centre of a laid-out element, in window pixels.</summary>
    protected static Vector2 Centre(UIRect rect)
    {
        var canvas = UI.canvas!;
        canvas.UpdateLayout();
        return rect.WorldRect.Center * canvas.Scale;
    }

    protected void Press(UIRect rect) => Tap(Centre(rect));

    protected void Press(UIButton button) => Press(button.GetComponent<UIRect>()!);

    protected void Press(Node node) => Press(node.GetComponent<UIRect>()!);

    protected Func<bool> Frames(int n)
    {
        int until = Frame + n;
        return () => Frame >= until;
    }

    protected Func<bool> Seconds(float s)
    {
        float until = Now + s;
        return () => Now >= until;
    }

    /// <summary>The popup window is open and fully faded in.</summary>
    protected virtual Func<bool> PopupShown => () => PopupWindow.isActive && Popup.cg!.Alpha >= 1f;

    /// <summary>Fails the test unless the journey reached its end with no failed check.</summary>
    public void AssertPassed(string run)
    {
        Assert.True(Finished, run + " stopped at: " + Stage + "\n" + string.Join("\n", Failures));
        Assert.Empty(Failures);
    }
}
