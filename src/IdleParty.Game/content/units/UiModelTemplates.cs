using IdleParty.Engine;

namespace IdleParty.Game.Content.Units;

/// <summary>
/// The heroes' display models ("01_Prefab/Unit/Hero/{resName}_UI"), shown inside hero panels: the same
/// figure as the battle unit playing its idle motion, and nothing else (no stats, collider, agent or
/// controller), so a shown model can never join the battle. The whole tree is on the UI layer, which the
/// stage camera leaves to the widget cameras.
/// </summary>
public static class UiModelTemplates
{
    public const string SUFFIX = "_UI";
    public const string IDLE = "Idle";

    /// <summary>The display template path of a hero's unit template name.</summary>
    public static string PathFor(string resName) => UnitTemplates.HERO_FOLDER + resName + SUFFIX;

    public static IEnumerable<(string Path, TemplateBuilder Build)> Templates()
    {
        foreach (var figure in UnitTemplates.HeroFigures())
        {
            var f = figure;
            yield return (PathFor(f.Name), root => Build(root, f.Name, f.Rig, f.Look));
        }
    }

    private static void Build(SceneObject root, string name, RigKind rig, FigureLook look)
    {
        var renderer = RigBuilder.Build(root, rig, look);
        // The panel draws its own backdrop; a blob shadow would float in the widget.
        renderer.CastBlobShadow = false;

        var idle = RigClips.For(rig)[IDLE];
        var controller = new AnimatorController { Name = name + SUFFIX, DefaultState = IDLE };
        controller.AddState(IDLE, idle);
        var animator = root.AddComponent<Animator>();
        // Menus run while the battle is sped up or stopped: the model breathes at its own pace.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = controller;

        SetLayer(root.Transform, Layers.UI);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.Object.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }
}
