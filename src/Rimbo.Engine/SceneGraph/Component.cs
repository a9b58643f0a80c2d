using System.Collections;
using Rimbo.Engine.Time;

namespace Rimbo.Engine.SceneGraph;

/// <summary>
/// Behaviour attached to a node. The scene calls, in this order over a component's life:
/// <see cref="Awake"/> when it first is active in a scene, <see cref="OnEnable"/>, <see cref="Start"/>
/// at the beginning of the first frame after that, then every frame <see cref="Update"/> and
/// <see cref="LateUpdate"/>, every physics step <see cref="FixedUpdate"/>, and
/// <see cref="OnDisable"/> / <see cref="OnDestroy"/> at the end. Timers and routines belong to
/// the component and end with it.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    /// <summary>The node carrying this component; set when it is added.</summary>
    public Node Node { get; internal set; } = null!;

    public Scene? Scene => Node?.Scene;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal bool Registered;
    internal int ListIndex = -1;

    /// <summary>Which of the per-frame callbacks this component's type overrides (see <see cref="FrameCallbacks"/>).</summary>
    internal readonly FrameCallbacks Overrides;

    protected Component() { Overrides = FrameCallbacksOf(GetType()); }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameCallbacks> OverridesByType = new();

    private static FrameCallbacks FrameCallbacksOf(Type type) => OverridesByType.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags =
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Overridden(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        var result = FrameCallbacks.None;
        if (Overridden(nameof(Update))) result |= FrameCallbacks.Update;
        if (Overridden(nameof(FixedUpdate))) result |= FrameCallbacks.FixedUpdate;
        if (Overridden(nameof(LateUpdate))) result |= FrameCallbacks.LateUpdate;
        return result;
    });

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node?.Scene is { } s)
            {
                if (value) s.OnComponentActivated(this);
                else s.OnComponentDeactivated(this);
            }
        }
    }

    /// <summary>Enabled and its node active in the scene.</summary>
    public bool IsActiveAndEnabled => _enabled && Node is not null && Node.ActiveInHierarchy && !IsDestroyed;

    public string Name => Node?.Name ?? GetType().Name;

    // --------------------------------------------------------------- callbacks

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>A trigger volume of this node started touching <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    /// <summary>A trigger volume of this node stopped touching <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>Called on the copy right after a template was cloned, to fix up what a plain copy cannot.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    // --------------------------------------------------------------- helpers

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    // --------------------------------------------------------------- named timers

    private Scene RequireScene => Node?.Scene ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene.");

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time, under <paramref name="name"/>.</summary>
    public void Invoke(string name, Action action, float delay) => RequireScene.Timers.Schedule(this, name, action, delay, -1f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float interval) =>
        RequireScene.Timers.Schedule(this, name, action, delay, Math.Max(interval, 0.0001f));

    /// <summary>Cancels every pending call of this component scheduled under <paramref name="name"/>.</summary>
    public void CancelInvoke(string name) => Node?.Scene?.Timers.Cancel(this, name);

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelInvoke() => Node?.Scene?.Timers.CancelAll(this);

    public bool IsInvoking(string name) => Node?.Scene?.Timers.IsPending(this, name) ?? false;
    public bool IsInvoking() => Node?.Scene?.Timers.IsPending(this, null) ?? false;

    // --------------------------------------------------------------- routines

    /// <summary>Starts a routine spread over frames. Yield null (next frame), <see cref="Wait"/> values or a nested routine.</summary>
    public Routine StartRoutine(IEnumerator routine) => RequireScene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) { if (routine is not null) Node?.Scene?.Routines.Stop(routine); }

    public void StopAllRoutines() => Node?.Scene?.Routines.StopAll(this);
}

/// <summary>The callbacks the scene makes every frame or physics step; a component whose type keeps the empty ones is passed over.</summary>
[Flags]
internal enum FrameCallbacks : byte
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
