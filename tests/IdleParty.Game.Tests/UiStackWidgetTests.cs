/*
 * Tests the widgets around the UI stack on a StackFixture: tooltips, the snapping carousel, the
 * progress bar, the model setter, render textures, atlas sprites, screen ratios and the touch
 * effect. Most tests push a page, attach the widget to it or to the root, and step frames where
 * input or motion needs them. The carousel tests share the Carousel helper, which builds the list
 * with a step of 200 units that the expected positions rest on. The tooltip side and the progress
 * bar are plain calls that need no host.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

public class UiStackWidgetTests
{
    /// <summary>
    /// Positions are fractions of the screen with Y growing upwards, and the expected side is the
    /// one on which the tooltip opens. At (0.9, 0.9) the offset from the centre is (0.4, 0.4), an
    /// angle of 45 degrees on the border between left and bottom, and it goes to left.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 0.5f, ToolTipManager.EDirectionType.Left)]    // right edge
    [InlineData(0.5f, 0.95f, ToolTipManager.EDirectionType.Bottom)]  // top
    [InlineData(0.05f, 0.5f, ToolTipManager.EDirectionType.Right)]   // left edge
    [InlineData(0.5f, 0.05f, ToolTipManager.EDirectionType.Top)]     // bottom
    [InlineData(0.5f, 0.5f, ToolTipManager.EDirectionType.Left)]     // centre: atan2(0, 0) = 0, taken as 360
    [InlineData(0.9f, 0.9f, ToolTipManager.EDirectionType.Left)]     // exactly 45°: still left
    public void Tooltips_open_towards_the_screen_centre(float x, float y, ToolTipManager.EDirectionType side) =>
        Assert.Equal(side, ToolTipManager.SideFor(new Vector2(x, y)));

    [Fact]
    public void A_held_button_at_the_right_edge_shows_its_tooltip_on_its_left()
    {
        var f = new StackFixture();
        f.Ui.Push(EUiPage.InGamePage);
        var page = f.Ui.GetLastPage().Must().Object;
        var btn = page.AddChild("Btn");
        // Centred at 300 and 100 wide, the button ends at 350, ten units short of the canvas edge
        // at 360.
        btn.Rect().Must().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 0), new Vector2(100, 60));
        btn.AddComponent<Image>();
        btn.AddComponent<ToolTipButton>();
        f.Frames(0.3f);
        // The button's centre in pointer coordinates: 300 + 360 across and 640 - 0 down.
        f.Host.Input.SetPointer(new Vector2(660, 640));
        f.Host.Input.SetPointerButton(true);
        f.Host.RunFrame(1 / 60f);
        var tip = ToolTipManager.Current.Must().GetLastUiToolTip();
        Assert.True(tip.Must().Object.ActiveSelf);
        var tipRect = tip.Rect().Must().CanvasRect;
        var btnRect = btn.Rect().Must().CanvasRect;
        // Edge to edge with no gap, within one decimal place.
        Assert.Equal(btnRect.X, tipRect.XMax, 1); // touching the button's left side
        Assert.Equal(btnRect.Center.Y, tipRect.Center.Y, 1);
        f.Host.Input.SetPointerButton(false);
        f.Host.RunFrame(1 / 60f);
        Assert.False(tip.Object.ActiveSelf);
        ToolTipManager.Current.Pop(); // popping again is harmless
        // Pushing the same type after a pop brings back the same tooltip object.
        Assert.Same(tip, ToolTipManager.Current.Push(EUiTooltip.ToolTip1, btn.Rect(), default, default));
    }

    /// <summary>A horizontal list of five 180-wide items with 20 spacing under a carousel.</summary>
    private static (ScrollRectCenterOn car, LoopScrollRect list, StackFixture f) Carousel()
    {
        // The order matters to the result: the list gets its content, cell size and count, is then
        // filled, and the carousel is added to the finished list. The closing frame runs before a
        // test touches it. A cell of 180 plus a spacing of 20 gives the step of 200.
        var f = new StackFixture();
        f.Ui.Push(EUiPage.InGamePage);
        var page = f.Ui.GetLastPage().Must().Object;
        var view = page.AddChild("Carousel");
        view.Rect().Must().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = view.AddChild("Content");
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(180, 180); grid.Spacing = new Vector2(20, 0);
        grid.Enabled = false; // the list places its cells; the grid only gives the step
        var list = view.AddComponent<LoopScrollRect>();
        list.Horizontal = true; list.Vertical = false; list.MovementType = MovementType.Unrestricted;
        list.Content = content.Rect(); list.CellSize = new Vector2(180, 0); list.Spacing = 20; list.TotalCount = 5;
        list.CellFactory = p => p.Object.AddChild("Cell");
        list.RefillCells();
        var car = view.AddComponent<ScrollRectCenterOn>();
        f.Host.RunFrame(1 / 60f);
        return (car, list, f);
    }

    [Fact]
    public void Carousel_released_at_minus_430_snaps_to_the_third_item()
    {
        var (car, list, f) = Carousel();
        // Starts at -1, which is no item's index, so a callback that never comes cannot pass for a
        // result.
        var reported = -1;
        car.returnIndex = i => reported = i;
        list.Content.Must().AnchoredPosition = new Vector2(-430, 0);
        car.OnEndDrag(new PointerEventData());
        Assert.True(car.snaping);
        // Content moves left as the index grows: -430 lies 30 from item 2 at -400 and 170 from
        // item 3 at -600, so item 2 is nearest. The target is known at once, before the motion has
        // run.
        Assert.Equal(new Vector2(-400, 0), car.near);
        f.Host.RunUntil(() => !car.snaping, 300);
        Assert.Equal(-400, list.Content.AnchoredPosition.X);
        Assert.Equal(2, reported);
        // The item offsets are kept as positive multiples of the step, while the content's
        // position is their negative.
        Assert.Equal(new[] { 0, 200, 400, 600, 800 }, car.childPos);
    }

    [Fact]
    public void Carousel_steps_stop_at_the_ends()
    {
        var (car, list, f) = Carousel();
        car.SetIndex(4);
        car.DoRight();
        f.Host.RunUntil(() => !car.snaping, 300);
        Assert.Equal(4, car.index);
        // Item 4 is the last of five, so its place is -4 * 200 = -800 and the step to the right
        // changes nothing.
        Assert.Equal(-800, list.Content.Must().AnchoredPosition.X);
        car.SetIndex(0);
        car.DoLeft();
        Assert.Equal(0, car.index);
    }

    [Fact]
    public void Progress_bar_reports_done_on_the_call_after_reaching_the_maximum()
    {
        var bar = new ProgressBar();
        bar.SetData(0, 1);
        // A step of 0.5 at rate 2 covers the full range from 0 to 1, yet the call still answers
        // false; the next call, which finds the bar full, answers true.
        Assert.False(bar.DoProgress(0.5f, 2)); // reaches 1 on this call
        Assert.Equal(1f, bar._factor);
        Assert.True(bar.DoProgress(0.5f, 2));
        bar.AddValue(0.25f);
        // After AddValue a call with no step of its own reports unfinished again.
        Assert.False(bar.DoProgress(0, 1));
        bar.Reset();
        Assert.Equal(0f, bar._curValue);
    }

    [Fact]
    public void Model_setter_spawns_once_per_name_and_render_textures_are_reused()
    {
        var f = new StackFixture();
        // An empty builder is enough, since the test looks at the spawn count, the pool and the
        // parent, not at a figure.
        f.Host.Resources.RegisterTemplate("01_Prefab/Unit/Hero/Hero_A", _ => { });
        f.Host.Resources.RegisterTemplate("01_Prefab/Unit/Hero/Hero_B", _ => { });
        var holder = f.Host.CreateUi("Holder", f.Ui.Transform);
        var setter = holder.AddComponent<UIModelSetter>();
        setter.SetModel("01_Prefab/Unit/Hero/", "Hero_A");
        setter.SetModel("01_Prefab/Unit/Hero/", "Hero_A");
        Assert.Equal(1, setter.SpawnCount);
        var a = setter._model;
        setter.SetModel("01_Prefab/Unit/Hero/", "Hero_B");
        Assert.False(a.Must().ActiveSelf); // back in the pool
        Assert.Same(holder.Transform, setter._model.Must().Transform.Parent);

        var mng = RenderTextureMng.Currrent;
        // For ReuseTexture an equal request returns the same texture. Asking for another size
        // gives a new one and releases the old, so a holder of r1 must not go on using it after
        // the size changes. TempTexture gives a separate texture on each of the two calls.
        var r1 = mng.Must().GetTexture(EUseType.ReuseTexture, ESize.LowSize256, EAntiAlSize.None);
        Assert.Same(r1, mng.GetTexture(EUseType.ReuseTexture, ESize.LowSize256, EAntiAlSize.None));
        var r2 = mng.GetTexture(EUseType.ReuseTexture, ESize.MediumSize512, EAntiAlSize.None);
        Assert.NotSame(r1, r2);
        Assert.True(r1.IsReleased);
        Assert.NotSame(mng.GetTexture(EUseType.TempTexture, ESize.LowSize256, EAntiAlSize.None),
            mng.GetTexture(EUseType.TempTexture, ESize.LowSize256, EAntiAlSize.None));
    }

    [Fact]
    public void Sprites_are_found_by_name_in_atlas_order_and_can_be_replaced()
    {
        var f = new StackFixture();
        foreach (var name in new[] { "arrow", "arrow2", "arrow3", "btn_return", "btn_exit_s", "Icon_Rank_01", "Icon_Rank_35", "popupBtnConfirm", "Btn_Blue01" })
            Assert.NotNull(f.Ui.GetSprite(name));
        Assert.Null(f.Ui.GetSprite("no_such_sprite"));
        // Any icon name the tables use gets a picture of its own.
        var w1 = f.Ui.GetSprite("Icon_Weapon_001_01");
        var w2 = f.Ui.GetSprite("Icon_Weapon_002_01");
        Assert.NotNull(w1);
        // Compares picture content, because two sprites could be different objects and still look
        // alike.
        Assert.NotEqual(Pixels(w1), Pixels(w2.Must()));

        var holder = f.Host.CreateUi("Icon", f.Ui.Transform);
        var img = holder.AddComponent<Image>();
        var setter = holder.AddComponent<ImageAtlasSetter>();
        setter.SetImage("Icon_Hero_003");
        Assert.Equal("Icon_Hero_003", img.Sprite.Must().Name);
        var portrait = new RgbaImage(4, 4);
        UiAtlases.Replace("Icon_Hero_003", portrait);
        // The image shows the new picture without another SetImage, so the replacement reaches
        // sprites already handed out.
        Assert.Same(portrait, img.Sprite.Texture);
        setter.SetImage("missing");
        // An unknown name clears the sprite instead of leaving the former picture in place.
        Assert.Null(img.Sprite);
        setter.Reset();
        Assert.Equal(0f, img.Color.A);
    }

    /// <summary>
    /// Makes a comparable string from every eighth pixel in both directions inside the sprite's
    /// rectangle. PixelRect's origin is added because the sprite may be a part of a larger image.
    /// Differences that fall between the samples go unnoticed, and the texture must be an RgbaImage
    /// or the cast throws.
    /// </summary>
    private static string Pixels(Sprite s)
    {
        var img = (RgbaImage)s.Texture;
        var sb = new System.Text.StringBuilder();
        for (var y = 0; y < (int)s.PixelRect.Height; y += 8)
            for (var x = 0; x < (int)s.PixelRect.Width; x += 8)
                sb.Append(img.GetPixel((int)s.PixelRect.X + x, (int)s.PixelRect.Y + y).ToHex());
        return sb.ToString();
    }

    [Fact]
    public void Screen_ratios_follow_the_screen_against_the_reference()
    {
        var f = new StackFixture();
        // Against the 720 by 1280 reference, the first ratio is reference over screen, about
        // (0.667, 0.533), and the second is its inverse, (1.5, 1.875). The width rate divides the
        // two aspect ratios: 0.5625 / 0.45 = 1.25.
        UiSystem.Of(f.Host).ScreenSize = new Vector2(1080, 2400);
        Assert.Equal(new Vector2(720f / 1080, 1280f / 2400), UiManager.conventResolutionRatio);
        Assert.Equal(new Vector2(1.5f, 2400f / 1280), UiManager.conventResolutionRatio2);
        Assert.Equal(720f / 1280 / (1080f / 2400), UiManager.widthRate, 4);
    }
}

public class UiStackTouchTests
{
    [Fact]
    public void A_tap_shows_the_touch_effect_at_the_tapped_point_over_popups()
    {
        var f = new StackFixture();
        f.Ui.Push(EUiPage.InGamePage);
        f.Ui.Push(EUiPopup.ConfirmPopup);
        f.Frames(0.3f);
        // Becomes the pointer position (460, 840), which the effect must turn back into (100,
        // -200) on the canvas.
        f.Tap(new Vector2(100, -200));
        var touch = f.Ui.Object.GetComponentInChildren<TouchReaction>();
        // Single also checks that one tap leaves exactly one active effect.
        var fx = touch.Must().Transform.Children.Single(c => c.Object.ActiveSelf);
        Assert.Equal(new Vector2(100, -200), fx.Object.Rect().Must().AnchoredPosition);
        // The effect's layer is drawn after the pages and popups.
        Assert.True(touch.Transform.GetSiblingIndex() > f.Ui._tranMy.GetSiblingIndex());
    }
}
