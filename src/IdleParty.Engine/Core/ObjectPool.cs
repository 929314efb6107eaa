using System.Numerics;

namespace IdleParty.Engine;

/// <summary>Optional hooks for pooled objects' components.</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}

/// <summary>
/// Spawns copies of templates and takes them back. A despawned copy is deactivated and kept; the next
/// spawn of the same template reuses it instead of building a new tree.
/// </summary>
public sealed class ObjectPool
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Stack<SceneObject>> _free = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> _origin = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _store;

    internal ObjectPool(EngineHost host) => _host = host;

    public int CreatedCount { get; private set; }
    public int FreeCount(string path) => _free.TryGetValue(ResourceStore.Normalize(path), out var s) ? s.Count : 0;

    private Transform Store
    {
        get
        {
            if (_store is null || _store.IsDestroyed)
            {
                _store = _host.CreateObject("[Pool]");
                _host.Scenes.KeepAcrossLoads(_store);
                _store.SetActive(false);
            }
            return _store.Transform;
        }
    }

    public SceneObject Spawn(string folder, string name, Transform? parent = null)
    {
        // Joined once per folder and name: damage numbers and hit effects spawn with every blow.
        if (!_joined.TryGetValue((folder, name), out var path))
            _joined[(folder, name)] = path = ResourceStore.Join(folder, name);
        return Spawn(path, Vector3.Zero, Quaternion.Identity, parent);
    }

    private readonly Dictionary<(string Folder, string Name), string> _joined = new();

    // Lists for the spawn and despawn hooks, lent one per call: a hook may spawn or despawn other objects.
    private readonly Stack<List<IPoolable>> _hookLists = new();

    private void CallHooks(SceneObject obj, bool spawned)
    {
        var hooks = _hookLists.Count > 0 ? _hookLists.Pop() : new List<IPoolable>();
        try
        {
            obj.GetComponentsInChildren(hooks, true);
            foreach (var p in hooks)
                if (spawned) p.OnSpawned();
                else p.OnDespawned();
        }
        finally
        {
            hooks.Clear();
            _hookLists.Push(hooks);
        }
    }

    /// <summary>Spawns a copy of the template at a world position and rotation.</summary>
    public SceneObject Spawn(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        path = ResourceStore.Normalize(path);
        SceneObject? obj = null;
        if (_free.TryGetValue(path, out var stack))
            while (stack.Count > 0 && obj is null)
            {
                var candidate = stack.Pop();
                if (candidate.IsAlive) obj = candidate;
            }
        if (obj is null)
        {
            obj = _host.Resources.Instantiate(path, Store);
            obj.SetActive(false);
            _origin[obj] = path;
            CreatedCount++;
        }
        obj.Transform.SetParent(parent, false);
        if (parent is null && obj.Scene != _host.Scenes.ActiveScene)
        {
            obj.Scene?.RemoveRoot(obj);
            obj.MoveToScene(_host.Scenes.ActiveScene);
            _host.Scenes.ActiveScene.AddRoot(obj);
        }
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.SetActive(true);
        CallHooks(obj, spawned: true);
        return obj;
    }

    /// <summary>Takes a copy back: deactivated and kept for reuse. Objects not from the pool are destroyed.</summary>
    public void Despawn(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        if (!_origin.TryGetValue(obj, out var path)) { _host.Destroy(obj); return; }
        if (!_free.TryGetValue(path, out var stack)) _free[path] = stack = new Stack<SceneObject>();
        if (stack.Contains(obj)) return;
        CallHooks(obj, spawned: false);
        obj.SetActive(false);
        obj.Transform.SetParent(Store, false);
        stack.Push(obj);
    }

    /// <summary>Despawns after a delay in game time.</summary>
    public void Despawn(SceneObject obj, float delaySeconds) => _host.Routines.Start(null, Later(obj, delaySeconds));

    private System.Collections.IEnumerator Later(SceneObject obj, float delay)
    {
        yield return new WaitSeconds(delay);
        Despawn(obj);
    }

    public bool IsPooled(SceneObject obj) => _origin.ContainsKey(obj);

    internal void Forget(SceneObject obj) => _origin.Remove(obj);
}
