using System.Text.Json;

namespace IdleParty.Engine;

/// <summary>Builds a fresh object tree: the builder fills a new root object with children and components.</summary>
public delegate void TemplateBuilder(SceneObject root);

/// <summary>
/// Templates registered under resource paths ("01_Prefab/UI/Page/InGamePage") and data assets.
/// Instantiating a template builds a new tree; the components' creation steps run once the whole
/// tree is built, so builders can set field values first.
/// </summary>
public sealed class ResourceStore
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, TemplateBuilder> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Transform>> _transformKinds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    /// <summary>Registrations shared by every host (content registers itself once per process).</summary>
    private static readonly Dictionary<string, (TemplateBuilder build, Func<Transform>? kind)> Global = new(StringComparer.Ordinal);

    internal ResourceStore(EngineHost host) => _host = host;

    public static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    public static string Join(string folder, string name) => Normalize(Normalize(folder) + "/" + name);

    /// <summary>Registers a template for every host of this process.</summary>
    public static void RegisterGlobal(string path, TemplateBuilder build, Func<Transform>? transformKind = null)
    {
        lock (Global) Global[Normalize(path)] = (build, transformKind);
    }

    public void RegisterTemplate(string path, TemplateBuilder build, Func<Transform>? transformKind = null)
    {
        path = Normalize(path);
        _templates[path] = build;
        if (transformKind is not null) _transformKinds[path] = transformKind;
    }

    public bool HasTemplate(string path)
    {
        path = Normalize(path);
        if (_templates.ContainsKey(path)) return true;
        lock (Global) return Global.ContainsKey(path);
    }

    public IEnumerable<string> TemplatePaths
    {
        get
        {
            var set = new SortedSet<string>(_templates.Keys, StringComparer.Ordinal);
            lock (Global) foreach (var k in Global.Keys) set.Add(k);
            return set;
        }
    }

    private bool TryGet(string path, out TemplateBuilder build, out Func<Transform>? kind)
    {
        if (_templates.TryGetValue(path, out build!)) { _transformKinds.TryGetValue(path, out kind); return true; }
        lock (Global)
        {
            if (Global.TryGetValue(path, out var g)) { build = g.build; kind = g.kind; return true; }
        }
        kind = null;
        return false;
    }

    /// <summary>Builds a new copy of a template, active, under the parent (or at the scene's top).</summary>
    public SceneObject Instantiate(string path, Transform? parent = null)
    {
        path = Normalize(path);
        if (!TryGet(path, out var build, out var kind))
            throw new KeyNotFoundException($"no template at resource path \"{path}\"");
        var name = path[(path.LastIndexOf('/') + 1)..];
        return _host.Construct(name, parent, kind, build);
    }

    public SceneObject? TryInstantiate(string path, Transform? parent = null) =>
        HasTemplate(path) ? Instantiate(path, parent) : null;

    /// <summary>Registers an in-memory asset (a sprite, a generated table, a settings object).</summary>
    public void RegisterAsset(string path, object asset) => _assets[Normalize(path)] = asset;

    /// <summary>An asset by path: a registered object, or a JSON file under the asset folder, read once.</summary>
    public T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (_assets.TryGetValue(path, out var a)) return a as T;
        var file = AssetFiles.FindFile(path, ".json");
        if (file is null) return null;
        var value = JsonSerializer.Deserialize<T>(File.ReadAllText(file), JsonOptions);
        if (value is not null) _assets[path] = value;
        return value;
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
