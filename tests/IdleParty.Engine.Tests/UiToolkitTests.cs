/*
 * Runs widgets, text layout, draw output and sprite atlases and checks what comes out of them. A
 * widget test builds its own UiFixture, a host with one scaled canvas, adds panels, feeds the
 * pointer or keys through Host.Input, runs frames and then reads widget state, recorded events or
 * the draw list of UiSystem. The order matters: a change or an input is followed by a frame before
 * its effect on layout, pointer or drawing is asserted. Canvas points have y up from the centre
 * while input and draw output use pixels with y down, so tests convert with Screen. Text parsing
 * and the atlases are called directly, without a fixture.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Engine.Tests;

/// <summary>A canvas of the reference size with helpers to press the pointer at canvas points.</summary>
internal sealed class UiFixture
{
    public readonly EngineHost Host = new();
    public readonly SceneObject Root;
    public readonly Canvas Canvas;

    /// <summary>
    /// The canvas and its scaler go through one frame here, so a test starts with a canvas that
    /// already has its size and places its panels inside that.
    /// </summary>
    public UiFixture()
    {
        Root = Host.CreateUi("Canvas");
        Canvas = Root.AddComponent<Canvas>();
        Root.AddComponent<CanvasScaler>();
        Host.RunFrame(1 / 60f);
    }

    /// <summary>
    /// Anchors the widget at the middle of its parent, so center is an offset from the parent's
    /// centre and not a canvas point unless the parent is centred. A null parent means the canvas
    /// root. With graphic false no Image is added, which leaves the widget without anything to draw
    /// or hit.
    /// </summary>
    public SceneObject Panel(string name, Vector2 center, Vector2 size, Transform? parent = null, bool graphic = true)
    {
        var o = Host.CreateUi(name, parent ?? Root.Transform);
        o.Rect().Must().Place(new Vector2(0.5f, 0.5f), center, size);
        if (graphic) o.AddComponent<Image>();
        return o;
    }

    /// <summary>Screen pixels (y down) of a canvas point (y up, origin at the centre).</summary>
    public Vector2 Screen(Vector2 canvas) => new(canvas.X + 360, 640 - canvas.Y);

    /// <summary>
    /// Presses in one frame and releases in the next, so a widget also spends a frame in its
    /// pressed state. The pointer stays at the point afterwards. Widgets added just before should
    /// have had a frame already, so that the press finds them laid out.
    /// </summary>
    public void Click(Vector2 canvasPoint)
    {
        Host.Input.SetPointer(Screen(canvasPoint));
        Host.Input.SetPointerButton(true);
        Host.RunFrame(1 / 60f);
        Host.Input.SetPointerButton(false);
        Host.RunFrame(1 / 60f);
    }

    /// <summary>Presses at a point, moves in steps to another and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Host.Input.SetPointer(Screen(from));
        Host.Input.SetPointerButton(true);
        Host.RunFrame(1 / 60f);
        // The cast keeps the division from being an integer one, which would hold the pointer at
        // the start until the last step. The last step lands exactly on the target, and the
        // release follows in a frame of its own; with 10 steps the whole drag takes 12 frames.
        // With zero steps the pointer is released where it was pressed.
        for (var i = 1; i <= steps; i++)
        {
            Host.Input.SetPointer(Screen(Vector2.Lerp(from, to, i / (float)steps)));
            Host.RunFrame(1 / 60f);
        }
        Host.Input.SetPointerButton(false);
        Host.RunFrame(1 / 60f);
    }
}

public class UiToolkitTests
{
    [Fact]
    public void Rect_transform_follows_anchors_offsets_and_pivot()
    {
        var f = new UiFixture();
        var parent = f.Panel("Parent", Vector2.Zero, new Vector2(400, 200));
        var child = f.Host.CreateUi("Child", parent.Transform).Rect();
        // The insets are left, top, right and bottom: 400 - 10 - 30 = 360 wide and 200 - 20 - 40 =
        // 140 high. OffsetMin holds left and bottom, while OffsetMax holds right and top with
        // their signs turned, as they point inwards from the far corner.
        child.Must().Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(360, 140), child.Size);
        Assert.Equal(new Vector2(10, 40), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -20), child.OffsetMax);
        // Centre of the inset box relative to the parent's centre.
        Assert.Equal(new Vector2(-10, 10), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));

        // The parent grows: the stretched child follows at the next layout.
        parent.Rect().Must().SizeDelta = new Vector2(600, 200);
        f.Host.RunFrame(1 / 60f);
        // The insets stay as they were, so the width is 600 - 10 - 30 = 560.
        Assert.Equal(560, child.Size.X);

        // Moving the local position (as tweens do) moves the anchored position with it.
        var top = f.Host.CreateUi("Top", parent.Transform).Rect();
        // The anchor is the top-left corner of the 600 by 200 parent, at (-300, 100) from its
        // centre. Adding (5, -5) gives the local position (-295, 95), and the later shift of 100
        // turns the anchored x from 5 into 105.
        top.Must().Place(new Vector2(0, 1), new Vector2(5, -5), new Vector2(50, 50));
        Assert.Equal(new Vector2(-295, 95), new Vector2(top.LocalPosition.X, top.LocalPosition.Y));
        top.LocalPosition += new Vector3(100, 0, 0);
        Assert.Equal(new Vector2(105, -5), top.AnchoredPosition);
    }

    /// <summary>
    /// The reference size is 720 by 1280. Match 0 takes the factor from the width (1440 / 720 = 2)
    /// and match 1 from the height (1600 / 1280 = 1.25). The canvas size is the screen divided by
    /// that factor, so the last case gives 720 / 1.25 = 576 by 1280.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0f, 1f, 720, 1280)]
    [InlineData(1440, 2560, 0f, 2f, 720, 1280)]
    [InlineData(720, 1600, 0f, 1f, 720, 1600)]   // taller phone, width matched
    [InlineData(720, 1600, 1f, 1.25f, 576, 1280)] // height matched
    public void Scaler_matches_width_or_height(int sw, int sh, float match, float factor, float cw, float ch)
    {
        var f = new UiFixture();
        f.Root.GetComponent<CanvasScaler>().Must().MatchWidthOrHeight = match;
        // The fixture has already run a frame with its starting size, so the new match and screen
        // size need the next frame to reach the factor and the canvas.
        UiSystem.Of(f.Host).ScreenSize = new Vector2(sw, sh);
        f.Host.RunFrame(1 / 60f);
        Assert.Equal(factor, f.Canvas.ScaleFactor, 3);
        Assert.Equal(cw, f.Canvas.RectTransform.Must().Size.X, 1);
        Assert.Equal(ch, f.Canvas.RectTransform.Size.Y, 1);
    }

    /// <summary>Logs the pointer events a widget receives.</summary>
    private sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// One list for all three events keeps their relative order, which separate counters would
        /// lose.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    [Fact]
    public void Button_changes_within_one_frame_reach_widgets_in_the_order_they_came()
    {
        var f = new UiFixture();
        var log = f.Panel("Target", Vector2.Zero, new Vector2(100, 100)).AddComponent<PointerLog>();
        // Lets the new panel be laid out before any press, so that the events below depend on the
        // order of the input alone.
        f.Host.RunFrame(1 / 60f);
        f.Host.Input.SetPointer(f.Screen(Vector2.Zero));

        // A tap quicker than a frame: down, up and click, in one frame.
        f.Host.Input.Tap();
        f.Host.RunFrame(1 / 60f);
        Assert.Equal(new[] { "down", "up", "click" }, log.Events);

        // Held, then released and pressed again before the next frame: the first press ends (with its
        // click) before the second begins, and the second stays held.
        log.Events.Clear();
        // The log holds a single "down" after this frame, as the button is still held. The two
        // changes that follow leave the button in the same state as before, so comparing states
        // between frames would miss them; the host has to hand on each change.
        f.Host.Input.SetPointerButton(true);
        f.Host.RunFrame(1 / 60f);
        f.Host.Input.SetPointerButton(false);
        f.Host.Input.SetPointerButton(true);
        f.Host.RunFrame(1 / 60f);
        Assert.Equal(new[] { "down", "up", "click", "down" }, log.Events);
        f.Host.Input.SetPointerButton(false);
        f.Host.RunFrame(1 / 60f);
        Assert.Equal(new[] { "down", "up", "click", "down", "up", "click" }, log.Events);
        // The changes are this frame's only.
        Assert.Empty(f.Host.Input.PointerChanges);
    }

    [Fact]
    public void Pointer_goes_to_the_topmost_widget_and_canvas_groups_decide()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var back = f.Panel("Back", Vector2.Zero, new Vector2(300, 300));
        back.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("back"));
        var front = f.Panel("Front", Vector2.Zero, new Vector2(100, 100));
        front.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("front"));
        f.Host.RunFrame(1 / 60f);

        f.Click(Vector2.Zero);
        // x = 120 lies outside the front panel, which ends at 50, but inside the back one, which
        // ends at 150.
        f.Click(new Vector2(120, 0));
        Assert.Equal(new[] { "front", "back" }, clicks);

        // A group that does not block lets the pointer through to what lies below.
        var g = front.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = false;
        f.Click(Vector2.Zero);
        Assert.Equal("back", clicks[^1]);

        // A group that blocks but is not interactable swallows the touch without a click.
        g.BlocksRaycasts = true;
        g.Interactable = false;
        // Emptied so that a click from an earlier step cannot be taken for one that came through
        // the blocking group.
        clicks.Clear();
        f.Click(Vector2.Zero);
        Assert.Empty(clicks);

        // Sibling order is draw order: moving the back panel last puts it on top.
        back.Transform.SetAsLastSibling();
        f.Host.RunFrame(1 / 60f);
        f.Click(Vector2.Zero);
        // The front panel's group still blocks and is not interactable, so this click could not
        // have arrived if the front panel were still on top. The list was empty before it, hence a
        // single entry.
        Assert.Equal(new[] { "back" }, clicks);
    }

    [Fact]
    public void Button_press_tints_and_scales_and_a_drag_off_cancels_the_click()
    {
        var f = new UiFixture();
        var o = f.Panel("Btn", Vector2.Zero, new Vector2(200, 80));
        var b = o.AddComponent<Button>();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Host.RunFrame(1 / 60f);
        f.Host.Input.SetPointer(f.Screen(Vector2.Zero));
        f.Host.Input.SetPointerButton(true);
        f.Host.RunFrame(1 / 60f);
        Assert.True(b.IsPressed);
        Assert.Equal(0.95f, o.Transform.LocalScale.X, 3);
        Assert.Equal(b.PressedColor, o.GetComponent<Image>().Must().Tint);
        // The button reaches 100 to each side and 40 up and down, so (300, 300) is well off it.
        // The pointer leaves in a frame of its own, before the button goes up.
        f.Host.Input.SetPointer(f.Screen(new Vector2(300, 300))); // released outside
        f.Host.RunFrame(1 / 60f);
        f.Host.Input.SetPointerButton(false);
        f.Host.RunFrame(1 / 60f);
        Assert.Equal(0, clicks);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        // A cancelled press must leave nothing behind: the next whole click counts once, and the
        // total of 1 also shows that the earlier press was not added late.
        f.Click(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Recycling_list_creates_only_visible_cells_and_reuses_them()
    {
        var f = new UiFixture();
        var view = f.Panel("View", Vector2.Zero, new Vector2(400, 500));
        view.AddComponent<RectMask>();
        var content = f.Host.CreateUi("Content", view.Transform);
        var list = view.AddComponent<LoopScrollRect>();
        list.Content = content.Rect();
        list.CellSize = new Vector2(0, 100);
        list.ExtraCells = 1;
        // Remembers which item each cell was last given, keyed by the cell. A reused cell
        // overwrites its entry, so the map can be compared with the list's own idea of what it
        // shows.
        var provided = new Dictionary<Transform, int>();
        list.CellFactory = parent => { var c = f.Host.CreateUi("Cell", parent); c.AddComponent<Image>(); return c; };
        list.DataSource = new LoopScrollDataSource((cell, i) => provided[cell] = i);
        list.TotalCount = 1000;
        list.RefillCells();
        f.Host.RunFrame(1 / 60f);

        // 500 of view / 100 a row = 5 rows (+1 partly shown) plus one extra after: 0..6.
        Assert.Equal(7, list.CreatedCells);
        Assert.Equal(0, list.FirstVisibleIndex);
        // 1000 items of 100 each; the length comes from the count and not from the few cells that
        // exist.
        Assert.Equal(100_000, list.ContentLength);

        // Scrolling far reuses the same cells for other items.
        list.ScrollToCell(500);
        f.Host.RunFrame(1 / 60f);
        // Away from the start an extra cell is also kept before the view, so item 499 comes first
        // and the list may need slightly more cells than the 7 it began with. The upper bound of 9
        // is what proves reuse, since a jump over 500 items would otherwise create many more.
        Assert.InRange(list.CreatedCells, 7, 9);
        Assert.Equal(499, list.FirstVisibleIndex);
        Assert.All(list.ActiveCells, kv => Assert.Equal(kv.Key, provided[kv.Value.Transform]));
        // A cell sits at its item's place: item 500 at the top edge of the view.
        var cell = list.ActiveCells[500].Rect();
        // The view is 500 high around its centre, so its top edge is at y = 250. The cell's top is
        // converted into the viewport's space because the cell sits below the scrolled content.
        Assert.Equal(250f, cell.Must().PointTo(list.Viewport, new Vector2(0, cell.Rect.YMax)).Y, 1);

        // Refresh in place gives data again without moving; refill starts from the first item.
        provided.Clear();
        list.RefreshCells();
        Assert.Equal(list.ActiveCells.Count, provided.Count);
        Assert.Equal(499, list.FirstVisibleIndex);
        list.RefillCells();
        Assert.Equal(0, list.FirstVisibleIndex);
        Assert.Equal(0, list.ScrollOffset);
    }

    [Fact]
    public void Scroll_view_glides_after_a_fling_and_stays_clamped()
    {
        var f = new UiFixture();
        var view = f.Panel("View", Vector2.Zero, new Vector2(400, 400));
        view.AddComponent<RectMask>();
        var content = f.Host.CreateUi("Content", view.Transform).Rect();
        // The content is 2000 high in a view of 400, which leaves 2000 - 400 = 1600 to scroll: 0
        // shows the top and 1600 the end.
        content.Must().Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 2000));
        var s = view.AddComponent<ScrollRect>();
        s.Content = content; s.Horizontal = false; s.MovementType = MovementType.Clamped;
        f.Host.RunFrame(1 / 60f);

        // Five steps of 40 move the pointer 200 in all. The content has to take more than 150 of
        // that, and the speed of the movement is what the glide starts from.
        f.Drag(new Vector2(0, -100), new Vector2(0, 100), 5); // flick upwards
        var afterDrag = content.AnchoredPosition.Y;
        Assert.True(afterDrag > 150, $"dragged to {afterDrag}");
        Assert.True(s.Velocity.Y > 0);
        f.Host.RunFrames(30);
        Assert.True(content.AnchoredPosition.Y > afterDrag, "inertia keeps it moving");
        // Long enough for the glide to end. The speed must be exactly zero and not merely small,
        // and the position has to lie within the scroll range.
        f.Host.RunFrames(600);
        Assert.Equal(0, s.Velocity.Y);
        Assert.InRange(content.AnchoredPosition.Y, 0, 1600);

        // The wheel pushes towards the top and clamping stops it there.
        for (var i = 0; i < 20; i++) { f.Host.Input.SetPointer(f.Screen(Vector2.Zero)); f.Host.Input.AddWheel(5); f.Host.RunFrame(1 / 60f); }
        f.Host.RunFrames(300);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, s.NormalizedPosition.Y, 2);
    }

    [Fact]
    public void Text_wraps_by_words_and_hangul_and_reads_colour_tags()
    {
        var runs = TextLayout.Parse("HP <color=#ff0000ff>120</color> / <color=green>200</color>", 20);
        // The tags vanish from the text but the spaces around them stay with the plain runs. Both
        // forms of colour, hex digits and a name, are read, and a run outside the tags has a null
        // colour.
        Assert.Equal(new[] { "HP ", "120", " / ", "200" }, runs.Select(r => r.Text));
        Assert.Equal(UiColor.Red, runs[1].Color);
        Assert.Null(runs[2].Color);

        var m = HeadlessTextMeasurer.Instance;
        // At a width of 70 one five-letter word fits but two with a space do not, so each word
        // takes a line and the space at the break is dropped.
        var lines = TextLayout.Layout(TextLayout.Parse("hello world again", 20), 20, "", m, true, 70);
        Assert.Equal(new[] { "hello", "world", "again" }, lines.Select(l => l.Plain));
        // Hangul without spaces still breaks, each syllable being full width.
        var ko = TextLayout.Layout(TextLayout.Parse("가나다라마바사", 20), 20, "", m, true, 60);
        // At size 20 a syllable is 20 wide, so 60 holds three of them, and seven syllables give
        // lines of 3, 3 and 1.
        Assert.Equal(new[] { "가나다", "라마바", "사" }, ko.Select(l => l.Plain));
        // Thai has no spaces between words: a zero-width space marks where a line may break and is not drawn.
        var th = TextLayout.Layout(TextLayout.Parse("ข้อมูล\u200Bส่วน\u200Bบุคคล", 20), 20, "", m, true, 60);
        // (Compared by code: a culture-aware comparison would not see a stray zero-width space.)
        Assert.True(th.Select(l => l.Plain).SequenceEqual(new[] { "ข้อมูล", "ส่วน", "บุคคล" }, StringComparer.Ordinal),
            string.Join(" | ", th.Select(l => string.Join(" ", l.Plain.Select(c => ((int)c).ToString("X4"))))));
        // CutWord tells a break inside a word from one at an allowed place. The marked text fits
        // without cutting, while the same text without its marks has to be cut at this width.
        Assert.DoesNotContain(th, l => l.CutWord);
        Assert.Contains(TextLayout.Layout(TextLayout.Parse("ข้อมูลส่วนบุคคล", 20), 20, "", m, true, 60), l => l.CutWord);
        // Unknown tags stay as text.
        Assert.Equal("a<x>b", TextLayout.StripTags("a<x>b"));
    }

    [Fact]
    public void Label_draws_runs_in_their_colours_and_best_fit_shrinks()
    {
        var f = new UiFixture();
        var o = f.Host.CreateUi("Label", f.Root.Transform);
        o.Rect().Must().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 50));
        var t = o.AddComponent<UiText>();
        t.Text = "<color=#ff0000ff>Red</color> plain";
        t.FontKey = "fonts/Test.ttf";
        f.Host.RunFrame(1 / 60f);
        var texts = UiSystem.Of(f.Host).DrawList.Texts.ToList();
        // Each coloured run becomes a text command of its own, in reading order, so the second one
        // starts further right than the first.
        Assert.Equal(2, texts.Count);
        Assert.Equal(UiColor.Red, texts[0].Color);
        Assert.Equal("fonts/Test.ttf", texts[0].FontKey);
        Assert.True(texts[1].Rect.X > texts[0].Rect.X);

        t.Text = "a fairly long line that cannot fit at forty";
        t.BestFit = true; t.MinSize = 10; t.MaxSize = 40; t.Wrap = false;
        // The line has 43 characters, which leaves about 7 units for each across 300, so the size
        // must come out well below 40. The range allows for the measurer's character widths and
        // stays above the minimum of 10.
        var (_, size) = t.GetLayout(300, 50);
        Assert.InRange(size, 10, 25);

        // The fit is kept between frames; whatever it depends on changing finds a new one.
        Assert.Equal(size, t.GetLayout(300, 50).size);
        Assert.True(t.GetLayout(150, 50).size < size);
        t.Text = "short";
        // Five characters fit at the largest size, so the result is MaxSize itself; a fit kept
        // from the long text would be smaller. Lowering MaxSize to 30 must replace the kept 40 in
        // the same way, and a height of only 12 then limits the size although the width has room.
        Assert.Equal(40, t.GetLayout(300, 50).size);
        t.MaxSize = 30;
        Assert.Equal(30, t.GetLayout(300, 50).size);
        Assert.True(t.GetLayout(300, 12).size < 30);
    }

    [Fact]
    public void Images_slice_fill_and_clip()
    {
        var f = new UiFixture();
        var tex = new RgbaImage(30, 30);
        var sprite = Sprite.FromImage("panel", tex, Edges.All(10));
        var o = f.Panel("Sliced", Vector2.Zero, new Vector2(200, 100));
        var img = o.GetComponent<Image>();
        img.Must().Sprite = sprite; img.Type = ImageType.Sliced;
        f.Host.RunFrame(1 / 60f);
        var quads = UiSystem.Of(f.Host).DrawList.Commands.Where(c => c.Kind == DrawKind.Quad).ToList();
        // Borders of 10 on all sides cut the sprite into three columns and three rows, hence nine
        // quads. The corners stay 10 by 10 while the middle stretches to 180 by 80.
        Assert.Equal(9, quads.Count);
        Assert.Contains(quads, q => q.Rect.Width == 10 && q.Rect.Height == 10); // corners keep their size

        img.Type = ImageType.Filled; img.FillMethod = FillMethod.Horizontal; img.FillAmount = 0.25f;
        f.Host.RunFrame(1 / 60f);
        // Single also checks that the nine slices are gone. A quarter of 200 is 50, and the bar
        // begins at the panel's left edge, which is 360 - 100 = 260 in pixels.
        var bar = UiSystem.Of(f.Host).DrawList.Commands.Single(c => c.Kind == DrawKind.Quad);
        Assert.Equal(50, bar.Rect.Width, 2);
        Assert.Equal(260, bar.Rect.X, 2);

        img.FillMethod = FillMethod.Radial360; img.FillAmount = 0.5f;
        f.Host.RunFrame(1 / 60f);
        var tri = UiSystem.Of(f.Host).DrawList.Commands.Single(c => c.Kind == DrawKind.Triangles);
        // A half circle cannot be drawn as one upright quad, so it arrives as whole triangles: at
        // least two, with three vertices each. The exact number is left open.
        Assert.True(tri.VertexCount >= 6 && tri.VertexCount % 3 == 0);

        // A mask clips children for drawing and for the pointer.
        o.AddComponent<RectMask>();
        // The inner panel covers x from 30 to 130, but its masked parent ends at 100. So 60 hits
        // it and 120 does not, and nothing else on the canvas lies there to be hit instead.
        var inner = f.Panel("Inner", new Vector2(80, 0), new Vector2(100, 100), o.Transform);
        f.Host.RunFrame(1 / 60f);
        var ui = UiSystem.Of(f.Host);
        Assert.Contains(ui.DrawList.Commands, c => c.Kind == DrawKind.PushClip);
        Assert.Same(inner, ui.RaycastObject(f.Screen(new Vector2(60, 0))));
        Assert.Null(ui.RaycastObject(f.Screen(new Vector2(120, 0)))); // inner reaches here, but outside the mask
    }

    [Fact]
    public void Toggle_group_slider_and_dropdown()
    {
        var f = new UiFixture();
        var group = f.Root.AddComponent<ToggleGroup>();
        var a = f.Panel("A", new Vector2(-100, 300), new Vector2(80, 80)).AddComponent<Toggle>();
        var b = f.Panel("B", new Vector2(100, 300), new Vector2(80, 80)).AddComponent<Toggle>();
        // The group is set on both before A is switched on, so the group knows of A when the click
        // on B has to switch it off.
        a.Group = group; b.Group = group; a.IsOn = true;
        f.Host.RunFrame(1 / 60f);
        f.Click(new Vector2(100, 300));
        Assert.True(b.IsOn); Assert.False(a.IsOn);
        f.Click(new Vector2(100, 300)); // the group keeps one on
        Assert.True(b.IsOn);

        var so = f.Panel("Slider", new Vector2(0, 0), new Vector2(400, 40));
        var fill = f.Host.CreateUi("Fill", so.Transform).Rect();
        var slider = so.AddComponent<Slider>();
        slider.FillRect = fill; slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        f.Host.RunFrame(1 / 60f);
        // The slider runs from -200 to 200, so x = 100 is 300 / 400 = 0.75 of the way, or 7.5 on a
        // scale of 0 to 10. The fill follows the rounded value, 8 / 10 = 0.8, and not the pointer.
        f.Click(new Vector2(100, 0)); // 3/4 along
        Assert.Equal(8, slider.Value); // 7.5 rounds to 8
        Assert.Equal(0.8f, fill.Must().AnchorMax.X, 3);

        var d = f.Panel("Drop", new Vector2(0, -200), new Vector2(300, 60));
        var caption = f.Host.CreateUi("Label", d.Transform).AddComponent<UiText>();
        var dd = d.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.Options.AddRange(new[] { new DropdownOption("one"), new DropdownOption("two"), new DropdownOption("three") });
        dd.RefreshShownValue();
        // No option has the index -1, so this value would show that the listener was not called.
        var picked = -1;
        dd.OnValueChanged.AddListener(v => picked = v);
        f.Click(new Vector2(0, -200));
        Assert.True(dd.IsExpanded);
        // From the box's centre: 30 to its lower edge, a gap of 4, the first row of 60, then 30 to
        // the middle of the second row. That is y = -324, and the second row has index 1.
        f.Click(new Vector2(0, -200 - 30 - 4 - 60 - 30)); // second row under the box
        Assert.Equal(1, picked);
        Assert.Equal("two", caption.Text);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void Text_input_takes_every_language_and_edits_whole_characters()
    {
        var f = new UiFixture();
        var o = f.Panel("Input", Vector2.Zero, new Vector2(400, 60));
        var label = f.Host.CreateUi("Text", o.Transform).AddComponent<UiText>();
        label.RectTransform.Must().Stretch();
        var input = o.AddComponent<InputField>();
        input.TextComponent = label;
        input.CharacterLimit = 12;
        string? submitted = null;
        input.OnSubmit.AddListener(s => submitted = s);
        f.Host.RunFrame(1 / 60f);
        // Typed text goes to the focused field, so the click has to come before Type.
        f.Click(Vector2.Zero);
        Assert.True(input.IsFocused);
        f.Host.Input.Type("한글 abc ไทย 日本😀");
        f.Host.RunFrame(1 / 60f);
        Assert.Equal("한글 abc ไทย 日", input.Text); // the limit counts characters, not UTF-16 units
        // The key is down for one frame and let go after it, so one press removes one character.
        f.Host.Input.SetKey(Key.Backspace, true);
        f.Host.RunFrame(1 / 60f);
        f.Host.Input.SetKey(Key.Backspace, false);
        Assert.Equal("한글 abc ไทย ", input.Text);
        // The text has 11 characters here, so the emoji fits as the twelfth although it makes 13
        // UTF-16 units. Had it been refused, the Backspace below would remove the trailing space
        // instead, and half a removed pair would leave a stray unit; either way the comparison
        // would fail.
        f.Host.Input.Type("😀");
        f.Host.RunFrame(1 / 60f);
        f.Host.Input.SetKey(Key.Backspace, true);
        f.Host.RunFrame(1 / 60f); // removes the whole surrogate pair
        f.Host.Input.SetKey(Key.Backspace, false);
        Assert.Equal("한글 abc ไทย ", input.Text);
        f.Host.Input.SetKey(Key.Enter, true);
        f.Host.RunFrame(1 / 60f);
        Assert.Equal("한글 abc ไทย ", submitted);
        Assert.False(input.IsFocused);
    }
}

public class UiDrawListTests
{
    [Fact]
    public void Turned_images_become_triangles_that_keep_the_sprite_uvs()
    {
        var f = new UiFixture();
        var tex = new RgbaImage(64, 64);
        // The sprite is the middle 32 pixels of a 64-pixel texture, so its coordinates run from 16
        // / 64 = 0.25 to 48 / 64 = 0.75. Values outside that range would show neighbouring parts
        // of the texture.
        var sprite = new Sprite("s", tex, new Rect(16, 16, 32, 32));
        var o = f.Panel("Turned", Vector2.Zero, new Vector2(100, 100));
        o.GetComponent<Image>().Must().Sprite = sprite;
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        f.Host.RunFrame(1 / 60f);
        var list = UiSystem.Of(f.Host).DrawList;
        var tri = Assert.Single(list.Commands, c => c.Kind == DrawKind.Triangles);
        Assert.Equal(6, tri.VertexCount);
        var verts = list.Vertices.Skip(tri.FirstVertex).Take(6).ToList();
        Assert.All(verts, v => Assert.InRange(v.Uv.X, 0.25f, 0.75f));
        // Upside down: the texture's top-left corner is drawn at the bottom-right.
        var topLeftUv = verts.First(v => v.Uv == new Vector2(0.25f, 0.25f));
        // The panel covers pixels 310 to 410 across and 590 to 690 down around the screen's centre
        // (360, 640), so its bottom-right corner is (410, 690).
        Assert.Equal(410, topLeftUv.Position.X, 1);
        Assert.Equal(690, topLeftUv.Position.Y, 1);
    }
}

public class UiLayoutTests
{
    [Fact]
    public void Grid_places_cells_row_by_row_and_the_fitter_sizes_to_them()
    {
        var f = new UiFixture();
        var box = f.Host.CreateUi("Grid", f.Root.Transform);
        // The height of 10 is only a start that the fitter replaces; the width of 230 stays and
        // has room for two columns.
        box.Rect().Must().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 10));
        var grid = box.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50); grid.Spacing = new Vector2(10, 5); grid.Padding = new Edges(5, 5, 5, 5);
        grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 2;
        box.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => f.Host.CreateUi("C" + i, box.Transform).Rect()).ToList();
        cells[4].Must().Object.SetActive(false); // inactive children take no cell
        f.Host.RunFrame(1 / 60f);
        // Four active cells in two columns make two rows: 5 padding, 2 * 50 of cells, 5 spacing
        // and 5 padding give 115.
        Assert.Equal(5 + 2 * 50 + 5 + 5, box.Rect().Must().Size.Y); // two rows
        var top = box.Rect().Must().Rect.YMax;
        // The fourth cell is in the second column and second row. Measured from the box's top-left
        // corner its own top-left corner is at 5 + 100 + 10 = 115 across and 5 + 50 + 5 = 60 down,
        // negative because y points up.
        Assert.Equal(new Vector2(5 + 110, -(5 + 55)), new Vector2(cells[3].Must().LocalPosition.X - box.Rect().Must().Rect.X, cells[3].Must().LocalPosition.Y - top));
        Assert.Equal(new Vector2(100, 50), cells[0].Must().Size);
    }

    [Fact]
    public void Label_fitter_grows_with_its_text()
    {
        var f = new UiFixture();
        var o = f.Host.CreateUi("Label", f.Root.Transform);
        o.Rect().Must().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var t = o.AddComponent<UiText>();
        // Without wrapping the preferred width follows the text and not the box, which starts only
        // 10 wide.
        t.FontSize = 20; t.Wrap = false;
        o.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        t.Text = "ab";
        f.Host.RunFrame(1 / 60f);
        var narrow = o.Rect().Must().Size.X;
        t.Text = "abcdef";
        f.Host.RunFrame(1 / 60f);
        // Six characters against two: the headless measurer gives these letters equal widths, so
        // the label becomes three times as wide.
        Assert.Equal(narrow * 3, o.Rect().Must().Size.X, 2);
    }
}

public class SpriteAtlasSharingTests
{
    [Fact]
    public async Task Games_on_several_threads_can_make_and_read_sprites_of_one_atlas_at_once()
    {
        // Generated atlases are shared by every game in the process; a sprite asked for the first time is made then.
        var atlas = new SpriteAtlas("shared", 256) { MissingSpriteFactory = _ => (new RgbaImage(4, 4), default) };
        var names = Enumerable.Range(0, 400).Select(i => "s" + i).ToArray();
        // Each worker starts 13 names further on than the one before and wraps around, so the
        // threads ask for different new sprites at the same moment and later meet on names that
        // others have made. The first round mostly makes sprites and the later ones read them.
        var workers = Enumerable.Range(0, 8).Select(w => Task.Run(() =>
        {
            for (var round = 0; round < 5; round++)
                foreach (var name in names.Skip(w * 13).Concat(names.Take(w * 13)))
                {
                    Assert.NotNull(atlas.GetSprite(name));
                    Assert.True(atlas.Contains(name));
                }
        })).ToArray();
        // Awaiting the workers rethrows a failed assertion or an exception from any of them, and
        // makes sure that the counts below are read when no one is adding.
        await Task.WhenAll(workers);
        // 400 names give 400 sprites although eight threads ask for each of them: a name requested
        // by two threads at once must be made only once.
        Assert.Equal(names.Length, atlas.Count);
        Assert.Equal(names.Length, atlas.Names.Distinct().Count());
    }
}

public class SpriteAtlasPageTests
{
    private static RgbaImage Filled(int size, UiColor c)
    {
        var img = new RgbaImage(size, size);
        img.Clear(c);
        return img;
    }

    [Fact]
    public void A_page_starts_short_and_grows_as_sprites_fill_it_keeping_what_they_show()
    {
        var atlas = new SpriteAtlas("grow", 256);
        var colours = new List<(Sprite Sprite, UiColor Colour)>();
        // Looks the page up at each call, so the checks see the atlas's present first page and not
        // one remembered from before it grew.
        RgbaImage First() => atlas.Pages[0];
        var heights = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            // Every sprite gets a colour of its own, so pixels lost or moved when the page grows
            // show up as a wrong colour.
            var c = new UiColor(i / 40f, 1 - i / 40f, 0.5f, 1);
            colours.Add((atlas.Add("s" + i, Filled(30, c)), c));
            // Notes a height only when it differs from the last one, so the list is the page's
            // history of growth: the first height, then one step to the full 256.
            if (heights.Count == 0 || heights[^1] != First().Height) heights.Add(First().Height);
        }
        // Eight 32-pixel cells a row: 40 sprites fill five rows of the first page, 160 of its 256 rows.
        Assert.Equal(new[] { SpriteAtlas.FirstPageRows, 256 }, heights);
        Assert.Single(atlas.Pages);
        foreach (var (sprite, colour) in colours)
        {
            // The sprites hold on to the texture they were given, so growth has to happen within
            // the same image object; a replaced page would leave earlier sprites with the old one.
            Assert.Same(First(), sprite.Texture);
            var r = sprite.PixelRect;
            var shown = First().GetPixel((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));
            Assert.Equal(colour.ToBytes(), shown.ToBytes());
            // Texture coordinates follow the page's present height.
            Assert.Equal(r.Y / 256f, sprite.Uv.Y, 5);
        }
        // A full page is left as it is: the next sprites start a new, short one.
        for (var i = 40; i < 70; i++) atlas.Add("s" + i, Filled(30, UiColor.White));
        Assert.Equal(2, atlas.Pages.Count);
        Assert.Equal(256, First().Height);
        Assert.Equal(SpriteAtlas.FirstPageRows, atlas.Pages[1].Height);
        // A page can grow but not shrink: 100 is less than its present 256 rows and is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => First().GrowTo(100));
    }
}
