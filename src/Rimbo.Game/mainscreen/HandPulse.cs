using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;

namespace Rimbo.Game.MainScreen;

/// <summary>The tutorial hand's motion: status 1 nods towards the clean-up button, status 2 taps the water.</summary>
public class HandPulse : Component, IHandAnimation
{
    private int _status;
    private float _t;

    public void SetInteger(string name, int value)
    {
        if (name == "status") { _status = value; _t = 0; }
    }

    protected override void Update()
    {
        if (Scene is null || GetComponent<UIRect>() is not { } r) return;
        _t += Scene.Clock.DeltaTime;
        float phase = _t % 1.2f / 1.2f;
        float s = _status == 2 ? 1f - 0.18f * MathF.Sin(phase * MathF.PI) : 1f + 0.12f * MathF.Sin(phase * 2 * MathF.PI);
        r.Scale = s;
    }
}
