namespace IdleParty.Engine;

/// <summary>
/// A node of the scene: a name, a transform, an active flag, a tag and a layer, and the components
/// that give it behaviour. Objects are made by <see cref="EngineHost.CreateObject"/> or from templates.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyQueued;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer index (see <see cref="Layers"/>), used by physics query masks.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public EngineHost Host { get; }
    public Scene? Scene { get; private set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>True while the object exists and is not queued for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !_destroyQueued;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    internal SceneObject(EngineHost host, string name, Transform transform, Scene? scene)
    {
        Host = host;
        Name = name;
        Transform = transform;
        transform.Object = this;
        Scene = scene;
        _activeInHierarchy = true;
    }

    public override string ToString() => Name;

    /// <summary>Adds a component. Its creation step runs now when the object is active (or at its first activation).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"object {Name} is destroyed");
        if (component.Object is not null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        Transform.NotifyChanged();
        if (_activeInHierarchy && !Host.IsConstructing) Host.Lifecycle.Activate(component);
        return component;
    }

    // Inlined so that the type test is made for the kind the caller names; called through shared generic
    // code it asks the runtime about T for every component it looks at.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of kind T on this object or below it (depth-first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into a list the caller reuses (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        Collect(this, into, includeInactive);

        // By index: the children as an interface would box their enumerator at every level.
        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o._activeInHierarchy) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            var children = o.Transform.Children;
            for (var i = 0; i < children.Count; i++) Collect(children[i].Object, into, inactive);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Activates or deactivates the object; components below it are enabled or disabled accordingly.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        var was = _activeInHierarchy;
        _activeSelf = active;
        Transform.NotifyChanged();
        RefreshActiveState(was);
    }

    internal void RefreshActiveState(bool wasActiveInHierarchy)
    {
        var now = _activeSelf && (Transform.Parent?.Object._activeInHierarchy ?? true);
        if (now == wasActiveInHierarchy && now == _activeInHierarchy) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool parentChainActive)
    {
        var now = _activeSelf && parentChainActive;
        var before = _activeInHierarchy;
        _activeInHierarchy = now;
        // Walked over copies, as enabling a component may add or remove components and children; the
        // copies are rented, since the pools spawn and despawn objects all through a battle.
        if (before != now && !Host.IsConstructing && _components.Count > 0)
        {
            var n = _components.Count;
            var components = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            _components.CopyTo(components);
            try
            {
                for (var i = 0; i < n; i++)
                {
                    if (now) Host.Lifecycle.Activate(components[i]);
                    else Host.Lifecycle.Deactivate(components[i]);
                }
            }
            finally
            {
                System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true);
            }
        }
        var children = Transform.Children;
        if (children.Count == 0) return;
        var count = children.Count;
        var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = children[i];
        try
        {
            for (var i = 0; i < count; i++) copy[i].Object.PropagateActive(now);
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy, clearArray: true);
        }
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Object.MoveToScene(scene);
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c)) Transform.NotifyChanged();
    }

    /// <summary>Walks this object and all objects below it, depth-first, parents first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.Object.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Slash-separated path of names from the scene root.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.Object.Path + "/" + Name;
}
