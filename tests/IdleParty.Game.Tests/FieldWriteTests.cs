using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Xunit.Abstractions;

namespace IdleParty.Game.Tests;

/// <summary>
/// A folder changes another folder's state through that folder's methods and properties, never by writing its
/// fields: whoever jumps to a field then finds every writer in the owner's own folder. The check compiles the
/// game's sources and looks at every write (<c>=</c>, compound assignment, <c>++</c>/<c>--</c>, an object
/// initializer, <c>ref</c>/<c>out</c> passing) whose target is a field of a game type in another folder.
/// </summary>
public class FieldWriteTests(ITestOutputHelper output)
{
    private const string Root = "IdleParty.Game.";

    /// <summary>
    /// Writes still made across folders, counted per (writer folder → owner folder, field). Each is the state of a
    /// component or record that the writer fills where a method of the owner would be the right form; the list
    /// only shrinks: a new cross-folder write fails the test, and so does an entry whose count went down without
    /// the list following (so the list stays an honest account of what is left).
    /// </summary>
    private static readonly Dictionary<string, int> Left = new()
    {
        // Boot -> Flow: the composition root hands the stage's camera manager the camera it built with the scene
        ["Boot -> Flow, CameraManager._camera"] = 1,
        // Boot -> Presentation: the unit presentation adapter hooks an effect's end when it spawns it
        ["Boot -> Presentation, EFXAttachment.OnEndEvent"] = 1,
        // Boot -> Services: the composition root sets the local store and ad stand-ins from the run's options, once, before play
        ["Boot -> Services, IAPManager.RestoreGrant"] = 1,
        ["Boot -> Services, LocalStorePurchaseService.FailEveryPurchase"] = 1,
        ["Boot -> Services, LocalStorePurchaseService.Ledger"] = 1,
        ["Boot -> Services, LocalVideoAdService.VideoSeconds"] = 1,
        // Content.Effects -> Combat: effect templates set a built projectile's or trigger's settings (numbers and flags, not objects)
        ["Content.Effects -> Combat, ParticleTriggerEvent._dontDistroy"] = 1,
        ["Content.Effects -> Combat, ParticleTriggerEvent.explosionRadius"] = 2,
        ["Content.Effects -> Combat, ParticleTriggerEvent.isExplosion"] = 2,
        ["Content.Effects -> Combat, ParticleTriggerEvent.onDestoryObeject"] = 1,
        ["Content.Effects -> Combat, Projectile._speed"] = 1,
        // Content.Effects -> Presentation: effect templates set an attachment's lifetime settings
        ["Content.Effects -> Presentation, EFXAttachmentBase.bSmoothDestroy"] = 1,
        ["Content.Effects -> Presentation, EFXAttachmentBase.fLifeTime"] = 1,
        ["Content.Effects -> Presentation, EFXAttachmentBase.fSmoothDestoryTime"] = 1,
        // Content.Screens -> Flow: the battle page template binds the warp banner's label and title
        ["Content.Screens -> Flow, WarpUI._count"] = 1,
        ["Content.Screens -> Flow, WarpUI._title"] = 1,
        // Content.Screens -> Ui.Framework: screen templates give a built label its text key
        ["Content.Screens -> Ui.Framework, LocalizedLabel.Key"] = 2,
        // Content.Screens -> Ui.Screens: screen templates set a built component's settings (colours, sizes, cell templates, kinds): what a scene file would hold; an Init per component would replace them
        ["Content.Screens -> Ui.Screens, AlarmBean.m_type"] = 1,
        ["Content.Screens -> Ui.Screens, HeroIconSetter._panel"] = 1,
        ["Content.Screens -> Ui.Screens, HeroIconSetter._panelInset"] = 1,
        ["Content.Screens -> Ui.Screens, HeroIconSetter._panelPad"] = 1,
        ["Content.Screens -> Ui.Screens, HeroIconSetter._pivot"] = 1,
        ["Content.Screens -> Ui.Screens, HeroIconSetter._slotPitch"] = 1,
        ["Content.Screens -> Ui.Screens, HeroUpgradePopup._upgradeBeforeView"] = 1,
        ["Content.Screens -> Ui.Screens, InGamePage._popTextParrent"] = 1,
        ["Content.Screens -> Ui.Screens, PolicyTextBlock.LanguageIndex"] = 1,
        ["Content.Screens -> Ui.Screens, PolicyTextBlock.PolicyType"] = 1,
        ["Content.Screens -> Ui.Screens, PopMenu._isOpen"] = 1,
        ["Content.Screens -> Ui.Screens, PopMenu._onOffImage"] = 1,
        ["Content.Screens -> Ui.Screens, PostItemScroller.CellTemplate"] = 1,
        ["Content.Screens -> Ui.Screens, PostScroller.CellTemplate"] = 1,
        ["Content.Screens -> Ui.Screens, ShopListScroller.CellTemplate"] = 1,
        ["Content.Screens -> Ui.Screens, ShopTabCell.defaultColor"] = 1,
        ["Content.Screens -> Ui.Screens, ShopTabCell.selectColor"] = 1,
        ["Content.Screens -> Ui.Screens, StatsHeroScrollor.CellTemplate"] = 1,
        ["Content.Screens -> Ui.Screens, StatsScroller.CellTemplate"] = 1,
        ["Content.Screens -> Ui.Screens, UpgradePage.PREFAB_HEROICON"] = 1,
        ["Content.Screens -> Ui.Screens, WeaponPageSkillCell._rt"] = 1,
        ["Content.Screens -> Ui.Screens, WeaponPageWeaponCell._rt"] = 1,
        // Content.Tutorial -> Tutorial: tutorial templates set the mask's sprites and sizes and a step's kind, value and text box
        ["Content.Tutorial -> Tutorial, TutorialMaskSetter._maskT"] = 1,
        ["Content.Tutorial -> Tutorial, TutorialMaskSetter.m_circleSprite"] = 1,
        ["Content.Tutorial -> Tutorial, TutorialMaskSetter.m_defaultCircleSize"] = 1,
        ["Content.Tutorial -> Tutorial, TutorialMaskSetter.m_rectSprite"] = 1,
        ["Content.Tutorial -> Tutorial, TutorialSequenceItem.m_isSkip"] = 1,
        ["Content.Tutorial -> Tutorial, TutorialSequenceItem.m_textBox"] = 1,
        ["Content.Tutorial -> Tutorial, TutorialSequenceItem.m_type"] = 1,
        ["Content.Tutorial -> Tutorial, TutorialSequenceItem.m_value"] = 1,
        ["Content.Tutorial -> Tutorial, TutorialUIController.m_bCreatStageEnemy"] = 1,
        // Content.Ui -> Ui.Framework: the widget root and gallery templates set a built tweener's motion and the root's atlas and layers
        ["Content.Ui -> Ui.Framework, Popup._isClosePressDim"] = 1,
        ["Content.Ui -> Ui.Framework, UiManager._spriteAtlas"] = 1,
        ["Content.Ui -> Ui.Framework, UiManager._tranMy"] = 1,
        ["Content.Ui -> Ui.Framework, UiManager._tranUIUnit2"] = 1,
        ["Content.Ui -> Ui.Framework, UiUniTweener.OpenEase"] = 1,
        ["Content.Ui -> Ui.Framework, UiUniTweener.Opend"] = 1,
        ["Content.Ui -> Ui.Framework, UiUniTweener.TweenType"] = 3,
        ["Content.Ui -> Ui.Framework, UiUniTweener.VFrom"] = 1,
        ["Content.Ui -> Ui.Framework, UiUniTweener.VtO"] = 1,
        // Content.Units -> Combat: unit templates set a built unit's reach, visibility, flash and kind
        ["Content.Units -> Combat, CharacterController._hitReach"] = 1,
        ["Content.Units -> Combat, CharacterController._isVisible"] = 1,
        ["Content.Units -> Combat, CharacterController._setFlash"] = 1,
        ["Content.Units -> Combat, CharacterStats.unitType"] = 1,
        ["Content.Units -> Combat, Interactable._unit"] = 2,
        // Content.Units -> Presentation: unit templates set where a built unit's weapon and trail attach
        ["Content.Units -> Presentation, WeaponAttacher.attachSlot"] = 1,
        ["Content.Units -> Presentation, WeaponAttacher.dual_wield"] = 1,
        ["Content.Units -> Presentation, WeaponAttacher.weaponTrail"] = 1,
        ["Content.Units -> Presentation, WeaponTrail.Tint"] = 1,
        // Server -> Player: the account store is the server's side of the player's store: it changes the records of the account row it holds
        ["Server -> Player, LocalHeroInfo._grade"] = 1,
        ["Server -> Player, LocalHeroInfo._level"] = 1,
        ["Server -> Player, MyBaseData.tutorialGranted"] = 1,
        // Ui.Screens -> Ui.Framework: a screen sets a built label's text key
        ["Ui.Screens -> Ui.Framework, LocalizedLabel.Key"] = 1,
    };

    [Fact]
    public void No_folder_writes_a_field_of_another_folder_beyond_the_counted_list()
    {
        var writes = CrossFolderWrites(CompileGame());
        var grouped = writes.GroupBy(w => w.Key).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        foreach (var g in grouped)
        {
            output.WriteLine($"{g.Key}  x{g.Count()}");
            foreach (var w in g) output.WriteLine($"    {w.Where}");
        }
        var wrong = new List<string>();
        foreach (var g in grouped)
        {
            var allowed = Left.GetValueOrDefault(g.Key);
            if (g.Count() > allowed)
                wrong.Add($"{g.Key}: {g.Count()} writes, {allowed} allowed; first at {g.First().Where}");
            else if (g.Count() < allowed)
                wrong.Add($"{g.Key}: {g.Count()} writes left, the list still counts {allowed}: lower it");
        }
        foreach (var (key, count) in Left)
            if (grouped.All(g => g.Key != key)) wrong.Add($"{key}: no write left, the list still counts {count}: remove it");
        Assert.True(wrong.Count == 0, "writes of another folder's fields:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_form_of_write_is_found_and_a_write_in_the_owner_folder_passes()
    {
        const string source = """
            namespace IdleParty.Game.Flow { public class Loop { public int Count; public int[] Cells = new int[1]; public string? Name;
                public void Step() { Count++; Name = "own"; } } public struct Spot { public int X; } }
            namespace IdleParty.Game.Ui.Screens {
                using IdleParty.Game.Flow;
                public class Page {
                    static void Set(ref int v) => v = 1;
                    static void Get(out string? v) => v = null;
                    public void Tap(Loop loop) {
                        loop.Count = 1;
                        loop.Count += 2;
                        loop.Count++;
                        --loop.Count;
                        Set(ref loop.Count);
                        Get(out loop.Name);
                        _ = new Loop { Count = 3 };
                        (loop.Count, var other) = (4, 5);
                        loop.Cells[0] = 1;
                        var n = loop.Count;
                    }
                }
            }
            """;
        var writes = CrossFolderWrites(Compile([CSharpSyntaxTree.ParseText(source, Options, "Sample.cs")]));
        foreach (var w in writes) output.WriteLine($"{w.Key} at {w.Where}");
        // Reading a field, writing into the array a field holds, or filling a new object, is not a write of the field.
        Assert.Equal(
            Enumerable.Repeat("Ui.Screens -> Flow, Loop.Count", 6).Append("Ui.Screens -> Flow, Loop.Name").Order(),
            writes.Select(w => w.Key).Order());
    }

    private static readonly CSharpParseOptions Options = new(LanguageVersion.Preview);

    private static CSharpCompilation CompileGame()
    {
        var dir = FolderBoundaryTests.FolderGraph.GameSourceDir();
        var sep = Path.DirectorySeparatorChar;
        var trees = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"))
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), Options, Path.GetRelativePath(dir, f)))
            .ToList();
        var compilation = Compile(trees);
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(10).ToList();
        // A check that reads a half-bound game would miss writes: the game must compile here as it does in the build.
        Assert.True(errors.Count == 0, "the game's sources do not compile for the check:\n" + string.Join("\n", errors));
        return compilation;
    }

    private static CSharpCompilation Compile(IEnumerable<SyntaxTree> trees)
    {
        // The SDK's implicit usings of the game project.
        var implicitUsings = CSharpSyntaxTree.ParseText("""
            global using System;
            global using System.Collections.Generic;
            global using System.IO;
            global using System.Linq;
            global using System.Net.Http;
            global using System.Threading;
            global using System.Threading.Tasks;
            """, Options, "ImplicitUsings.cs");
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var references = platform
            .Concat([typeof(IdleParty.Engine.EngineHost).Assembly.Location, typeof(IdleParty.Backend.Client.BackendClient).Assembly.Location])
            .Distinct()
            .Select(p => MetadataReference.CreateFromFile(p));
        return CSharpCompilation.Create("IdleParty.Game", trees.Append(implicitUsings), references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
    }

    internal sealed record Write(string Key, string Where);

    private static List<Write> CrossFolderWrites(CSharpCompilation compilation)
    {
        var writes = new List<Write>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                var targets = node switch
                {
                    // An object initializer fills a value being made, like its constructor's arguments: no one's
                    // existing state changes, so it is not a write of another folder's field.
                    AssignmentExpressionSyntax a when a.Parent is InitializerExpressionSyntax { Parent: BaseObjectCreationExpressionSyntax } => [],
                    AssignmentExpressionSyntax a => Targets(a.Left),
                    PrefixUnaryExpressionSyntax p when p.IsKind(SyntaxKind.PreIncrementExpression) || p.IsKind(SyntaxKind.PreDecrementExpression) => [p.Operand],
                    PostfixUnaryExpressionSyntax p when p.IsKind(SyntaxKind.PostIncrementExpression) || p.IsKind(SyntaxKind.PostDecrementExpression) => [p.Operand],
                    ArgumentSyntax arg when arg.RefKindKeyword.IsKind(SyntaxKind.RefKeyword) || arg.RefKindKeyword.IsKind(SyntaxKind.OutKeyword) => [arg.Expression],
                    _ => [],
                };
                foreach (var target in targets)
                {
                    if (model.GetSymbolInfo(target).Symbol is not IFieldSymbol field) continue;
                    var owner = Folder(field.ContainingType);
                    var writer = Folder(model.GetEnclosingSymbol(node.SpanStart)?.ContainingType ?? model.GetEnclosingSymbol(node.SpanStart) as INamedTypeSymbol);
                    if (owner is null || writer is null || owner == writer) continue;
                    if (IsConstruction(writer, field)) continue;
                    var line = tree.GetLineSpan(node.Span).StartLinePosition.Line + 1;
                    writes.Add(new Write($"{writer} -> {owner}, {field.ContainingType.Name}.{field.Name}", $"{tree.FilePath}:{line}"));
                }
            }
        }
        return writes;
    }

    /// <summary>
    /// A content template builds a screen's (or unit's) objects in code, where a scene file would otherwise hold
    /// them: handing the component the widgets and objects it was built with is that component's construction.
    /// Only references to built objects pass (fields whose type is an engine object or component, or an array or
    /// list of them); a template that writes a number, a text or a record into a component is counted like any
    /// other folder.
    /// </summary>
    private static bool IsConstruction(string writer, IFieldSymbol field) =>
        writer.StartsWith("Content.", StringComparison.Ordinal) && IsBuiltObject(field.Type);

    private static bool IsBuiltObject(ITypeSymbol type)
    {
        if (type is IArrayTypeSymbol array) return IsBuiltObject(array.ElementType);
        if (type is INamedTypeSymbol { IsGenericType: true } generic && generic.Name == "List")
            return IsBuiltObject(generic.TypeArguments[0]);
        for (var t = type as INamedTypeSymbol; t is not null; t = t.BaseType)
            if (t.ContainingNamespace?.ToDisplayString() == "IdleParty.Engine" && t.Name is "Component" or "SceneObject") return true;
        return false;
    }

    /// <summary>The written expressions of an assignment's left side; a deconstruction writes each of its parts.</summary>
    private static IEnumerable<ExpressionSyntax> Targets(ExpressionSyntax left) => left switch
    {
        TupleExpressionSyntax t => t.Arguments.SelectMany(a => Targets(a.Expression)),
        _ => [left],
    };

    private static string? Folder(ISymbol? symbol)
    {
        var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
        while (type?.ContainingType is not null) type = type.ContainingType;
        var ns = type?.ContainingNamespace?.ToDisplayString();
        return ns is not null && ns.StartsWith(Root, StringComparison.Ordinal) ? ns[Root.Length..] : null;
    }
}
