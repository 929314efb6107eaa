/*
 * Takes components from creation to destruction and walks those whose flags ask for per-frame
 * calls. Activate files a component in the lists its flags name and queues its start step for
 * RunPendingStarts; until that has run, the update, physics and late walks pass the component
 * over, while Broadcast does not. Progress is recorded in fields on the component itself, which is
 * how each step knows what is still due. Callbacks may add or remove components during a walk, and
 * ComponentList absorbs this by leaving holes until the outermost walk ends.
 */
namespace IdleParty.Engine;

/// <summary>
/// Keeps the lists of components that receive per-frame calls and runs their creation, enable,
/// start, disable and destroy steps in the documented order.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineHost _host;
    private readonly ComponentList _update = new(), _physics = new(), _late = new(), _app = new();
    private readonly List<Component> _pendingStart = new();

    public Lifecycle(EngineHost host) => _host = host;

    /// <summary>
    /// Disabled components count too, since only destruction takes one off the list; a hole counts
    /// until it is compacted.
    /// </summary>
    public int UpdateCount => _update.Count;

    /// <summary>Runs creation (once) and enable for a component whose object is active.</summary>
    public void Activate(Component c)
    {
        if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (!c._created)
        {
            // Set before OnCreate runs, so a nested Activate from inside it cannot create the
            // component or list it twice.
            c._created = true;
            if (c.Flags.Update) _update.Add(c);
            if (c.Flags.PhysicsStep) _physics.Add(c);
            if (c.Flags.LateUpdate) _late.Add(c);
            if (c.Flags.AppEvents) _app.Add(c);
            c.OnCreate();
            // OnCreate may have destroyed the component or deactivated its object, in which case
            // enabling must not follow.
            if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c._enabledCalled)
        {
            c._enabledCalled = true;
            c.OnEnable();
            if (!c._started && !c._startQueued) { c._startQueued = true; _pendingStart.Add(c); }
        }
    }

    public void Deactivate(Component c)
    {
        // Pairs each OnDisable with an earlier OnEnable; a component that was never enabled gets
        // neither.
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        _host.Routines.StopAll(c);
        c.OnDisable();
    }

    public void Destroy(Component c)
    {
        if (c._destroyed) return;
        Deactivate(c);
        if (c._created) c.OnDestroy();
        c.MarkDestroyed();
        // Deactivate already stopped the routines, but OnDisable or OnDestroy may have started new
        // ones.
        _host.Routines.StopAll(c);
        _update.Remove(c); _physics.Remove(c); _late.Remove(c); _app.Remove(c);
    }

    /// <summary>Calls the start step of every component enabled since the last call.</summary>
    public void RunPendingStarts()
    {
        // Count is read again on each turn, so a component enabled by another's OnBegin is started
        // in this same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // Cleared even when the start is skipped below, otherwise the next enable would not
            // queue it again.
            c._startQueued = false;
            if (c._started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // started on its next enable
            c._started = true;
            c.OnBegin();
        }
        _pendingStart.Clear();
    }

    public void Update()
    {
        if (_host.Profile is { } profile) Run(_update, static c => c.OnUpdate(), profile: profile, phase: "OnUpdate");
        else RunEach<UpdateCall>(_update);
    }

    public void PhysicsStep()
    {
        if (_host.Profile is { } profile) Run(_physics, static c => c.OnPhysicsStep(), profile: profile, phase: "OnPhysicsStep");
        else RunEach<PhysicsStepCall>(_physics);
    }

    public void LateUpdate()
    {
        if (_host.Profile is { } profile) Run(_late, static c => c.OnLateUpdate(), profile: profile, phase: "OnLateUpdate");
        else RunEach<LateUpdateCall>(_late);
    }

    // The per-frame walks call the step straight from a loop made for it (the struct kind lets the
    // compiler build one loop per step), rather than through a delegate per component.
    private interface IStepCall { static abstract void Call(Component c); }
    private struct UpdateCall : IStepCall { public static void Call(Component c) => c.OnUpdate(); }
    private struct PhysicsStepCall : IStepCall { public static void Call(Component c) => c.OnPhysicsStep(); }
    private struct LateUpdateCall : IStepCall { public static void Call(Component c) => c.OnLateUpdate(); }

    /// <summary>What <see cref="Run"/> does for started components without a profile.</summary>
    private static void RunEach<T>(ComponentList list) where T : struct, IStepCall
    {
        list.BeginIteration();
        // Array and count are taken once: components added during the walk wait for the next one.
        // If an add grows the list, this walk stays on the old array, where removals leave no
        // hole, so the destroyed check below is still needed.
        var items = list.Items;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null || !c._enabledCalled || c._destroyed || !c._started) continue;
            T.Call(c);
        }
        list.EndIteration();
    }

    public void Broadcast(Action<Component> call) => Run(_app, call, requireStarted: false);

    private static void Run(ComponentList list, Action<Component> call, bool requireStarted = true,
        HostProfile? profile = null, string phase = "")
    {
        list.BeginIteration();
        var items = list.Items;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null || !c._enabledCalled || c._destroyed) continue;
            if (requireStarted && !c._started) continue;
            if (profile is null) call(c);
            else profile.Time(c, phase, call);
        }
        list.EndIteration();
    }

    /// <summary>A list that tolerates removal while it is being walked (holes are compacted afterwards).</summary>
    private sealed class ComponentList
    {
        public Component?[] Items = new Component?[64];
        public int Count;
        /// <summary>
        /// Depth of nested walks; slots may move only at zero.
        /// </summary>
        private int _iterating;
        private bool _holes;
        private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);

        public void Add(Component c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            _index[c] = Count;
            Items[Count++] = c;
        }

        public void Remove(Component c)
        {
            // The index gives the slot without a search, and a component not in this list is
            // ignored, so Destroy can try all four lists.
            if (!_index.Remove(c, out var i)) return;
            Items[i] = null;
            _holes = true;
            if (_iterating == 0) Compact();
        }

        public void BeginIteration() => _iterating++;
        public void EndIteration() { if (--_iterating == 0 && _holes) Compact(); }

        /// <summary>
        /// Closes holes while keeping call order: A, hole, C becomes A, C, with C's index going
        /// from 2 to 1 and Count from 3 to 2.
        /// </summary>
        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < Count; r++)
            {
                var c = Items[r];
                if (c is null) continue;
                Items[w] = c;
                _index[c] = w;
                w++;
            }
            // Drops the leftover references past the new end, which would otherwise keep removed
            // components in memory.
            Array.Clear(Items, w, Count - w);
            Count = w;
            _holes = false;
        }
    }
}
