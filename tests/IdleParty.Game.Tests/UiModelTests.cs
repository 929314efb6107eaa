/*
 * Checks the hero display models that panels show, on a host that NewFixture prepares with world
 * systems and unit templates. One test walks the character rows and compares each display model
 * with its battle unit, one takes UIModelSetter through a change of model and back, and one
 * inspects the camera and render texture that AddView puts on a widget. Each test builds its own
 * fixture, so spawned models and pool counts start afresh, while the rows come from the shared
 * DataManager instance.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

/// <summary>Hero display models shown in panels: their templates, the model setter and the view camera.</summary>
public class UiModelTests
{
    private static StackFixture NewFixture()
    {
        // Read for its side effect: the singleton exists before the world systems and unit
        // templates are set up.
        _ = DataManager.Instance;
        var f = new StackFixture();
        WorldSystems.Install(f.Host);
        UnitTemplates.Register(f.Host.Resources);
        return f;
    }

    /// <summary>
    /// Walks depth first, the object itself before its children, so a layer check on the result
    /// covers the root as well as the nested parts.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Tree(c.Object)));

    [Fact]
    public void Every_hero_has_a_display_model_with_its_figure_and_idle_motion_only()
    {
        var f = NewFixture();
        var rows = DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER);
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            // The display template's name is resName put through STR_MODELFORM, while the battle
            // unit below is found under the bare resName in the same folder.
            var path = CommonStaticDatas.RES_HERO + string.Format(HeroInfo.STR_MODELFORM, row.resName);
            Assert.True(f.Host.Resources.HasTemplate(path), $"no display template {path}");
            var model = f.Host.Resources.Instantiate(path);
            var unit = f.Host.Resources.Instantiate(CommonStaticDatas.RES_HERO + row.resName);
            f.Host.RunFrame(1 / 60f);

            // The same figure as the battle unit...
            var look = model.GetComponent<ModelRenderer>();
            Assert.NotNull(look);
            // Compares the number of parts, not the parts themselves.
            Assert.Equal(unit.GetComponent<ModelRenderer>().Must().Model.Parts.Count, look.Model.Parts.Count);
            Assert.False(look.CastBlobShadow);
            Assert.True(model.GetComponent<Animator>().Must().GetCurrentStateInfo().IsName("Idle"), row.resName);
            // ...with nothing that could take part in a battle, and all of it out of the stage camera's layers.
            Assert.Empty(model.GetComponentsInChildren<CharacterController>(true));
            Assert.Empty(model.GetComponentsInChildren<CharacterStats>(true));
            Assert.Empty(model.GetComponentsInChildren<Collider>(true));
            Assert.Empty(model.GetComponentsInChildren<NavAgent>(true));
            Assert.Empty(model.GetComponentsInChildren<SkillManager>(true));
            Assert.All(Tree(model), o => Assert.Equal(Layers.UI, o.Layer));

            // Both copies go before the next row, so the host does not fill up with a pair per
            // hero.
            f.Host.DestroyImmediate(model);
            f.Host.DestroyImmediate(unit);
        }
    }

    [Fact]
    public void SetModel_keeps_one_model_per_name_and_returns_the_old_one_to_the_pool()
    {
        var f = NewFixture();
        var holder = f.Host.CreateUi("ModelStage", f.Ui.Transform);
        var setter = UIModelSetter.AddView(holder);
        const string slime = "Hero_000_Slime_UI", police = "Hero_001_Combatpolice_UI";

        setter.SetModel(CommonStaticDatas.RES_HERO, slime);
        var first = setter._model;
        setter.SetModel(CommonStaticDatas.RES_HERO, slime);
        // The second call with the same name must leave the count at one and keep the instance.
        Assert.Equal(1, setter.SpawnCount);
        Assert.Same(first, setter._model);

        setter.SetModel(CommonStaticDatas.RES_HERO, police);
        Assert.False(first.Must().ActiveSelf);
        // The pool files the returned copy under folder plus name, the same two strings SetModel
        // was given.
        Assert.Equal(1, f.Host.Pool.FreeCount(CommonStaticDatas.RES_HERO + slime));
        Assert.Equal(police, setter._model.Must().Name);
        Assert.Same(holder.Transform, setter._model.Transform.Parent);
        Assert.Equal(Vector3.Zero, setter._model.Transform.LocalPosition);
        Assert.Equal(Vector3.One, setter._model.Transform.LocalScale);
        Assert.Single(holder.Transform.Children, c => c.Object.ActiveSelf);

        // Going back reuses the pooled copy instead of building another.
        var created = f.Host.Pool.CreatedCount;
        // CreatedCount was read after both models had been built, so an unchanged count together
        // with the same instance proves the reuse.
        setter.SetModel(CommonStaticDatas.RES_HERO, slime);
        Assert.Same(first, setter._model);
        Assert.Equal(created, f.Host.Pool.CreatedCount);
        Assert.Single(holder.Transform.Children, c => c.Object.ActiveSelf);
    }

    [Fact]
    public void The_view_camera_draws_into_its_widget_and_never_becomes_the_stage_camera()
    {
        var f = NewFixture();
        var holder = f.Host.CreateUi("ModelStage", f.Ui.Transform);
        // The size given here is what the view camera must report as its pixel size further down.
        holder.Rect().Must().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 290));
        UIModelSetter.AddView(holder);
        // An untagged stage camera created after the view camera.
        var stage = f.Host.CreateObject("StageCamera").AddComponent<Camera>();
        f.Host.RunFrame(1 / 60f);

        var view = holder.GetComponent<Camera>();
        var raw = holder.GetComponent<RawImage>();
        var rt = Assert.IsType<RenderTexture>(raw.Must().Texture);
        Assert.Same(rt, view.Must().TargetTexture);
        Assert.Same(view, rt.SourceCamera);
        Assert.True(rt.RenderEveryFrame); // the model moves
        Assert.Equal((250, 290), (view.PixelWidth, view.PixelHeight));
        // The view camera is the older of the two, so being created first must not make it the
        // main camera.
        Assert.Same(stage, f.Host.GetSystem<RenderWorld>().Must().MainCamera);

        // The view draws only the UI layer, the stage camera everything else.
        Assert.True(view.DrawsLayer(Layers.UI));
        Assert.False(view.DrawsLayer(Layers.Player));
        Assert.False(stage.DrawsLayer(Layers.UI));
        Assert.True(stage.DrawsLayer(Layers.Player) && stage.DrawsLayer(Layers.Default));
    }
}
