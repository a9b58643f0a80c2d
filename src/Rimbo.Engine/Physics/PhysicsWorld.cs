using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Physics;

/// <summary>
/// Bodies and volumes of a scene. Each fixed step it moves the rigid bodies, then finds every
/// pair of overlapping volumes of different owners (at least one of them a trigger) and compares
/// them with the pairs of the step before: pairs that began get an enter, pairs that ended an
/// exit, sent to both volumes' nodes. The order is stable: exits first, then enters, each in
/// order of the pair's registration numbers (lower volume first). A volume that is switched off,
/// deactivated or destroyed ends its contacts at once. Ray casts test the volumes as they are.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;

    private Collider[] _colliders = new Collider[64];
    private int _colliderCount;
    private int _nextId;

    private Rigidbody[] _bodies = new Rigidbody[32];
    private int _bodyCount;

    // Changes whenever a body joins or leaves, so volumes can keep the owner they found.
    private int _bodyVersion = 1;

    // Per step: the volumes taking part in contacts, their shapes and owners.
    private Collider[] _live = new Collider[64];
    private WorldShape[] _shapes = new WorldShape[64];
    private Aabb[] _bounds = new Aabb[64];
    private object[] _owners = new object[64];
    private int[] _ids = new int[64];      // registration number; negative for a volume that is no trigger
    private int[] _layers = new int[64];
    private uint[] _touches = new uint[64]; // the layers each volume may touch
    private int _liveCount;

    private readonly GridBroadphase _grid = new();
    private readonly PairBuffer _candidates = new();

    // The pairs in contact after the last step, sorted by key; and the ones being built.
    private PairList _pairs = new();
    private PairList _building = new();

    // Changes found by a step, delivered after the step's pairs are in place.
    private ContactEvent[] _events = new ContactEvent[32];
    private int _eventCount;

    // Exits delivered at once when a volume goes away; used as a stack because a callback can
    // switch off another volume while the first one's exits are being delivered.
    private ContactPair[] _ending = new ContactPair[32];
    private int _endingCount;

    // Volumes switched off while a step delivers its changes: their contacts end afterwards.
    private (Collider Collider, int Id)[] _deferred = new (Collider, int)[8];
    private int _deferredCount;
    private bool _delivering;

    private Collider[] _stale = new Collider[8];

    internal PhysicsWorld(Scene scene) { _scene = scene; }

    internal Scene Scene => _scene;

    /// <summary>Acceleration of bodies with <see cref="Rigidbody.UseGravity"/>, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>How candidate pairs are found; the grid unless measuring against the reference.</summary>
    public ContactBroadphase Broadphase { get; set; } = ContactBroadphase.Grid;

    /// <summary>Edge of a grid cell in world units; 0 (the default) takes twice the mean edge of the volumes' bounds.</summary>
    public float GridCellSize { get => _grid.CellSize; set => _grid.CellSize = value > 0 ? value : 0; }

    /// <summary>The cell edge the grid used in the last step, and whether it kept its cells in a dense array.</summary>
    internal (float CellSize, bool Dense) LastGrid => (_grid.LastCellSize, _grid.LastWasDense);

    // Bit b of entry a: volumes on node layer a and node layer b may touch. All set by default.
    private readonly uint[] _layerContacts = CreateLayerContacts();

    private static uint[] CreateLayerContacts()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>
    /// Whether volumes on node layers <paramref name="a"/> and <paramref name="b"/> report contacts
    /// (the collision matrix; every pair of layers does by default). Takes effect at the next step:
    /// pairs that can no longer touch end with an exit.
    /// </summary>
    public void SetLayerContacts(int a, int b, bool touch)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(a >= 32 || a < 0 ? nameof(a) : nameof(b));
        if (touch) { _layerContacts[a] |= 1u << b; _layerContacts[b] |= 1u << a; }
        else { _layerContacts[a] &= ~(1u << b); _layerContacts[b] &= ~(1u << a); }
    }

    public bool GetLayerContacts(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (_layerContacts[a] & (1u << b)) != 0;

    /// <summary>Volumes currently registered (enabled, on active nodes).</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Pairs of volumes in contact after the last step.</summary>
    public int ContactCount => _pairs.Count;

    // --------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (IsRegistered(c) || c.IsDestroyed || !c.IsActiveAndEnabled) return;
        if (_colliderCount == _colliders.Length) Array.Resize(ref _colliders, _colliders.Length * 2);
        c.Slot = _colliderCount;
        c.PhysicsId = ++_nextId;
        _colliders[_colliderCount++] = c;
    }

    private bool IsRegistered(Collider c) =>
        (uint)c.Slot < (uint)_colliderCount && ReferenceEquals(_colliders[c.Slot], c);

    private void RemoveSlot(Collider c)
    {
        int slot = c.Slot;
        int last = --_colliderCount;
        if (slot != last)
        {
            _colliders[slot] = _colliders[last];
            _colliders[slot].Slot = slot;
        }
        _colliders[last] = null!;
        c.Slot = -1;
    }

    internal void Register(Rigidbody b)
    {
        if ((uint)b.Slot < (uint)_bodyCount && ReferenceEquals(_bodies[b.Slot], b)) return;
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
        _bodyVersion++;
        b.Slot = _bodyCount;
        _bodies[_bodyCount++] = b;
    }

    internal void Unregister(Rigidbody b)
    {
        int slot = b.Slot;
        if ((uint)slot >= (uint)_bodyCount || !ReferenceEquals(_bodies[slot], b)) return;
        _bodyVersion++;
        int last = --_bodyCount;
        if (slot != last)
        {
            _bodies[slot] = _bodies[last];
            _bodies[slot].Slot = slot;
        }
        _bodies[last] = null!;
        b.Slot = -1;
    }

    /// <summary>A volume was switched off, deactivated or destroyed: it leaves the world and its contacts end.</summary>
    internal void OnColliderDisabled(Collider c)
    {
        if (!IsRegistered(c)) return;
        int id = c.PhysicsId;
        RemoveSlot(c);
        if (_delivering)
        {
            if (_deferredCount == _deferred.Length) Array.Resize(ref _deferred, _deferred.Length * 2);
            _deferred[_deferredCount++] = (c, id);
            return;
        }
        EndContactsOf(id);
    }

    /// <summary>Takes every contact of volume <paramref name="id"/> out of the current pairs and delivers their exits.</summary>
    private void EndContactsOf(int id)
    {
        int start = _endingCount;
        var pairs = _pairs;
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            ref var p = ref pairs.Items[i];
            if (p.IdA == id || p.IdB == id)
            {
                if (!p.Dead)
                {
                    if (_endingCount == _ending.Length) Array.Resize(ref _ending, _ending.Length * 2);
                    _ending[_endingCount++] = p;
                }
                continue;
            }
            if (kept != i) { pairs.Items[kept] = p; pairs.Keys[kept] = pairs.Keys[i]; }
            kept++;
        }
        for (int i = kept; i < pairs.Count; i++) pairs.Items[i] = default;
        pairs.Count = kept;

        int end = _endingCount;
        for (int i = start; i < end; i++)
        {
            var p = _ending[i];
            Deliver(p.A, p.B, false);
        }
        for (int i = start; i < end; i++) _ending[i] = default;
        _endingCount = start;
    }

    // --------------------------------------------------------------- interpolated poses

    /// <summary>Notes the pose of every interpolated body before a step's callbacks move it.</summary>
    internal void NotePosesBeforeStep()
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            var b = _bodies[i];
            if (!b.Interpolate || b.IsDestroyed) continue;
            b.StepFromPosition = b.Node.Position;
            b.StepFromRotation = b.Node.Rotation;
        }
    }

    /// <summary>Notes the pose every interpolated body reached with the frame's steps.</summary>
    internal void NotePosesAfterSteps(int steps)
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            var b = _bodies[i];
            if (!b.Interpolate || b.IsDestroyed) continue;
            if (steps == 0 && b.HasStepPoses) continue;
            var p = b.Node.Position; var r = b.Node.Rotation;
            if (steps == 0) { b.StepFromPosition = p; b.StepFromRotation = r; }
            b.StepToPosition = p;
            b.StepToRotation = r;
            b.HasStepPoses = true;
        }
    }

    /// <summary>
    /// Puts every interpolated body at <paramref name="t"/> (0 to 1) between its last two steps
    /// for the picture. A body that was placed outside the steps since (a teleport, a parking)
    /// shows where it was placed; its next steps start from there.
    /// </summary>
    internal void ShowBlendedPoses(float t)
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            var b = _bodies[i];
            if (!b.Interpolate || !b.HasStepPoses || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            var node = b.Node;
            if (node.Position != b.StepToPosition || node.Rotation != b.StepToRotation)
            {
                b.HasStepPoses = false;
                continue;
            }
            node.Position = Vector3.Lerp(b.StepFromPosition, b.StepToPosition, t);
            node.Rotation = Quaternion.Slerp(b.StepFromRotation, b.StepToRotation, t);
            b.ShowsBlend = true;
        }
    }

    /// <summary>Puts the bodies blended for the picture back at their stepped pose.</summary>
    internal void RestoreSteppedPoses()
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            var b = _bodies[i];
            if (!b.ShowsBlend) continue;
            b.ShowsBlend = false;
            if (b.IsDestroyed) continue;
            b.Node.Position = b.StepToPosition;
            b.Node.Rotation = b.StepToRotation;
        }
    }

    // --------------------------------------------------------------- the step

    /// <summary>One fixed step: bodies move, then contacts are found and their changes delivered.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            var b = _bodies[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            try { b.Integrate(dt, Gravity); }
            catch (Exception ex) { Log.Exception(ex); }
        }

        GatherShapes();
        FindContacts();
        DiffAndSwap();
        DeliverStepEvents();
    }

    /// <summary>
    /// Takes the world shape, bounds and owner of every volume that takes part in contacts. Volumes
    /// that left the scene without the world being told (a safety net: the scene normally reports
    /// every switch-off) end their contacts here, at the next step at the latest.
    /// </summary>
    private void GatherShapes()
    {
        int n = _colliderCount;
        if (_live.Length < n)
        {
            int size = Math.Max(n, _live.Length * 2);
            Array.Resize(ref _live, size);
            Array.Resize(ref _shapes, size);
            Array.Resize(ref _bounds, size);
            Array.Resize(ref _owners, size);
            Array.Resize(ref _ids, size);
            Array.Resize(ref _layers, size);
            Array.Resize(ref _touches, size);
        }
        int count = 0, stale = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                if (stale == _stale.Length) Array.Resize(ref _stale, _stale.Length * 2);
                _stale[stale++] = c;
                continue;
            }
            if (c is MeshCollider) continue;
            ref var shape = ref _shapes[count];
            c.ComputeShape(c.Node.WorldMatrix, out shape);
            _live[count] = c;
            _bounds[count] = new Aabb(shape.Min, shape.Max);
            _owners[count] = c.ContactOwner(_bodyVersion);
            _ids[count] = c.IsTrigger ? c.PhysicsId : -c.PhysicsId;
            int layer = c.Node.Layer;
            _layers[count] = layer;
            _touches[count] = _layerContacts[layer];
            count++;
        }
        for (int i = count; i < _liveCount; i++) { _live[i] = null!; _owners[i] = null!; }
        _liveCount = count;
        for (int i = 0; i < stale; i++)
        {
            OnColliderDisabled(_stale[i]);
            _stale[i] = null!;
        }
    }

    private void FindContacts()
    {
        _building.Clear();
        int n = _liveCount;
        if (Broadphase == ContactBroadphase.Grid)
        {
            _grid.FindPairs(_bounds.AsSpan(0, n), _layers.AsSpan(0, n), _touches.AsSpan(0, n), _candidates);
            var items = _candidates.Items;
            for (int k = 0; k < _candidates.Count; k += 2) TestPair(items[k], items[k + 1]);
        }
        else
        {
            for (int a = 0; a < n; a++)
                for (int b = a + 1; b < n; b++)
                    if (_bounds[a].Overlaps(_bounds[b]) && (_touches[a] & (1u << _layers[b])) != 0) TestPair(a, b);
        }
        _building.Sort();
    }

    private void TestPair(int a, int b)
    {
        if (ReferenceEquals(_owners[a], _owners[b])) return;
        int ia = _ids[a], ib = _ids[b];
        if (ia < 0 && ib < 0) return; // neither is a trigger
        if (!ShapeOverlap.Overlaps(_shapes[a], _shapes[b])) return;
        ia = Math.Abs(ia);
        ib = Math.Abs(ib);
        if (ia < ib) _building.Add(_live[a], ia, _live[b], ib);
        else _building.Add(_live[b], ib, _live[a], ia);
    }

    private void DiffAndSwap()
    {
        _eventCount = 0;
        var prev = _pairs;
        var cur = _building;
        int i = 0, j = 0;
        while (i < prev.Count || j < cur.Count)
        {
            long pk = i < prev.Count ? prev.Keys[i] : long.MaxValue;
            long ck = j < cur.Count ? cur.Keys[j] : long.MaxValue;
            if (pk == ck) { i++; j++; continue; }
            if (pk < ck)
            {
                if (!prev.Items[i].Dead) AddEvent(new ContactEvent(prev.Items[i], -1));
                i++;
            }
            else
            {
                AddEvent(new ContactEvent(cur.Items[j], j));
                j++;
            }
        }
        _pairs = cur;
        _building = prev;
        _building.Clear();
    }

    private void AddEvent(in ContactEvent e)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = e;
    }

    private void DeliverStepEvents()
    {
        if (_eventCount == 0) return;
        _delivering = true;
        try
        {
            for (int i = 0; i < _eventCount; i++)
            {
                ref var e = ref _events[i];
                if (e.Index < 0) Deliver(e.Pair.A, e.Pair.B, false);
            }
            for (int i = 0; i < _eventCount; i++)
            {
                ref var e = ref _events[i];
                if (e.Index < 0) continue;
                // A callback of this step may have switched one of the two off already: then
                // the pair never began and will not end either.
                if (!StillRegistered(e.Pair.A, e.Pair.IdA) || !StillRegistered(e.Pair.B, e.Pair.IdB))
                {
                    _pairs.Items[e.Index].Dead = true;
                    continue;
                }
                Deliver(e.Pair.A, e.Pair.B, true);
            }
        }
        finally
        {
            _delivering = false;
            for (int i = 0; i < _eventCount; i++) _events[i] = default;
            _eventCount = 0;
        }

        for (int i = 0; i < _deferredCount; i++)
        {
            int id = _deferred[i].Id;
            _deferred[i] = default;
            EndContactsOf(id);
        }
        _deferredCount = 0;
        _pairs.RemoveDead();
    }

    private bool StillRegistered(Collider c, int id) => IsRegistered(c) && c.PhysicsId == id;

    private void Deliver(Collider a, Collider b, bool enter)
    {
        _scene.DispatchTrigger(a, b, enter);
        _scene.DispatchTrigger(b, a, enter);
    }

    // --------------------------------------------------------------- ray casts

    /// <summary>
    /// The nearest volume the ray meets within <paramref name="maxDistance"/> among those whose
    /// node layer is in <paramref name="layerMask"/>. Trigger volumes count. A volume the ray
    /// starts inside is not hit.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (!PrepareRay(ray, ref maxDistance, out var o, out var d)) return false;
        bool found = false;
        int bestId = int.MaxValue;
        for (int i = 0; i < _colliderCount; i++)
        {
            var c = _colliders[i];
            if (!TestRay(c, o, d, maxDistance, layerMask, out var h)) continue;
            if (found && (h.Distance > hit.Distance || (h.Distance == hit.Distance && c.PhysicsId > bestId))) continue;
            hit = h;
            bestId = c.PhysicsId;
            found = true;
        }
        return found;
    }

    /// <summary>Every volume the ray meets within reach (see <see cref="Raycast"/>), nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        if (!PrepareRay(ray, ref maxDistance, out var o, out var d)) return Array.Empty<RaycastHit>();
        var hits = new List<(RaycastHit Hit, int Id)>();
        for (int i = 0; i < _colliderCount; i++)
        {
            var c = _colliders[i];
            if (TestRay(c, o, d, maxDistance, layerMask, out var h)) hits.Add((h, c.PhysicsId));
        }
        hits.Sort(static (x, y) => x.Hit.Distance != y.Hit.Distance ? x.Hit.Distance.CompareTo(y.Hit.Distance) : x.Id.CompareTo(y.Id));
        var result = new RaycastHit[hits.Count];
        for (int i = 0; i < result.Length; i++) result[i] = hits[i].Hit;
        return result;
    }

    private static bool PrepareRay(Ray ray, ref float maxDistance, out Vector3 o, out Vector3 d)
    {
        o = ray.Origin;
        d = ray.Direction;
        float len = d.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0f)) return false;
        d /= len;
        return true;
    }

    private static bool TestRay(Collider c, Vector3 o, Vector3 d, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (c.IsDestroyed || !c.IsActiveAndEnabled) return false;
        var node = c.Node;
        if ((layerMask & (1 << node.Layer)) == 0) return false;
        var world = node.LocalToWorld;
        c.ComputeShape(world, out var s);
        if (!ShapeRaycast.RayAabb(o, d, s.Min, s.Max, maxDistance)) return false;

        float t;
        Vector3 n;
        var uv = Vector2.Zero;
        int triangle = -1;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (!ShapeRaycast.Sphere(o, d, s.Center, s.Radius, out t, out n)) return false;
                break;
            case ShapeKind.Box:
                if (!ShapeRaycast.Box(o, d, s, out t, out n)) return false;
                break;
            case ShapeKind.Capsule:
                if (!ShapeRaycast.Capsule(o, d, s.P0, s.P1, s.Radius, out t, out n)) return false;
                break;
            default:
                var mesh = ((MeshCollider)c).EffectiveMesh;
                if (mesh is null) return false;
                if (!Matrix4x4.Invert(world, out var inverse)) return false;
                if (!ShapeRaycast.Mesh(o, d, mesh, world, inverse, maxDistance, out t, out n, out uv, out triangle)) return false;
                break;
        }
        if (t > maxDistance) return false;
        hit = new RaycastHit
        {
            Collider = c,
            Node = node,
            Point = o + d * t,
            Normal = n,
            Distance = t,
            TextureCoord = uv,
            TriangleIndex = triangle,
        };
        return true;
    }
}
