using System.Collections;

namespace IdleParty.Engine;

/// <summary>A loaded scene: its index, name and top-level objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();
    public int Index { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;
    internal List<SceneObject> Roots => _roots;

    internal Scene(int index, string name) { Index = index; Name = name; }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Finds an object by a path whose first part is a root name, e.g. "Map/HeroPos/pos1".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.Object;
        }
        return null;
    }

    public override string ToString() => $"{Index}:{Name}";
}

/// <summary>How a scene is made: a name, optional background preparation and the build of its objects.</summary>
public sealed class SceneDefinition
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    /// <summary>Work spread over frames before activation; yields progress in [0, 1].</summary>
    public Func<IEnumerable<float>>? Prepare { get; init; }
    /// <summary>Creates the scene's objects once it is activated.</summary>
    public required Action<EngineHost, Scene> Build { get; init; }
}

/// <summary>A background scene load. Progress stops at 0.9 while activation is held.</summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal IEnumerator<float>? Preparation;
    internal SceneDefinition Definition = null!;
    public bool AllowSceneActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Loads scenes by index. Objects marked with <see cref="KeepAcrossLoads"/> live in a scene of their
/// own and survive every load; all other objects are destroyed when the next scene activates.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<int, SceneDefinition> _definitions = new();
    private readonly List<SceneLoadOperation> _loading = new();

    public Scene ActiveScene { get; private set; }
    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene Persistent { get; }
    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    /// <summary>Frames a background load takes at least, so that progress can be shown.</summary>
    public int MinimumLoadFrames { get; set; } = 3;

    internal SceneManager(EngineHost host)
    {
        _host = host;
        ActiveScene = new Scene(-1, "Empty") { IsLoaded = true };
        Persistent = new Scene(-2, "KeptAcrossLoads") { IsLoaded = true };
    }

    public void Register(SceneDefinition definition) => _definitions[definition.Index] = definition;
    public bool IsRegistered(int index) => _definitions.ContainsKey(index);

    /// <summary>Marks a top-level object (moved to the top when needed) to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        obj.Scene?.RemoveRoot(obj);
        obj.MoveToScene(Persistent);
        Persistent.AddRoot(obj);
    }

    /// <summary>Loads a scene at once, replacing the active one.</summary>
    public Scene LoadScene(int index)
    {
        var def = Get(index);
        if (def.Prepare is not null) foreach (var _ in def.Prepare()) { }
        return Activate(def);
    }

    /// <summary>Starts loading a scene in the background; it activates once done and allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(int index)
    {
        var def = Get(index);
        var op = new SceneLoadOperation { Definition = def, Preparation = Frames(def).GetEnumerator() };
        _loading.Add(op);
        return op;
    }

    private IEnumerable<float> Frames(SceneDefinition def)
    {
        var frames = 0;
        if (def.Prepare is not null)
            foreach (var p in def.Prepare()) { frames++; yield return Math.Clamp(p, 0f, 1f) * 0.9f; }
        for (; frames < MinimumLoadFrames; frames++) yield return 0.9f * (frames + 1) / MinimumLoadFrames;
    }

    private SceneDefinition Get(int index) =>
        _definitions.TryGetValue(index, out var d) ? d : throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");

    /// <summary>Advances background loads by one frame.</summary>
    internal void Tick()
    {
        for (var i = 0; i < _loading.Count; i++)
        {
            var op = _loading[i];
            if (op.Preparation is not null)
            {
                if (op.Preparation.MoveNext()) { op.Progress = Math.Min(op.Preparation.Current, 0.9f); continue; }
                op.Preparation = null;
                op.Progress = 0.9f;
            }
            if (!op.AllowSceneActivation) continue;
            _loading.RemoveAt(i--);
            Activate(op.Definition);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    private Scene Activate(SceneDefinition def)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) _host.DestroyImmediate(root);
        old.IsLoaded = false;
        SceneUnloaded?.Invoke(old);
        var scene = new Scene(def.Index, def.Name);
        ActiveScene = scene;
        def.Build(_host, scene);
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
