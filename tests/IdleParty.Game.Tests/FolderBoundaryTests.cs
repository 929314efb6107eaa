/*
 * Checks that the folder namespaces below IdleParty.Game form no loops. FolderGraph.Edges builds a
 * graph from the compiled assembly, AddSourceUsings adds what the source's using lines show, and
 * Cycles searches the result. The graph maps a using folder to the folders it uses, each with one
 * example sentence that ends up in the failure text. Edges must run first, because AddSourceUsings
 * takes its list of known folders from the graph's keys. The second test plants a reverse edge to
 * show that the search really reports a loop.
 */
using System.Reflection;
using System.Reflection.Emit;
using Xunit.Abstractions;

namespace IdleParty.Game.Tests;

/// <summary>
/// Every folder of the game is its own namespace, and the folders form layers: no folder may use one that
/// uses it back, directly or through others. The check reads the compiled game, so a fully qualified name or
/// a type reached only inside a method body counts as much as a <c>using</c> line.
/// </summary>
public class FolderBoundaryTests(ITestOutputHelper output)
{
    /// <summary>
    /// The trailing dot matters: types directly in IdleParty.Game belong to no folder and stay out
    /// of the graph, and the rest of the namespace is the folder name, so IdleParty.Game.Flow
    /// becomes "Flow".
    /// </summary>
    private const string Root = "IdleParty.Game.";

    [Fact]
    public void No_folder_namespace_uses_one_that_uses_it_back()
    {
        var edges = FolderGraph.Edges(typeof(GameManager).Assembly);
        // A constant leaves no trace in the compiled code, so the source's using lines count as well.
        FolderGraph.AddSourceUsings(edges, FolderGraph.GameSourceDir());
        var cycles = FolderGraph.Cycles(edges);
        foreach (var c in cycles) output.WriteLine(c);
        Assert.True(cycles.Count == 0, "folder cycles:\n" + string.Join("\n", cycles));
    }

    [Fact]
    public void A_reference_back_down_the_layers_is_reported_with_the_edge_that_closes_the_loop()
    {
        // Flow uses the player facade; a player type naming GameManager would close a loop.
        var edges = FolderGraph.Edges(typeof(GameManager).Assembly);
        // The planted edge closes a loop only if Flow already uses Player, so that is checked
        // first.
        Assert.Contains("Player", edges["Flow"].Keys);
        Assert.Contains("Util", edges["Player"].Keys);
        // Player -> Flow together with the existing Flow -> Player makes a loop. The example text
        // is made up and serves to recognise the report.
        edges["Player"]["Flow"] = "Player.Sample uses Flow.GameManager";
        var cycles = FolderGraph.Cycles(edges);
        var report = Assert.Single(cycles, c => c.Contains("Player.Sample uses Flow.GameManager"));
        output.WriteLine(report);
        Assert.Contains("closed by", report);
    }

    /// <summary>The folder-to-folder references of the game assembly, each with one example.</summary>
    internal static class FolderGraph
    {
        /// <summary>
        /// Maps each opcode's numeric value to its description, which gives BodyReferences the
        /// opcode's size and operand kind.
        /// </summary>
        private static readonly Dictionary<short, OpCode> Ops = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value);

        /// <summary>
        /// Returns the folder of a type, or null if it lies outside the game's folders. A nested
        /// type counts for the folder of its outermost type.
        /// </summary>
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
                // A folder that uses no other still gets an entry, so the key set lists every
                // folder that has a type.
                edges.TryAdd(from, new Dictionary<string, string>());
                // Records one used type, unpacking it until plain types remain. Null is accepted,
                // as for the base type of an interface.
                void Add(Type? used)
                {
                    if (used is null) return;
                    // Arrays, pointers and by-ref types are reduced to their element type, step by
                    // step: a ref Hero[] becomes Hero[] and then Hero.
                    if (used.HasElementType) { Add(used.GetElementType()); return; }
                    if (used.IsGenericParameter) return;
                    // A constructed generic counts as its definition plus each argument. For
                    // List<Hero>, List<> lies outside the game and is dropped, while Hero gives
                    // the edge.
                    if (used.IsGenericType && !used.IsGenericTypeDefinition)
                    {
                        Add(used.GetGenericTypeDefinition());
                        foreach (var a in used.GetGenericArguments()) Add(a);
                        return;
                    }
                    var to = Folder(used);
                    // Uses within one folder are no edges, and the first example found for a pair
                    // of folders is kept.
                    if (to is null || to == from || edges[from].ContainsKey(to)) return;
                    edges[from][to] = $"{from}.{Name(t)} uses {to}.{Name(used)}";
                }
                Add(t.BaseType);
                foreach (var i in t.GetInterfaces()) Add(i);
                foreach (var a in t.GetCustomAttributesData()) Add(a.AttributeType);
                // DeclaredOnly charges a member to the type that declares it; without it, a base
                // class's references would also be blamed on the folders of its subclasses.
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                         BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(all)) { Add(f.FieldType); foreach (var a in f.GetCustomAttributesData()) Add(a.AttributeType); }
                foreach (var p in t.GetProperties(all)) Add(p.PropertyType);
                foreach (var e in t.GetEvents(all)) Add(e.EventHandlerType);
                // Constructors are not part of GetMethods, so they are added here; Static in the
                // flags brings in static constructors too.
                foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                {
                    if (m is MethodInfo mi) Add(mi.ReturnType);
                    foreach (var p in m.GetParameters()) Add(p.ParameterType);
                    var body = m.GetMethodBody();
                    // Abstract and extern methods have no body to read; their signatures were
                    // already counted above.
                    if (body is null) continue;
                    foreach (var l in body.LocalVariables) Add(l.LocalType);
                    // Finally and filter clauses have no catch type, and asking them for one
                    // throws.
                    foreach (var c in body.ExceptionHandlingClauses)
                        if (c.Flags == ExceptionHandlingClauseOptions.Clause) Add(c.CatchType);
                    foreach (var used in BodyReferences(m, body.GetILAsByteArray()!)) Add(used);
                }
            }
            return edges;
        }

        /// <summary>The game project's source folder, found above the test's output folder.</summary>
        public static string GameSourceDir()
        {
            // Both the solution file and the game folder must be present at the same level. If the
            // climb ends without them the test fails with an exception, since skipping the source
            // would hide uses of constants.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var game = Path.Combine(dir.FullName, "src", "IdleParty.Game");
                if (File.Exists(Path.Combine(dir.FullName, "IdleParty.slnx")) && Directory.Exists(game)) return game;
            }
            throw new DirectoryNotFoundException("no IdleParty.slnx above " + AppContext.BaseDirectory);
        }

        /// <summary>
        /// Accepts global, static and alias forms and captures what follows IdleParty.Game. For
        /// "using static IdleParty.Game.Flow.GameManager;" the capture is "Flow.GameManager", which
        /// AddSourceUsings cuts back to "Flow". A plain "using IdleParty.Game;" names no folder and
        /// does not match.
        /// </summary>
        private static readonly System.Text.RegularExpressions.Regex UsingLine =
            new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?IdleParty\.Game\.([\w.]+)\s*;", System.Text.RegularExpressions.RegexOptions.Multiline);
        private static readonly System.Text.RegularExpressions.Regex NamespaceLine =
            new(@"^namespace\s+IdleParty\.Game\.([\w.]+)", System.Text.RegularExpressions.RegexOptions.Multiline);

        /// <summary>Adds an edge for every using line of a game source file that names another folder's namespace.</summary>
        public static void AddSourceUsings(Dictionary<string, Dictionary<string, string>> edges, string gameDir)
        {
            // A snapshot of the folders known from the assembly, used below to tell a namespace
            // from a type name at its end.
            var folders = edges.Keys.ToHashSet();
            foreach (var file in Directory.EnumerateFiles(gameDir, "*.cs", SearchOption.AllDirectories))
            {
                // Slashes are unified so that the bin/ and obj/ tests also work with Windows
                // paths. Those two folders hold build output, not the game's own source.
                var rel = Path.GetRelativePath(gameDir, file).Replace('\\', '/');
                if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
                var text = File.ReadAllText(file);
                var ns = NamespaceLine.Match(text);
                // A file whose namespace is not below IdleParty.Game belongs to no folder, so its
                // using lines are ignored.
                if (!ns.Success) continue;
                var from = ns.Groups[1].Value;
                edges.TryAdd(from, new Dictionary<string, string>());
                foreach (System.Text.RegularExpressions.Match u in UsingLine.Matches(text))
                {
                    // "using static Folder.Type" names a type: the folder is the longest known namespace prefix.
                    var to = u.Groups[1].Value;
                    while (!folders.Contains(to) && to.Contains('.')) to = to[..to.LastIndexOf('.')];
                    // An edge already found in the assembly keeps its example, so a using line
                    // supplies the text just for pairs that are new.
                    if (to == from || edges[from].ContainsKey(to)) continue;
                    edges[from][to] = $"{rel} has \"{u.Value.Trim()}\"";
                }
            }
        }

        private static string Name(Type t) => t.IsNested ? Name(t.DeclaringType!) + "+" + t.Name : t.Name;

        /// <summary>The types a method body names through its field, method and type tokens.</summary>
        private static IEnumerable<Type> BodyReferences(MethodBase m, byte[] il)
        {
            // Tokens inside generic code may refer to the type parameters of the enclosing type or
            // method, and resolving them needs these arguments as context.
            var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
            // Has no step of its own: each pass moves i over one opcode and its operand.
            // Instructions vary in length, so one wrong operand size would make everything after
            // it be misread.
            for (var i = 0; i < il.Length;)
            {
                // A first byte of 0xFE marks a two-byte opcode. The bytes FE 01 form 0xFE01, which
                // as a short is -511, the form OpCode.Value uses; a single byte such as 0x28 is
                // used as it is.
                short value = il[i] == 0xFE ? unchecked((short)(0xFE00 | il[i + 1])) : il[i];
                var op = Ops[value];
                i += op.Size;
                switch (op.OperandType)
                {
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                        // The operand is a four-byte metadata token, which the module turns into a
                        // type, field, method or constructor.
                        var member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs)!;
                        if (member is Type type) yield return type;
                        else
                        {
                            // Using a member counts as using the type that declares it.
                            yield return member.DeclaringType!;
                            // In a call such as Create<Hero>() the type argument appears in the
                            // method token alone, so it is returned separately.
                            if (member is MethodInfo { IsGenericMethod: true } gm)
                                foreach (var a in gm.GetGenericArguments()) yield return a;
                        }
                        i += 4;
                        break;
                    case OperandType.InlineSwitch:
                        // A switch holds a four-byte count followed by that many four-byte jump
                        // targets: three cases take 4 + 4 * 3 = 16 bytes.
                        i += 4 + 4 * BitConverter.ToInt32(il, i);
                        break;
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar: i += 1; break;
                    case OperandType.InlineVar: i += 2; break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR: i += 8; break;
                    // The remaining operand kinds, such as long branches, ints, strings and short
                    // floats, take four bytes each.
                    default: i += 4; break;
                }
            }
        }

        /// <summary>One line per group of folders that reach each other: a loop through them and the edge that closes it.</summary>
        public static List<string> Cycles(Dictionary<string, Dictionary<string, string>> edges)
        {
            var found = new List<string>();
            var inCycle = new HashSet<string>();
            // Ordinal order here and in Next makes the same graph give the same report on every
            // run.
            foreach (var start in edges.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                // A folder on a reported loop does not start another search, so one loop is not
                // repeated from each of its members.
                if (inCycle.Contains(start)) continue;
                // Shortest way from a neighbour of start back to start.
                var back = new Dictionary<string, string> { [start] = start };
                // A breadth-first search: back stores the folder from which each one was first
                // reached, so the first return to start is by a shortest loop.
                var queue = new Queue<string>();
                queue.Enqueue(start);
                List<string>? loop = null;
                while (queue.Count > 0 && loop is null)
                {
                    var at = queue.Dequeue();
                    foreach (var next in Next(edges, at))
                    {
                        if (next == start)
                        {
                            loop = [start];
                            // Walks back from the last folder and inserts each at position 1,
                            // which restores forward order. For A -> B -> C -> A it goes from [A,
                            // C] to [A, B, C].
                            for (var n = at; n != start; n = back[n]) loop.Insert(1, n);
                            break;
                        }
                        // TryAdd fails for a folder already reached, which keeps the shortest way
                        // to it and lets the search end.
                        if (back.TryAdd(next, at)) queue.Enqueue(next);
                    }
                }
                if (loop is null) continue;
                foreach (var n in loop) inCycle.Add(n);
                // Start is repeated at the end so that neighbouring entries form the steps,
                // including the closing one: [A, B, C, A] gives three edges.
                loop.Add(start);
                var steps = Enumerable.Range(0, loop.Count - 1).Select(k => $"{loop[k]} -> {loop[k + 1]} ({edges[loop[k]][loop[k + 1]]})").ToList();
                found.Add(string.Join(", ", steps.Take(steps.Count - 1)) + (steps.Count > 1 ? "; " : "") + "closed by " + steps[^1]);
            }
            return found;
        }

        /// <summary>
        /// A using line can name a target that has no entry of its own; it then counts as using
        /// nothing.
        /// </summary>
        private static IEnumerable<string> Next(Dictionary<string, Dictionary<string, string>> edges, string at) =>
            edges.TryGetValue(at, out var e) ? e.Keys.OrderBy(k => k, StringComparer.Ordinal) : [];
    }
}
