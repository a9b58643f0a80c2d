using Rimbo.Engine.Input;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Time;
using Rimbo.Engine.Tweening;

namespace Rimbo.Engine.SceneGraph;

/// <summary>
/// One running scene: its node tree, the clock, input, randomness, physics, timers, routines
/// and tweens, and the frame loop that calls components. <see cref="Current"/> is the scene that
/// was built last; engine statics read it.
/// </summary>
public sealed class Scene
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private bool _iterating;
    private readonly List<Component> _addedWhileIterating = new();

    public Scene(ITimeSource? time = null, int seed = 0)
    {
        Clock = new Clock(time ?? new StopwatchTimeSource());
        Random = new RandomSource(seed == 0 ? Environment.TickCount : seed);
        Input = new InputState();
        Timers = new TimerScheduler(Clock);
        Routines = new RoutineRunner(Clock);
        Tweens = new TweenEngine(Clock);
        Physics = new PhysicsWorld(this);
        MainThread = new MainThreadQueue();
        Root = Node.CreateSceneRoot(this);
        Current = this;
    }

    /// <summary>The scene built last (or made current); what engine statics act on.</summary>
    public static Scene? Current { get; set; }

    public Node Root { get; }
    public Clock Clock { get; }
    public RandomSource Random { get; }
    public InputState Input { get; }
    public TimerScheduler Timers { get; }
    public RoutineRunner Routines { get; }
    public TweenEngine Tweens { get; }
    public PhysicsWorld Physics { get; }
    public MainThreadQueue MainThread { get; }

    /// <summary>Raised once per frame after the physics steps, right before Update (the UI routes input here).</summary>
    public event Action? BeforeUpdate;

    /// <summary>Raised once per frame after LateUpdate, before the end-of-frame destruction (render goes here).</summary>
    public event Action? FrameRendered;

    public bool IsPaused { get; private set; }
    public bool HasQuit { get; private set; }

    // --------------------------------------------------------------- building

    /// <summary>Creates a node at the scene root (or under <paramref name="parent"/>).</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(name);
        n.SetParent(parent ?? Root);
        return n;
    }

    /// <summary>Puts a detached tree into the scene under <paramref name="parent"/> (the root when null).</summary>
    public Node Add(Node tree, Node? parent = null)
    {
        tree.SetParent(parent ?? Root);
        return tree;
    }

    internal void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (_iterating) _addedWhileIterating.Add(c);
        else { c.ListIndex = _components.Count; _components.Add(c); }
        if (c.Node.ActiveInHierarchy) OnComponentActivated(c);
    }

    internal void OnComponentActivated(Component c)
    {
        if (c.IsDestroyed || !c.Registered || !c.Node.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c.Awake);
            if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c.OnEnable);
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
        }
    }

    internal void OnComponentDeactivated(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Safe(c.OnDisable);
        if (c is Collider col) Physics.OnColliderDisabled(col);
    }

    // --------------------------------------------------------------- finding

    /// <summary>The first active, enabled component of type T in the scene, or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t && (includeInactive || c.IsActiveAndEnabled)) return t;
        foreach (var c in _addedWhileIterating)
            if (!c.IsDestroyed && c is T t && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        foreach (var c in _addedWhileIterating)
            if (!c.IsDestroyed && c is T t && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    /// <summary>Finds a node by a path from the scene root, e.g. "Canvas/Menu".</summary>
    public Node? Find(string path) => Root.Find(path);

    // --------------------------------------------------------------- destruction

    /// <summary>Destroys a node (with its subtree) or a component at the end of this frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        if (obj is Node { IsSceneRoot: true }) throw new InvalidOperationException("The scene root cannot be destroyed.");
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null) return;
        if (delay <= 0) { Destroy(obj); return; }
        var host = Root.GetOrAddComponent<DelayedDestroyer>();
        Timers.Schedule(host, "destroy", () => Destroy(obj), delay, -1f);
    }

    private sealed class DelayedDestroyer : Component { }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c.OnDisable); }
        if (c is Collider col) Physics.OnColliderDisabled(col);
        if (c.Awoken) Safe(c.OnDestroy);
        Timers.Forget(c);
        Routines.StopAll(c);
        Tweens.KillOwner(c);
        c.IsDestroyed = true;
    }

    private void FlushDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case Node n: n.DestroyNow(); break;
                case Component c:
                    DestroyComponentNow(c);
                    c.Node?.RemoveComponentInternal(c);
                    break;
            }
        }
        if (_destroyQueue.Count > 0)
        {
            _destroyQueue.Clear();
            _components.RemoveAll(c => c.IsDestroyed);
            _pendingStart.RemoveAll(c => c.IsDestroyed);
        }
    }

    // --------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> seconds. The order, written once:
    /// 1. work posted by other threads (the main-thread queue);
    /// 2. Start for every component that became active since the last frame;
    /// 3. the physics steps this frame holds (0.02 s each): FixedUpdate on every component,
    ///    then the physics step, which moves bodies and reports trigger contacts that began or ended;
    /// 4. <see cref="BeforeUpdate"/> (UI input routing), then Update on every component;
    /// 5. named timers that are due, then routines, then tweens;
    /// 6. LateUpdate on every component;
    /// 7. <see cref="FrameRendered"/> (the host draws here);
    /// 8. objects destroyed during the frame are removed, and the input of the frame is cleared.
    /// The host fills the input before calling this. docs/ARCHITECTURE.md repeats this order.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        if (HasQuit) return;
        Current = this;
        MainThread.Drain();

        int steps = Clock.BeginFrame(unscaledDelta);
        RunStarts();

        for (int s = 0; s < steps; s++)
        {
            Clock.BeginFixedStep();
            Physics.NotePosesBeforeStep();
            ForEachLive(FrameCallbacks.FixedUpdate, static c => c.FixedUpdate());
            Physics.Step(Clock.FixedDeltaTime);
        }
        Clock.EndFixedSteps();
        Clock.AdvanceTime();
        Physics.NotePosesAfterSteps(steps);

        if (BeforeUpdate is { } beforeUpdate)
        {
            try { beforeUpdate(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        ForEachLive(FrameCallbacks.Update, static c => c.Update());
        Timers.Tick();
        Routines.Tick();
        Tweens.Tick();
        ForEachLive(FrameCallbacks.LateUpdate, static c => c.LateUpdate());

        // A drawing fault (a lost device, a shader the driver refuses) is logged like any
        // callback's, and the frame still ends: destruction and input must not stall behind it.
        if (FrameRendered is { } rendered)
        {
            Physics.ShowBlendedPoses(Clock.StepFraction);
            try { rendered(); }
            catch (Exception ex) { Log.Exception(ex); }
            finally { Physics.RestoreSteppedPoses(); }
        }
        FlushDestroyQueue();
        Input.EndFrame();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch) c.StartQueued = false;
        foreach (var c in batch)
        {
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) { continue; }
            c.Started = true;
            Safe(c.Start);
        }
    }

    private void ForEachLive(FrameCallbacks which, Action<Component> call)
    {
        _iterating = true;
        try
        {
            var list = _components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // The base callbacks are empty: skipping a type that keeps them changes nothing.
                if ((c.Overrides & which) == 0 || !c.Started || c.IsDestroyed || !c.EnabledCalled) continue;
                try { call(c); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            _iterating = false;
            if (_addedWhileIterating.Count > 0)
            {
                foreach (var c in _addedWhileIterating) { c.ListIndex = _components.Count; _components.Add(c); }
                _addedWhileIterating.Clear();
            }
        }
    }

    internal static void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Sends a trigger contact to every live component of the collider's node.</summary>
    internal void DispatchTrigger(Collider self, Collider other, bool enter)
    {
        var node = self.Node;
        if (node is null || node.IsDestroyed) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.EnabledCalled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    // --------------------------------------------------------------- application events

    public void Pause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled) Safe(() => c.OnApplicationPause(paused));
    }

    public void Quit()
    {
        if (HasQuit) return;
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled) Safe(c.OnApplicationQuit);
        HasQuit = true;
    }

    public int ComponentCount => _components.Count;
}
