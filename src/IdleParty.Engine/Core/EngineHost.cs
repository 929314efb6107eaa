namespace IdleParty.Engine;

/// <summary>
/// A subsystem stepped by the host at fixed points of each frame (physics world, navigation,
/// animation, particles, widgets, audio). Override only the points needed.
/// </summary>
public abstract class EngineSystem
{
    public EngineHost Host { get; internal set; } = null!;
    /// <summary>Order among systems at each point (lower runs first).</summary>
    public virtual int Order => 0;
    public virtual void BeforeFrame() { }
    public virtual void PhysicsStep() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void EndFrame() { }
    public virtual void Shutdown() { }
}

/// <summary>
/// Runs the whole engine for one game: the clock, the random source, the scene tree, the component
/// lifecycle, routines, scenes, resources, the object pool, input and application events. A frame is
/// one call of <see cref="RunFrame"/>; tests step it headless with a fixed frame time, the desktop
/// window steps it with measured time.
/// </summary>
public sealed class EngineHost : IDisposable
{
    // Only the calling thread's host counts: two games may run side by side in one process, each on
    // its own thread or interleaved on one (each frame makes its host current).
    [ThreadStatic] private static EngineHost? _threadCurrent;

    /// <summary>The host of the calling thread: the one created, made current or stepped last on it.</summary>
    public static EngineHost Current => _threadCurrent ?? NoCurrent();

    // Out of line, so that the property above is small enough to inline where services are looked up.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static EngineHost NoCurrent() => throw new InvalidOperationException("no engine host on this thread");
    public static bool HasCurrent => _threadCurrent is not null;

    // One slot per kind of service, numbered on first use in the process: game code asks for its
    // managers many times a frame, and an array index is far cheaper than a look-up by type.
    private object?[] _services = new object?[64];
    private static int _serviceKinds;
    private static class ServiceKind<T> { public static readonly int Index = Interlocked.Increment(ref _serviceKinds) - 1; }

    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<EngineSystem> _systems = new();
    // The frame walks this copy, so a system added during a step (a component's first use of one) is safe.
    private EngineSystem[] _frameSystems = Array.Empty<EngineSystem>();
    private double _physicsAccumulator;
    internal int _constructing;

    public Clock Clock { get; }
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public ResourceStore Resources { get; }
    public ObjectPool Pool { get; }
    public InputState Input { get; } = new();
    public Application App { get; }
    public IDevice? Device { get; set; }
    private bool? _drawsWidgets;
    /// <summary>
    /// Whether anything looks at the widgets as drawn: true with a device that paints the frames, false
    /// headless unless set (a test of how labels read). Checks that only serve the eye (a label's contrast
    /// against what is behind it) skip themselves where this is false.
    /// </summary>
    public bool DrawsWidgets { get => _drawsWidgets ?? Device is not null; set => _drawsWidgets = value; }
    internal Lifecycle Lifecycle { get; }
    public bool IsConstructing => _constructing > 0;
    /// <summary>
    /// Counts changes to what the widgets show: their rectangles, tree, active and enabled flags, and the
    /// colours, sprites and fills of their images. Work that reads the drawn widgets (a label's check of
    /// what lies behind it) can skip itself while the count stays the same.
    /// </summary>
    public long WidgetChanges { get; internal set; }
    /// <summary>Number of components that receive per-frame updates.</summary>
    public int UpdatingComponents => Lifecycle.UpdateCount;
    /// <summary>Largest number of physics steps one frame may run.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 17;

    public EngineHost(int seed = 12345, DateTime? startUtc = null)
    {
        Clock = new Clock(startUtc);
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(Clock);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(this);
        Pool = new ObjectPool(this);
        App = new Application(this);
        _threadCurrent = this;
    }

    /// <summary>Makes this host the current one of the calling thread.</summary>
    public void MakeCurrent() => _threadCurrent = this;

    /// <summary>
    /// Makes this host current until the returned scope is disposed, then restores the thread's previous host
    /// (for code that works on one host while another runs on the same thread).
    /// </summary>
    public CurrentScope Enter()
    {
        var previous = _threadCurrent;
        _threadCurrent = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly EngineHost? _previous;
        internal CurrentScope(EngineHost? previous) => _previous = previous;
        public void Dispose() => _threadCurrent = _previous;
    }

    // ---- per-host services: state that belongs to one game rather than to the process ----

    /// <summary>The service of kind T registered on this host, or null.</summary>
    // Inlined so that a caller naming its kind reads the slot number as a constant: called through shared
    // generic code instead, every look-up first asks the runtime for T's static storage.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetService<T>() where T : class
    {
        var i = ServiceKind<T>.Index;
        var slots = _services;
        // Only a T is ever stored in T's slot.
        return i < slots.Length ? System.Runtime.CompilerServices.Unsafe.As<T>(slots[i]) : null;
    }

    private void PutService<T>(T? service) where T : class
    {
        var i = ServiceKind<T>.Index;
        if (i >= _services.Length)
        {
            if (service is null) return;
            Array.Resize(ref _services, Math.Max(i + 1, _services.Length * 2));
        }
        _services[i] = service;
    }

    /// <summary>The service of kind T, created by <paramref name="create"/> and registered on first use.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T GetOrAddService<T>(Func<T> create) where T : class => GetService<T>() ?? AddService(create);

    // The first use of a kind, kept out of line so the look-up above stays small enough to inline.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private T AddService<T>(Func<T> create) where T : class
    {
        var made = create() ?? throw new InvalidOperationException($"the factory of {typeof(T).Name} gave nothing");
        // The factory may itself have registered one (a constructor that registers itself); keep that one.
        if (GetService<T>() is { } registered) return registered;
        PutService(made);
        return made;
    }

    /// <summary>Registers (or, with null, removes) the service of kind T.</summary>
    public void SetService<T>(T? service) where T : class
    {
        PutService(service);
    }

    /// <summary>The calling thread's host's service of kind T; null when there is no host or no such service.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T? CurrentService<T>() where T : class => _threadCurrent?.GetService<T>();

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Host = this;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _frameSystems = _systems.ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    /// <summary>Creates an empty object under the parent, or at the top of the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => CreateObject(name, parent, null);

    public SceneObject CreateObject<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new() =>
        CreateObject(name, parent, static () => new TTransform());

    public SceneObject CreateObject(string name, Transform? parent, Func<Transform>? transformKind)
    {
        var t = transformKind?.Invoke() ?? new Transform();
        var scene = parent?.Object.Scene ?? Scenes.ActiveScene;
        var obj = new SceneObject(this, name, t, scene);
        if (parent is not null)
        {
            t._parent = parent;
            parent._children.Add(t);
            obj._activeInHierarchy = parent.Object.ActiveInHierarchy;
            parent.NotifyChanged();
        }
        else scene.AddRoot(obj);
        return obj;
    }

    /// <summary>Builds a tree with a builder and then runs its components' creation steps.</summary>
    internal SceneObject Construct(string name, Transform? parent, Func<Transform>? kind, TemplateBuilder build)
    {
        _constructing++;
        SceneObject root;
        try
        {
            root = CreateObject(name, parent, kind);
            build(root);
        }
        finally { _constructing--; }
        if (_constructing == 0 && root.ActiveInHierarchy) ActivateTree(root);
        return root;
    }

    private void ActivateTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        foreach (var c in obj.Components.ToArray()) Lifecycle.Activate(c);
        foreach (var child in obj.Transform.Children.ToArray()) ActivateTree(child.Object);
    }

    /// <summary>Builds an object tree in code, like a template that is used once.</summary>
    public SceneObject Build(string name, TemplateBuilder build, Transform? parent = null) => Construct(name, parent, null, build);

    /// <summary>Queues an object and everything below it for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj._destroyQueued) return;
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Lifecycle.Destroy(c);
        c.Object.RemoveComponent(c);
    }

    /// <summary>Destroys an object and its subtree now.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var o in obj.SelfAndDescendants().Reverse())
        {
            foreach (var c in o.Components.ToArray()) Lifecycle.Destroy(c);
            o.IsDestroyed = true;
            Pool.Forget(o);
        }
        var parent = obj.Transform.Parent;
        if (parent is not null) { parent._children.Remove(obj.Transform); parent.NotifyChanged(); }
        else obj.Scene?.RemoveRoot(obj);
        obj.Transform._parent = null;
    }

    /// <summary>Runs one whole frame: update, draw (when a device is attached) and end of frame.</summary>
    public void RunFrame(float unscaledDelta)
    {
        Update(unscaledDelta);
        Device?.Render(this);
        EndFrame();
    }

    /// <summary>Everything of a frame before drawing: loads, starts, physics steps, updates, routines, late updates.</summary>
    public void Update(float unscaledDelta)
    {
        _threadCurrent = this;
        Clock.BeginFrame(unscaledDelta);
        var profile = Profile;
        if (profile is not null)
        {
            UpdateProfiled(profile);
            return;
        }
        foreach (var s in _frameSystems) s.BeforeFrame();
        Scenes.Tick();
        Lifecycle.RunPendingStarts();

        RunPhysicsSteps(null);

        Lifecycle.RunPendingStarts();
        Lifecycle.Update();
        foreach (var s in _frameSystems) s.Update();
        Routines.RunFramePhase();
        Lifecycle.LateUpdate();
        foreach (var s in _frameSystems) s.LateUpdate();
    }

    /// <summary>The fixed steps this frame's time pays for (at most <see cref="MaxPhysicsStepsPerFrame"/>).</summary>
    private void RunPhysicsSteps(HostProfile? p)
    {
        _physicsAccumulator += Clock.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= Clock.FixedDeltaTime - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= Clock.FixedDeltaTime;
            steps++;
            Clock.InPhysicsStep = true;
            try
            {
                if (p is null)
                {
                    Lifecycle.PhysicsStep();
                    foreach (var s in _frameSystems) s.PhysicsStep();
                    Routines.RunPhysicsPhase();
                }
                else
                {
                    p.Time(this, "Lifecycle.PhysicsStep", static h => h.Lifecycle.PhysicsStep());
                    foreach (var s in _frameSystems) p.Time(s, "PhysicsStep", static x => x.PhysicsStep());
                    p.Time(this, "Routines.Physics", static h => h.Routines.RunPhysicsPhase());
                }
            }
            finally
            {
                Clock.InPhysicsStep = false;
                Clock.FixedTime += Clock.FixedDeltaTime;
            }
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = 0;
    }

    /// <summary>When set, each frame's phases and systems are timed into it (for benchmarks and reports).</summary>
    public HostProfile? Profile { get; set; }

    /// <summary>The same frame as <see cref="Update"/>, each part timed.</summary>
    private void UpdateProfiled(HostProfile p)
    {
        foreach (var s in _frameSystems) p.Time(s, "BeforeFrame", static x => x.BeforeFrame());
        p.Time(this, "Scenes.Tick", static h => h.Scenes.Tick());
        p.Time(this, "Lifecycle.Starts", static h => h.Lifecycle.RunPendingStarts());
        RunPhysicsSteps(p);
        p.Time(this, "Lifecycle.Starts", static h => h.Lifecycle.RunPendingStarts());
        p.Time(this, "Lifecycle.Update", static h => h.Lifecycle.Update());
        foreach (var s in _frameSystems) p.Time(s, "Update", static x => x.Update());
        p.Time(this, "Routines.Frame", static h => h.Routines.RunFramePhase());
        p.Time(this, "Lifecycle.LateUpdate", static h => h.Lifecycle.LateUpdate());
        foreach (var s in _frameSystems) p.Time(s, "LateUpdate", static x => x.LateUpdate());
    }

    /// <summary>After drawing: end-of-frame routines, queued destruction, one-frame input reset.</summary>
    public void EndFrame()
    {
        Routines.RunEndOfFramePhase();
        foreach (var s in _frameSystems) s.EndFrame();
        if (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
        Input.EndFrame();
    }

    /// <summary>Runs frames of a fixed length, for tests and headless play.</summary>
    public void RunFrames(int count, float delta = 1f / 60f)
    {
        for (var i = 0; i < count; i++) RunFrame(delta);
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100000, float delta = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(delta);
        }
        return condition();
    }

    /// <summary>All objects of the active scene and the kept scene, depth-first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in Scenes.Persistent.RootObjects.ToArray()) foreach (var o in r.SelfAndDescendants()) yield return o;
        foreach (var r in Scenes.ActiveScene.RootObjects.ToArray()) foreach (var o in r.SelfAndDescendants()) yield return o;
    }

    /// <summary>The first active component of kind T anywhere in the loaded scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<T>() is { } c) return c;
        return null;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var o in AllObjects()) if (o.Name == name) return o;
        return null;
    }

    public void Dispose()
    {
        foreach (var s in _systems) s.Shutdown();
        Device?.Dispose();
        Device = null;
        Array.Clear(_services);
        if (_threadCurrent == this) _threadCurrent = null;
    }
}
