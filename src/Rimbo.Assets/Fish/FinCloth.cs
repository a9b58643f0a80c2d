using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Fish;

/// <summary>
/// The light cloth layer of the long fins: every fin vertex is a verlet particle in world space;
/// the root row is pinned to the skinned body, the others keep their distance to the next vertex
/// towards the root, are pulled back towards where the skinned fin would put them (strongly near
/// the root, barely at the edge), swing with the body's motion, sink a little and are pushed out
/// of the capsules in <see cref="CapsuleColliders"/> (the bodies of the other fish). The result
/// is written into this fish's own copy of the fin mesh each frame, without allocating.
/// </summary>
public sealed class FinCloth : Component
{
    private Mesh? _source, _mesh;
    private FinClothLayout? _layout;
    private Vector3[] _pos = Array.Empty<Vector3>(), _prev = Array.Empty<Vector3>(), _rest = Array.Empty<Vector3>();
    private Matrix4x4[] _skin = Array.Empty<Matrix4x4>(), _unskin = Array.Empty<Matrix4x4>();
    private bool _primed;
    private int _frame;

    /// <summary>The fin renderer this cloth drives (on the same node).</summary>
    public SkinnedMeshRenderer? Renderer { get; set; }

    /// <summary>Capsules the fins collide with (the tank adds the other fish's "collider1" and "collider2").</summary>
    public List<ClothCapsuleCollider> CapsuleColliders { get; set; } = new();

    /// <summary>Fraction of the velocity kept from one frame to the next (water drag).</summary>
    public float Damping { get; set; } = 0.86f;

    /// <summary>World acceleration (units per second squared): fins sink very slightly.</summary>
    public Vector3 Gravity { get; set; } = new(0, -0.35f, 0);

    /// <summary>Multiplies every vertex's pull back to its skinned place (short fins use more).</summary>
    public float StiffnessScale { get; set; } = 1f;

    public int Iterations { get; set; } = 2;

    /// <summary>Uses <paramref name="fins"/> from now on (a change of fin type); the cloth starts again from rest.</summary>
    public void SetFins(Mesh source, FinClothLayout layout)
    {
        _source = source;
        _layout = layout;
        _mesh = source.Clone();
        _mesh.Dynamic = true;
        _mesh.Normals ??= new Vector3[_mesh.VertexCount];
        int n = source.VertexCount;
        _pos = new Vector3[n]; _prev = new Vector3[n];
        _rest = (Vector3[])source.Vertices.Clone();
        _primed = false;
        if (Renderer is not null) Renderer.SharedMesh = _mesh;
    }

    /// <summary>Puts every particle back where the skinned fin is (after the fish was moved far).</summary>
    public void ResetPose() => _primed = false;

    protected override void OnCloned(CloneMap map)
    {
        // Each fish owns its particles and mesh copy; they are made again on first use.
        if (_source is not null && _layout is not null)
        {
            var src = _source; var lay = _layout;
            _mesh = null; _pos = _prev = _rest = Array.Empty<Vector3>(); _skin = _unskin = Array.Empty<Matrix4x4>();
            _pendingSource = src; _pendingLayout = lay;
            _source = null; _layout = null;
        }
    }

    private Mesh? _pendingSource;
    private FinClothLayout? _pendingLayout;

    protected override void Start()
    {
        if (_pendingSource is not null && _pendingLayout is not null) { SetFins(_pendingSource, _pendingLayout); _pendingSource = null; _pendingLayout = null; }
    }

    protected override void LateUpdate()
    {
        float dt = Scene?.Clock.DeltaTime ?? 1f / 30f;
        Step(dt);
    }

    /// <summary>One simulation step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (_pendingSource is not null) Start();
        var r = Renderer;
        if (r is null || _mesh is null || _layout is null || r.Bones.Length == 0 || _mesh.BindPoses is null) return;
        if (!ReferenceEquals(r.SharedMesh, _mesh)) r.SharedMesh = _mesh;
        if (dt <= 0) return;
        dt = MathF.Min(dt, 0.1f);
        var bones = r.Bones;
        var bind = _mesh.BindPoses;
        if (_skin.Length != bones.Length) { _skin = new Matrix4x4[bones.Length]; _unskin = new Matrix4x4[bones.Length]; }
        for (int b = 0; b < bones.Length; b++)
        {
            _skin[b] = bind[b] * bones[b].LocalToWorld;
            if (!Matrix4x4.Invert(_skin[b], out _unskin[b])) _unskin[b] = Matrix4x4.Identity;
        }

        var parent = _layout.Parent; var rest = _layout.RestLength; var stiff = _layout.Stiffness; var boneOf = _layout.Bone;
        var weights = _mesh.BoneWeights!;
        int n = _pos.Length;
        var g = Gravity * (dt * dt);
        // A teleport (or the first frame) puts the cloth at rest where the skin is.
        if (_primed && n > 0 && Vector3.DistanceSquared(_pos[0], Skinned(0, weights)) > 16f) _primed = false;
        for (int i = 0; i < n; i++)
        {
            if (parent[i] < 0 || !_primed)
            {
                var p = parent[i] < 0 ? Skinned(i, weights) : Vector3.Transform(_rest[i], _skin[boneOf[i]]);
                _pos[i] = p; _prev[i] = p;
                continue;
            }
            var target = Vector3.Transform(_rest[i], _skin[boneOf[i]]);
            var cur = _pos[i];
            var next = cur + (cur - _prev[i]) * Damping + g;
            float k = Math.Clamp(stiff[i] * StiffnessScale, 0f, 1f);
            next += (target - next) * k;
            _prev[i] = cur;
            _pos[i] = next;
        }
        _primed = true;

        for (int it = 0; it < Iterations; it++)
        {
            // Vertices are stored root first, so each parent is settled before its children.
            for (int i = 0; i < n; i++)
            {
                int p = parent[i];
                if (p < 0) continue;
                var d = _pos[i] - _pos[p];
                float len = d.Length();
                if (len > 1e-6f) _pos[i] = _pos[p] + d * (rest[i] / len);
            }
            Collide();
        }

        var verts = _mesh.Vertices;
        for (int i = 0; i < n; i++)
            if (parent[i] >= 0) verts[i] = Vector3.Transform(_pos[i], _unskin[boneOf[i]]);
            else verts[i] = _rest[i];
        // Normals every other frame: fins are thin and the light on them changes slowly.
        if ((_frame++ & 1) == 0) UpdateNormals(_mesh);
        _mesh.MarkChanged();
    }

    private Vector3 Skinned(int i, BoneWeight[] weights)
    {
        var w = weights[i];
        var v = _rest[i];
        var p = Vector3.Transform(v, _skin[w.Bone0]) * w.Weight0;
        if (w.Weight1 > 0) p += Vector3.Transform(v, _skin[w.Bone1]) * w.Weight1;
        float sum = w.Weight0 + w.Weight1;
        return sum > 0 ? p / sum : Vector3.Transform(v, _skin[w.Bone0]);
    }

    private void Collide()
    {
        var cols = CapsuleColliders;
        if (cols.Count == 0 || _pos.Length == 0) return;
        var centre = _pos[0];
        for (int c = 0; c < cols.Count; c++)
        {
            var col = cols[c];
            if (col is null || col.IsDestroyed || col.Node is null || !col.Node.ActiveInHierarchy) continue;
            var (a, b, radius) = col.WorldSegment();
            var ab = b - a;
            float reach = radius + ab.Length() + 6f;
            if (Vector3.DistanceSquared((a + b) * 0.5f, centre) > reach * reach) continue;
            float abLen2 = MathF.Max(ab.LengthSquared(), 1e-8f);
            float r2 = radius * radius;
            var parent = _layout!.Parent;
            for (int i = 0; i < _pos.Length; i++)
            {
                if (parent[i] < 0) continue;
                var p = _pos[i];
                float t = Math.Clamp(Vector3.Dot(p - a, ab) / abLen2, 0f, 1f);
                var q = a + ab * t;
                var d = p - q;
                float d2 = d.LengthSquared();
                if (d2 >= r2) continue;
                float len = MathF.Sqrt(d2);
                _pos[i] = len > 1e-6f ? q + d * (radius / len) : q + new Vector3(0, radius, 0);
            }
        }
    }

    private static void UpdateNormals(Mesh m)
    {
        var n = m.Normals!; var v = m.Vertices; var tri = m.Triangles;
        Array.Clear(n);
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
    }

    /// <summary>The particles' current world positions (read-only view for tests and debugging).</summary>
    public ReadOnlySpan<Vector3> Particles => _pos;
}
