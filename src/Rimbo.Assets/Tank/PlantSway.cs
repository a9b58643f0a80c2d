/*
 * Moves leaf vertices each frame by adding a bend to a saved rest shape. Start gives each leaf its
 * own mesh and records the rest positions; Update passes the frame time to Step, which can also be
 * called directly.
 */
using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Tank;

/// <summary>
/// Sways water plant leaves in a slow current: each leaf bends more towards its tip, with its
/// own phase. Works on each decoration's own copies of the leaf meshes, without allocating per frame.
/// </summary>
public sealed class PlantSway : Component
{
    /// <summary>
    /// Undisturbed vertices by leaf. Each frame starts from these, so bends do not add up.
    /// </summary>
    private Vector3[][] _rest = Array.Empty<Vector3[]>();
    private float _time;

    public MeshRenderer[] Leaves { get; set; } = Array.Empty<MeshRenderer>();
    public float[] Phases { get; set; } = Array.Empty<float>();
    public float[] Heights { get; set; } = Array.Empty<float>();
    public float Amplitude { get; set; } = 0.5f;
    public float Speed { get; set; } = 0.9f;

    protected override void Start()
    {
        _rest = new Vector3[Leaves.Length][];
        for (int i = 0; i < Leaves.Length; i++)
        {
            var m = Leaves[i].Mesh!.Clone();
            m.Dynamic = true;
            Leaves[i].Mesh = m;
            _rest[i] = (Vector3[])m.Vertices.Clone();
        }
    }

    protected override void Update() => Step(Scene?.Clock.DeltaTime ?? 1f / 30f);

    public void Step(float dt)
    {
        // Covers a Step before Start, or a Leaves array of another length.
        if (_rest.Length != Leaves.Length) Start();
        _time += dt;
        for (int i = 0; i < Leaves.Length; i++)
        {
            var mesh = Leaves[i].Mesh!;
            var v = mesh.Vertices; var rest = _rest[i];
            float h = MathF.Max(0.1f, Heights.Length > i ? Heights[i] : 3f);
            float ph = Phases.Length > i ? Phases[i] : i;
            // Two sines of unrelated pace hide the repeat; their sum stays within ±1.35.
            float sway = MathF.Sin(_time * Speed + ph) + 0.35f * MathF.Sin(_time * Speed * 2.3f + ph * 1.7f);
            for (int k = 0; k < v.Length; k++)
            {
                float t = MathF.Max(0, rest[k].Y) / h;
                float bend = Amplitude * sway * t * t;
                // With sway 1 and Amplitude 0.5, the tip moves 0.5 sideways and drops 0.075, so
                // the leaf hardly seems to stretch.
                v[k] = rest[k] + new Vector3(bend, -MathF.Abs(bend) * 0.15f, bend * 0.3f);
            }
            mesh.MarkChanged();
        }
    }
}
