using System.Reflection;
using System.Reflection.Emit;
using Xunit.Abstractions;

namespace IdleParty.Game.Tests;

/// <summary>
/// Every folder of the game is its own namespace, and the folders form layers: a folder uses only folders of
/// the layers below its own, never one of its own layer or above. The check reads the compiled game, so a
/// fully qualified name or a type reached only inside a method body counts as much as a <c>using</c> line.
/// </summary>
public class FolderBoundaryTests(ITestOutputHelper output)
{
    private const string Root = "IdleParty.Game.";

    /// <summary>
    /// The layers, lowest first. Folders of one layer do not use each other; docs/architecture.md shows the
    /// same table, and a new folder must be placed here before the test passes.
    /// </summary>
    internal static readonly string[][] Layers =
    [
        ["Util"],
        ["Data"],
        ["Localization"],
        ["Player"],
        ["Combat"],
        ["Flow"],
        ["Presentation", "Ui.Framework"],
        ["Services"],
        ["Server"],
        ["Chat"],
        ["Ui.Screens"],
        ["Tutorial"],
        ["Content.Effects", "Content.Maps", "Content.Screens", "Content.Units"],
        ["Content.Tutorial", "Content.Ui"],
        ["Boot"],
    ];

    [Fact]
    public void Every_folder_uses_only_folders_of_the_layers_below_its_own()
    {
        var edges = FolderGraph.Edges(typeof(GameManager).Assembly);
        // A constant leaves no trace in the compiled code, so the source's using lines count as well.
        FolderGraph.AddSourceUsings(edges, FolderGraph.GameSourceDir());
        var wrong = FolderGraph.AgainstLayers(edges, Layers);
        foreach (var w in wrong) output.WriteLine(w);
        Assert.True(wrong.Count == 0, "folder references against the layer order:\n" + string.Join("\n", wrong));
    }

    public static TheoryData<string, string, string> Wrong_edges => new()
    {
        // Same layer: neither of the two may use the other, even though no loop results.
        { "Presentation", "Ui.Framework", "sideways" },
        { "Content.Ui", "Content.Tutorial", "sideways" },
        // Up: a lower folder naming an upper one.
        { "Player", "Flow", "up" },
        { "Util", "Boot", "up" },
        // A folder nobody placed in the order.
        { "Unplaced", "Util", "not in the layer order" },
    };

    [Theory]
    [MemberData(nameof(Wrong_edges))]
    public void A_reference_against_the_order_is_reported_with_its_example(string from, string to, string kind)
    {
        var edges = FolderGraph.Edges(typeof(GameManager).Assembly);
        Assert.Empty(FolderGraph.AgainstLayers(edges, Layers));
        edges.TryAdd(from, new Dictionary<string, string>());
        edges[from][to] = $"{from}.Sample uses {to}.Target";
        var report = Assert.Single(FolderGraph.AgainstLayers(edges, Layers));
        output.WriteLine(report);
        Assert.Contains($"{from} -> {to}", report);
        Assert.Contains(kind, report);
        Assert.Contains($"{from}.Sample uses {to}.Target", report);
    }

    [Fact]
    public void References_down_the_layers_pass_and_every_compiled_folder_is_placed()
    {
        var edges = new Dictionary<string, Dictionary<string, string>>
        {
            ["Boot"] = new() { ["Util"] = "x" },
            ["Ui.Screens"] = new() { ["Services"] = "x", ["Ui.Framework"] = "x", ["Presentation"] = "x" },
            ["Content.Tutorial"] = new() { ["Content.Screens"] = "x" },
        };
        Assert.Empty(FolderGraph.AgainstLayers(edges, Layers));
        // A folder that uses nothing is still named if the order leaves it out.
        Assert.Equal(["Lonely is not in the layer order"], FolderGraph.AgainstLayers(new() { ["Lonely"] = new() }, Layers));
        var placed = Layers.SelectMany(l => l).ToHashSet();
        Assert.Subset(placed, FolderGraph.Edges(typeof(GameManager).Assembly).Keys.ToHashSet());
    }

    [Fact]
    public void The_architecture_notes_show_the_same_layers_numbered_from_the_bottom()
    {
        // "| 10 | chat (`Chat`) | ..." : folder paths name the namespaces (game/ dropped, each part capitalised).
        var doc = Path.Combine(FolderGraph.GameSourceDir(), "..", "..", "docs", "architecture.md");
        var rows = File.ReadAllLines(doc)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\| ([\d.]+) \| ([^|]+) \|"))
            .Where(m => m.Success)
            .Select(m => (Number: m.Groups[1].Value, Folders: m.Groups[2].Value.Split(',').Select(f => Namespace(f.Trim().Split(' ')[0])).Order().ToArray()))
            .ToList();
        var expected = Layers.Select((folders, i) => ((i + 1).ToString(), folders.Order().ToArray())).Reverse().ToList();
        Assert.Equal(expected.Select(e => $"{e.Item1}: {string.Join(", ", e.Item2)}"), rows.Select(r => $"{r.Number}: {string.Join(", ", r.Folders)}"));

        static string Namespace(string path) => string.Join(".",
            path.Split('/').SkipWhile(p => p == "game").Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
    }

    [Fact]
    public void The_sources_are_found_wherever_the_build_output_lies()
    {
        // The test project records the source folder when it is built, so a binary folder outside the
        // repository (--artifacts-path) finds it too.
        var dir = FolderGraph.GameSourceDir();
        Assert.True(File.Exists(Path.Combine(dir, "IdleParty.Game.csproj")), dir);
    }

    /// <summary>The folder-to-folder references of the game assembly, each with one example.</summary>
    internal static class FolderGraph
    {
        private static readonly Dictionary<short, OpCode> Ops = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value);

        private static string? Folder(Type t)
        {
            while (t.IsNested) t = t.DeclaringType!;
            var ns = t.Namespace;
            return ns is not null && ns.StartsWith(Root, StringComparison.Ordinal) ? ns[Root.Length..] : null;
        }

        public static Dictionary<string, Dictionary<string, string>> Edges(Assembly asm)
        {
            var edges = new Dictionary<string, Dictionary<string, string>>();
            foreach (var t in asm.GetTypes())
            {
                var from = Folder(t);
                if (from is null) continue;
                edges.TryAdd(from, new Dictionary<string, string>());
                void Add(Type? used)
                {
                    if (used is null) return;
                    if (used.HasElementType) { Add(used.GetElementType()); return; }
                    if (used.IsGenericParameter) return;
                    if (used.IsGenericType && !used.IsGenericTypeDefinition)
                    {
                        Add(used.GetGenericTypeDefinition());
                        foreach (var a in used.GetGenericArguments()) Add(a);
                        return;
                    }
                    var to = Folder(used);
                    if (to is null || to == from || edges[from].ContainsKey(to)) return;
                    edges[from][to] = $"{from}.{Name(t)} uses {to}.{Name(used)}";
                }
                Add(t.BaseType);
                foreach (var i in t.GetInterfaces()) Add(i);
                foreach (var a in t.GetCustomAttributesData()) Add(a.AttributeType);
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                         BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(all)) { Add(f.FieldType); foreach (var a in f.GetCustomAttributesData()) Add(a.AttributeType); }
                foreach (var p in t.GetProperties(all)) Add(p.PropertyType);
                foreach (var e in t.GetEvents(all)) Add(e.EventHandlerType);
                foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                {
                    if (m is MethodInfo mi) Add(mi.ReturnType);
                    foreach (var p in m.GetParameters()) Add(p.ParameterType);
                    var body = m.GetMethodBody();
                    if (body is null) continue;
                    foreach (var l in body.LocalVariables) Add(l.LocalType);
                    foreach (var c in body.ExceptionHandlingClauses)
                        if (c.Flags == ExceptionHandlingClauseOptions.Clause) Add(c.CatchType);
                    foreach (var used in BodyReferences(m, body.GetILAsByteArray()!)) Add(used);
                }
            }
            return edges;
        }

        /// <summary>
        /// The game project's source folder, as the test project recorded it when it was built; binaries
        /// copied elsewhere look for the repository above them instead.
        /// </summary>
        public static string GameSourceDir()
        {
            var recorded = typeof(FolderBoundaryTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "GameSourceDir")?.Value;
            if (!string.IsNullOrEmpty(recorded) && File.Exists(Path.Combine(recorded, "IdleParty.Game.csproj")))
                return Path.GetFullPath(recorded);
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var game = Path.Combine(dir.FullName, "src", "IdleParty.Game");
                if (File.Exists(Path.Combine(dir.FullName, "IdleParty.slnx")) && Directory.Exists(game)) return game;
            }
            throw new DirectoryNotFoundException(
                $"the game's sources are neither in the folder recorded at build time ({recorded ?? "none"}) nor above {AppContext.BaseDirectory}");
        }

        private static readonly System.Text.RegularExpressions.Regex UsingLine =
            new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?IdleParty\.Game\.([\w.]+)\s*;", System.Text.RegularExpressions.RegexOptions.Multiline);
        private static readonly System.Text.RegularExpressions.Regex NamespaceLine =
            new(@"^namespace\s+IdleParty\.Game\.([\w.]+)", System.Text.RegularExpressions.RegexOptions.Multiline);

        /// <summary>Adds an edge for every using line of a game source file that names another folder's namespace.</summary>
        public static void AddSourceUsings(Dictionary<string, Dictionary<string, string>> edges, string gameDir)
        {
            var folders = edges.Keys.ToHashSet();
            foreach (var file in Directory.EnumerateFiles(gameDir, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(gameDir, file).Replace('\\', '/');
                if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
                var text = File.ReadAllText(file);
                var ns = NamespaceLine.Match(text);
                if (!ns.Success) continue;
                var from = ns.Groups[1].Value;
                edges.TryAdd(from, new Dictionary<string, string>());
                foreach (System.Text.RegularExpressions.Match u in UsingLine.Matches(text))
                {
                    // "using static Folder.Type" names a type: the folder is the longest known namespace prefix.
                    var to = u.Groups[1].Value;
                    while (!folders.Contains(to) && to.Contains('.')) to = to[..to.LastIndexOf('.')];
                    if (to == from || edges[from].ContainsKey(to)) continue;
                    edges[from][to] = $"{rel} has \"{u.Value.Trim()}\"";
                }
            }
        }

        private static string Name(Type t) => t.IsNested ? Name(t.DeclaringType!) + "+" + t.Name : t.Name;

        /// <summary>The types a method body names through its field, method and type tokens.</summary>
        private static IEnumerable<Type> BodyReferences(MethodBase m, byte[] il)
        {
            var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
            for (var i = 0; i < il.Length;)
            {
                short value = il[i] == 0xFE ? unchecked((short)(0xFE00 | il[i + 1])) : il[i];
                var op = Ops[value];
                i += op.Size;
                switch (op.OperandType)
                {
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                        var member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs)!;
                        if (member is Type type) yield return type;
                        else
                        {
                            yield return member.DeclaringType!;
                            if (member is MethodInfo { IsGenericMethod: true } gm)
                                foreach (var a in gm.GetGenericArguments()) yield return a;
                        }
                        i += 4;
                        break;
                    case OperandType.InlineSwitch:
                        i += 4 + 4 * BitConverter.ToInt32(il, i);
                        break;
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar: i += 1; break;
                    case OperandType.InlineVar: i += 2; break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR: i += 8; break;
                    default: i += 4; break;
                }
            }
        }

        /// <summary>
        /// One line per reference that does not go down the layers: to a folder of the same layer (sideways),
        /// to a higher one (up), or from or to a folder the order does not place; each with its example.
        /// </summary>
        public static List<string> AgainstLayers(Dictionary<string, Dictionary<string, string>> edges, string[][] layers)
        {
            var layerOf = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < layers.Length; i++)
                foreach (var folder in layers[i]) layerOf.Add(folder, i);
            var found = new List<string>();
            foreach (var (from, targets) in edges.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                if (!layerOf.ContainsKey(from) && targets.Count == 0) found.Add($"{from} is not in the layer order");
                foreach (var (to, example) in targets.OrderBy(t => t.Key, StringComparer.Ordinal))
                {
                    string? kind = null;
                    if (!layerOf.TryGetValue(from, out var a) || !layerOf.TryGetValue(to, out var b))
                        kind = $"{(layerOf.ContainsKey(from) ? to : from)} is not in the layer order";
                    else if (a == b) kind = "sideways: both are in one layer";
                    else if (b > a) kind = "up: the target is in a higher layer";
                    if (kind is not null) found.Add($"{from} -> {to} ({kind}): {example}");
                }
            }
            return found;
        }
    }
}
