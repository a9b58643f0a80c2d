using System.Numerics;

namespace Rimbo.Engine.SceneGraph;

/// <summary>
/// A node of the scene graph: a name, an active flag, a place among its siblings, a local
/// transform and a list of components. The world is left-handed with y up; Euler angles are in
/// degrees and apply in the order z, x, y (roll, pitch, yaw).
/// </summary>
public sealed class Node : EngineObject
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    // Each flag, when set, is set on every descendant too; so marking stops at a node that has both.
    private bool _worldDirty = true;
    private bool _rotationDirty = true;
    private bool _worldIsIdentity = true; // of _world as last rebuilt
    private bool _activeSelf = true;
    private int _layer;

    public Node(string name = "Node") { Name = name; }

    public string Name { get; set; }

    /// <summary>Physics and ray-cast layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public string Tag { get; set; } = "";

    public Node? Parent { get; private set; }

    /// <summary>The scene this node lives in, or null for a template or a detached tree.</summary>
    public Scene? Scene { get; private set; }

    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; for a scene node also not destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (Scene is not null)
        {
            foreach (var c in _components.ToArray())
            {
                if (now) Scene.OnComponentActivated(c);
                else Scene.OnComponentDeactivated(c);
            }
        }
        foreach (var child in _children.ToArray()) child.RefreshActive();
    }

    // ---------------------------------------------------------------- hierarchy

    public int SiblingIndex
    {
        get => Parent is null ? 0 : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null) return;
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: the scene root of its scene).
    /// With <paramref name="keepWorld"/> the world position, rotation and scale stay as they are.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = false)
    {
        if (parent is null && Scene is not null && Parent != Scene.Root) parent = Scene.Root;
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A node cannot become its own descendant.");

        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        var newScene = parent?.Scene;
        if (!ReferenceEquals(newScene, Scene))
        {
            // Entering a scene: the activity flags must be right before the components are
            // registered, since registration wakes exactly the active ones.
            RecomputeActiveDetached();
            AttachToScene(newScene);
        }
        else RefreshActive();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal bool IsSceneRoot { get; private set; }

    internal static Node CreateSceneRoot(Scene scene)
    {
        var root = new Node("SceneRoot") { IsSceneRoot = true };
        root.Scene = scene;
        return root;
    }

    private void AttachToScene(Scene? scene)
    {
        if (Scene is not null && scene is null)
            throw new InvalidOperationException("A scene node leaves its scene only by being destroyed.");
        Scene = scene;
        // By index: Awake and OnEnable may add components and children, which join as they come.
        if (scene is not null)
            for (int i = 0; i < _components.Count; i++) scene.Register(_components[i]);
        for (int i = 0; i < _children.Count; i++)
            if (!ReferenceEquals(_children[i].Scene, scene)) _children[i].AttachToScene(scene);
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Armature/MAIN_BONE/Bone_mouth".</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in current!._children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for a node by name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Node other)
    {
        for (var p = this; p is not null; p = p.Parent) if (ReferenceEquals(p, other)) return true;
        return false;
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>This node's component of type <typeparamref name="T"/>, added first when it has none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node is not null) throw new InvalidOperationException("The component already has a node.");
        component.Node = this;
        _components.Add(component);
        Scene?.Register(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in _children)
        {
            if (child.IsDestroyed) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this node or on the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>Scale, then rotation, then translation, as one matrix (built entry by entry).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // The rows of the rotation matrix scaled by the scale along each axis, with the
            // position as the last row: what scale x rotation x translation gives, without the products.
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            float sx = _localScale.X, sy = _localScale.Y, sz = _localScale.Z;
            m.M11 *= sx; m.M12 *= sx; m.M13 *= sx;
            m.M21 *= sy; m.M22 *= sy; m.M23 *= sy;
            m.M31 *= sz; m.M32 *= sz; m.M33 *= sz;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return m;
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty) RebuildWorld();
            return _world;
        }
    }

    /// <summary>The world matrix in place, brought up to date first (saves copying it for hot loops).</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty) RebuildWorld();
            return ref _world;
        }
    }

    private void RebuildWorld()
    {
        var parent = Parent;
        if (parent is null) _world = LocalMatrix;
        else
        {
            if (parent._worldDirty) parent.RebuildWorld();
            // Under a parent placed at the origin unturned and unscaled (the scene root) the
            // product would give the local matrix back: skip it.
            if (parent._worldIsIdentity) _world = LocalMatrix;
            else _world = LocalMatrix * parent._world;
        }
        _worldIsIdentity = _world.IsIdentity;
        _worldDirty = false;
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get
        {
            if (_worldDirty) RebuildWorld();
            return _world.Translation;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_rotationDirty) RebuildRotation();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    private void RebuildRotation()
    {
        var parent = Parent;
        if (parent is null) _worldRotation = _localRotation;
        else
        {
            if (parent._rotationDirty) parent.RebuildRotation();
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
        }
        _rotationDirty = false;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Turns the node so that its forward (+z) points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    /// <summary>Rotates by Euler angles (degrees) in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    private void MarkDirty()
    {
        if (_worldDirty && _rotationDirty) return;
        _worldDirty = true;
        _rotationDirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // ---------------------------------------------------------------- destruction and cloning

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.DestroyNow();
        foreach (var c in _components.ToArray()) Scene?.DestroyComponentNow(c);
        foreach (var c in _components) c.IsDestroyed = true;
        Scene?.Tweens.KillOwner(this);
        ActiveInHierarchy = false;
        Parent?._children.Remove(this);
        Parent = null;
        _rotationDirty = true; // a detached node's rotation is its own again
        IsDestroyed = true;
    }

    /// <summary>A deep copy of this subtree (nodes and components with their settings), detached.</summary>
    public Node CloneTree() => Template.CloneTree(this);

    internal Node ShallowCopy()
    {
        var n = new Node(Name)
        {
            _layer = _layer, Tag = Tag, _activeSelf = _activeSelf,
            _localPosition = _localPosition, _localRotation = _localRotation, _localScale = _localScale,
        };
        return n;
    }

    internal void AdoptClone(Node child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void AdoptCloneComponent(Component c)
    {
        c.Node = this;
        _components.Add(c);
    }

    internal void RecomputeActiveDetached()
    {
        ActiveInHierarchy = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        foreach (var c in _children) c.RecomputeActiveDetached();
    }

    public override string ToString() => Name;
}
