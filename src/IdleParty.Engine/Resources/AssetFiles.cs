namespace IdleParty.Engine;

/// <summary>
/// Read-only access to the data assets shipped beside the binaries (tables, settings, strings, fonts).
/// A resource path such as "02_Data/DataList" names a file or folder under <see cref="Root"/>;
/// paths are checked so that no caller can reach outside the asset folder.
/// </summary>
public static class AssetFiles
{
    /// <summary>The asset folder: "assets" beside the running binaries, the same for every game of the process.</summary>
    public static string Root { get; } = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>Full path of a resource path, refusing anything that leaves the asset folder.</summary>
    public static string Resolve(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) throw new ArgumentException("empty resource path");
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, resourcePath.Replace('\\', '/')));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"resource path leaves the asset folder: {resourcePath}");
        return full;
    }

    /// <summary>The first existing file among the resource path itself and the path with one of the extensions.</summary>
    public static string? FindFile(string resourcePath, params string[] extensions)
    {
        var full = Resolve(resourcePath);
        if (File.Exists(full)) return full;
        foreach (var ext in extensions)
        {
            var candidate = full + (ext.StartsWith('.') ? ext : "." + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static bool FolderExists(string resourcePath) => Directory.Exists(Resolve(resourcePath));

    /// <summary>Text of a resource (".json" and ".txt" are tried when the path has no extension).</summary>
    public static string ReadText(string resourcePath)
    {
        var file = FindFile(resourcePath, ".json", ".txt")
                   ?? throw new FileNotFoundException($"asset not found: {resourcePath}", Resolve(resourcePath));
        return File.ReadAllText(file);
    }

    public static byte[] ReadBytes(string resourcePath)
    {
        var file = FindFile(resourcePath) ?? throw new FileNotFoundException($"asset not found: {resourcePath}");
        return File.ReadAllBytes(file);
    }

    /// <summary>Files directly inside a resource folder, sorted by name so loads are repeatable.</summary>
    public static IReadOnlyList<string> ListFiles(string resourceFolder, string pattern = "*")
    {
        var dir = Resolve(resourceFolder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.GetFiles(dir, pattern);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}
