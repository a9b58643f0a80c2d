/*
 * Two time-driven animations for effect nodes. Start gives the renderer a private copy of its
 * material, so the alpha written in Update does not reach other users of the source material.
 * Update adds the scene clock's delta to a running time and derives scale and alpha from it; one
 * component loops, the other destroys its node when its time is up.
 */
using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Effects;

/// <summary>Breathes its node's scale and its material's alpha (the gem marker under the finger).</summary>
public sealed class Pulse : Component
{
    private float _t;
    /// <summary>
    /// Base scale taken in Start; each frame scales from it, so the swing never compounds.
    /// </summary>
    private Vector3 _scale;
    private Material? _own;

    public float Period { get; set; } = 1.1f;
    public float ScaleAmount { get; set; } = 0.12f;
    public float SpinDegreesPerSecond { get; set; } = 40f;

    protected override void Start()
    {
        _scale = Node.LocalScale;
        var r = Node.GetComponent<MeshRenderer>();
        if (r?.Material is { } m) { _own = new Material(m); r.Material = _own; }
    }

    protected override void Update()
    {
        float dt = Scene?.Clock.DeltaTime ?? 0f;
        _t += dt;
        float s = 1f + ScaleAmount * MathF.Sin(_t / Period * MathF.Tau);
        Node.LocalScale = _scale * s;
        Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SpinDegreesPerSecond * dt * MathUtil.Deg2Rad);
        // Swings between 0.5 and 1, replacing the material's starting alpha.
        if (_own is not null) _own.Color = _own.Color with { A = 0.75f + 0.25f * MathF.Sin(_t / Period * MathF.Tau) };
    }
}

/// <summary>Grows a ring from small to wide while it fades, then removes its node (the touch ripple).</summary>
public sealed class RippleGrow : Component
{
    private float _t;
    private Material? _own;

    public float Duration { get; set; } = 0.9f;
    public float StartScale { get; set; } = 0.3f;
    public float EndScale { get; set; } = 3.2f;

    protected override void Start()
    {
        var r = Node.GetComponent<MeshRenderer>();
        if (r?.Material is { } m) { _own = new Material(m); r.Material = _own; }
        Node.LocalScale = Vector3.One * StartScale;
    }

    protected override void Update()
    {
        _t += Scene?.Clock.DeltaTime ?? 0f;
        float u = Math.Clamp(_t / Duration, 0f, 1f);
        // Cubic ease-out: at u = 0.5 it is already 0.875, giving scale 2.84 with the defaults,
        // while alpha has dropped to 0.25.
        float ease = 1f - (1f - u) * (1f - u) * (1f - u);
        Node.LocalScale = Vector3.One * (StartScale + (EndScale - StartScale) * ease);
        if (_own is not null) _own.Color = _own.Color with { A = (1f - u) * (1f - u) };
        if (u >= 1f) Scene?.Destroy(Node);
    }
}
