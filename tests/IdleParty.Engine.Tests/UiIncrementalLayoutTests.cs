using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Engine.Tests;

/// <summary>
/// The widget system lays out only what changed. These cases change widgets in every way that does not
/// go through a layout call and check that the pointer sees the result on the next frame.
/// </summary>
public class UiIncrementalLayoutTests
{
    private static string? HitAt(UiFixture f, Vector2 canvasPoint) =>
        UiSystem.Of(f.Host).RaycastObject(f.Screen(canvasPoint))?.Name;

    public static TheoryData<string> Changes() => new()
    {
        "move", "tween", "scale", "hide", "no-raycast", "group-passes", "disable-graphic", "to-front", "reparent", "parent-size",
        "destroy", "move-parent",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_between_frames_reaches_the_pointer_targets(string change)
    {
        var f = new UiFixture();
        var holder = f.Panel("Holder", new Vector2(-200, 0), new Vector2(200, 200), graphic: false);
        var back = f.Panel("Back", Vector2.Zero, new Vector2(300, 300));
        var front = f.Panel("Front", Vector2.Zero, new Vector2(100, 100));
        f.Host.RunFrames(2);
        Assert.Equal("Front", HitAt(f, Vector2.Zero));
        var ui = UiSystem.Of(f.Host);

        string expected;
        Vector2 probe = Vector2.Zero;
        switch (change)
        {
            case "move": front.WidgetRect().Must().AnchoredPosition = new Vector2(250, 0); expected = "Back"; break;
            case "tween":
                Tweens.LocalMove(front.Transform, new Vector3(0, 400, 0), 0.01f);
                expected = "Back";
                break;
            case "scale": front.Transform.LocalScale = new Vector3(4, 4, 1); probe = new Vector2(120, 0); expected = "Front"; break;
            case "hide": front.SetActive(false); expected = "Back"; break;
            case "no-raycast": front.GetComponent<Image>().Must().RaycastTarget = false; expected = "Back"; break;
            case "group-passes": front.AddComponent<CanvasGroup>().BlocksRaycasts = false; expected = "Back"; break;
            case "disable-graphic": front.GetComponent<Image>().Must().Enabled = false; expected = "Back"; break;
            case "to-front": back.Transform.SetAsLastSibling(); expected = "Back"; break;
            case "reparent": front.Transform.SetParent(holder.Transform, false); probe = new Vector2(-200, 0); expected = "Front"; break;
            case "parent-size":
                // A child stretched over its parent follows the parent's new size.
                var child = f.Panel("Child", Vector2.Zero, Vector2.One, back.Transform);
                child.WidgetRect().Must().Stretch();
                f.Host.RunFrames(2);
                back.WidgetRect().Must().SizeDelta = new Vector2(600, 300);
                probe = new Vector2(260, 0);
                expected = "Child";
                break;
            case "destroy": Component.Destroy(front); expected = "Back"; break;
            case "move-parent":
                // A move lays out nothing below the widget; its child's pointer target moves with it all the same.
                front.Transform.SetParent(holder.Transform, false);
                f.Host.RunFrames(2);
                holder.Transform.LocalPosition = new Vector3(200, 300, 0);
                probe = new Vector2(200, 300);
                expected = "Front";
                break;
            default: throw new ArgumentException(change);
        }
        f.Host.RunFrames(3);
        Assert.Equal(expected, HitAt(f, probe));
        Assert.Equal(ui.Hits.Count, ui.Hits.Count(h => h.Graphic.Object.IsAlive));
    }

    [Fact]
    public void A_still_screen_is_not_laid_out_again_and_a_change_lays_out_its_canvas_once()
    {
        var f = new UiFixture();
        var panel = f.Panel("Panel", Vector2.Zero, new Vector2(100, 100));
        f.Host.RunFrames(3);
        var ui = UiSystem.Of(f.Host);
        var before = ui.CanvasLayouts;
        f.Host.RunFrames(10);
        Assert.Equal(before, ui.CanvasLayouts);

        // Setting what is already there is no change.
        panel.WidgetRect().Must().AnchoredPosition = panel.WidgetRect().Must().AnchoredPosition;
        panel.GetComponent<Image>().Must().RaycastTarget = true;
        f.Host.RunFrames(2);
        Assert.Equal(before, ui.CanvasLayouts);

        panel.WidgetRect().Must().AnchoredPosition = new Vector2(10, 0);
        f.Host.RunFrames(5);
        Assert.Equal(before + 1, ui.CanvasLayouts);
    }

    [Fact]
    public void A_move_places_nothing_below_the_widget_and_a_group_puts_its_moved_child_back()
    {
        var f = new UiFixture();
        var page = f.Panel("Page", Vector2.Zero, new Vector2(400, 400));
        var rows = new List<SceneObject>();
        for (var i = 0; i < 8; i++)
        {
            var row = f.Panel("Row" + i, Vector2.Zero, new Vector2(300, 40), page.Transform);
            row.WidgetRect().AnchorMin = new Vector2(0, 1);
            row.WidgetRect().AnchorMax = Vector2.One;
            row.WidgetRect().AnchoredPosition = new Vector2(0, -30 - 45 * i);
            rows.Add(row);
        }
        var column = f.Panel("Column", new Vector2(0, -300), new Vector2(200, 200), graphic: false);
        column.AddComponent<LinearLayoutGroup>();
        var cell = f.Panel("Cell", Vector2.Zero, new Vector2(200, 40), column.Transform);
        cell.AddComponent<LayoutElement>().PreferredHeight = 40;
        f.Host.RunFrames(3);
        var ui = UiSystem.Of(f.Host);
        var rowsAt = rows.Select(r => r.WidgetRect().CanvasRect).ToList();
        var cellAt = cell.WidgetRect().CanvasRect;

        // A shake of the page: its rows go with it, but none is placed again.
        var arranged = ui.ArrangedWidgets;
        page.Transform.LocalPosition = new Vector3(18, 0, 0);
        f.Host.RunFrames(2);
        page.WidgetRect().AnchoredPosition = new Vector2(-7, 5);
        f.Host.RunFrames(2);
        Assert.Equal(arranged, ui.ArrangedWidgets);
        for (var i = 0; i < rows.Count; i++)
            Assert.Equal(rowsAt[i].Min + new Vector2(-7, 5), rows[i].WidgetRect().CanvasRect.Min);
        Assert.Equal("Row3", HitAt(f, rows[3].WidgetRect().CanvasRect.Center));

        // Resizing the page is a change of the rows' place: they are laid out.
        page.WidgetRect().SizeDelta = new Vector2(500, 400);
        f.Host.RunFrames(2);
        Assert.True(ui.ArrangedWidgets >= arranged + 1 + rows.Count);
        Assert.Equal(500 + 300, rows[0].WidgetRect().Size.X, 3); // stretched across the page, 300 wider

        // A group places its children: a cell moved by hand goes back to its place.
        cell.Transform.LocalPosition += new Vector3(50, 0, 0);
        f.Host.RunFrames(2);
        Assert.Equal(cellAt, cell.WidgetRect().CanvasRect);
    }

    [Fact]
    public void Wrapped_text_in_a_stretching_column_settles_as_a_full_layout_would()
    {
        // The fitter sizes the label before the column stretches it, so its height is right only after
        // a second pass; the layout must keep running until nothing moves.
        var f = new UiFixture();
        var column = f.Panel("Column", Vector2.Zero, new Vector2(200, 600), graphic: false);
        var group = column.AddComponent<LinearLayoutGroup>();
        group.StretchCross = true;
        var label = f.Host.CreateUi("Label", column.Transform);
        var text = label.AddComponent<UiText>();
        text.FontSize = 20;
        label.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var below = f.Panel("Below", Vector2.Zero, new Vector2(200, 40), column.Transform);
        below.AddComponent<LayoutElement>().PreferredHeight = 40;
        f.Host.RunFrames(2);

        text.Text = string.Join(" ", Enumerable.Repeat("word", 40));
        column.WidgetRect().Must().SizeDelta = new Vector2(300, 600); // the label's width changes in the same pass
        f.Host.RunFrames(4);
        var rt = label.WidgetRect();
        Assert.Equal(300, rt.Must().Size.X, 3);
        Assert.Equal(text.PreferredHeight, rt.Size.Y, 3);
        Assert.True(rt.Size.Y > 60);
        // The next row starts where the label ends.
        var labelBottom = rt.CanvasRect.Y;
        Assert.Equal(labelBottom, below.WidgetRect().Must().CanvasRect.YMax, 2);
        Assert.Equal("Below", HitAt(f, new Vector2(0, labelBottom - 20)));
    }

    [Fact]
    public void A_panel_slid_wholly_off_the_canvas_leaves_the_draw_list_and_comes_back_with_its_first_pixel()
    {
        var f = new UiFixture();
        var panel = f.Panel("Panel", Vector2.Zero, new Vector2(200, 100));
        var ui = UiSystem.Of(f.Host);
        int QuadsAt(float x)
        {
            panel.WidgetRect().AnchoredPosition = new Vector2(x, 0);
            f.Host.RunFrames(2);
            return ui.DrawList.Commands.Count(c => c.Kind == DrawKind.Quad);
        }
        Assert.Equal(1, QuadsAt(0));
        // The canvas is 720 wide around its middle: a 200-wide panel centred at -460 ends at -360, its left edge.
        Assert.Equal(0, QuadsAt(-460));
        Assert.Equal(1, QuadsAt(-459));
        Assert.Equal(0, QuadsAt(460));
        Assert.Equal(1, QuadsAt(459));
    }

    [Fact]
    public void The_draw_list_is_written_when_read_after_a_layout()
    {
        var f = new UiFixture();
        var label = f.Host.CreateUi("Label", f.Root.Transform);
        label.WidgetRect().Must().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
        var text = label.AddComponent<UiText>();
        text.Text = "one";
        f.Host.RunFrame(1 / 60f);
        var ui = UiSystem.Of(f.Host);
        Assert.Equal(new[] { "one" }, ui.DrawList.Texts.Select(t => t.Text));

        // A colour change needs no layout but shows in the next frame's list.
        text.Color = UiColor.FromBytes(255, 0, 0);
        text.Text = "two";
        f.Host.RunFrame(1 / 60f);
        var cmd = Assert.Single(ui.DrawList.Texts);
        Assert.Equal("two", cmd.Text);
        Assert.Equal(1f, cmd.Color.R, 3);
    }
    [Fact]
    public void Sizes_follow_anchors_parents_and_a_new_parent_at_once()
    {
        // Read between changes with no frame in between: a kept size must never outlive what it came from.
        var f = new UiFixture();
        var outer = f.Panel("Outer", Vector2.Zero, new Vector2(400, 200), graphic: false).WidgetRect();
        var inner = f.Host.CreateUi("Inner", outer).WidgetRect();
        inner.Must().Stretch(10, 10, 10, 10);
        var leaf = f.Host.CreateUi("Leaf", inner).WidgetRect();
        leaf.Must().AnchorMin = Vector2.Zero;
        leaf.AnchorMax = new Vector2(0.5f, 1);
        leaf.SizeDelta = Vector2.Zero;
        Assert.Equal(new Vector2(190, 180), leaf.Size);
        outer.Must().SizeDelta = new Vector2(600, 300); // two levels up
        Assert.Equal(new Vector2(290, 280), leaf.Size);
        outer.AnchoredPosition = new Vector2(50, 50); // a move keeps every size
        Assert.Equal(new Vector2(290, 280), leaf.Size);
        inner.OffsetMin = new Vector2(110, 10);
        Assert.Equal(new Vector2(240, 280), leaf.Size);
        leaf.SetParent(outer, false); // half of the outer rectangle now
        Assert.Equal(new Vector2(300, 300), leaf.Size);
    }
    [Fact]
    public void A_kept_canvas_matrix_is_the_one_worked_out_afresh_after_every_kind_of_change()
    {
        // Each change is followed by a read, so a kept matrix from before it would be handed out if it outlived
        // its inputs; the expected value is worked out level by level as if nothing were kept.
        var f = new UiFixture();
        var outer = f.Panel("Outer", new Vector2(30, -20), new Vector2(400, 200), graphic: false).WidgetRect();
        var inner = f.Host.CreateUi("Inner", outer).WidgetRect();
        inner.Must().Stretch(10, 12, 14, 16);
        var other = f.Panel("Other", new Vector2(-100, 80), new Vector2(120, 90), graphic: false).WidgetRect();
        var leaf = f.Host.CreateUi("Leaf", inner).WidgetRect();
        leaf.Must().Place(new Vector2(0.25f, 0.75f), new Vector2(3, 4), new Vector2(50, 40));
        var changes = new (string Name, Action Apply)[]
        {
            ("a frame", () => f.Host.RunFrame(1 / 60f)),
            ("outer moved", () => outer.Must().AnchoredPosition += new Vector2(7.3f, -1.1f)),
            ("outer resized", () => outer.Must().SizeDelta = new Vector2(333.3f, 201.7f)),
            ("outer rotated", () => outer.Must().LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f)),
            ("inner scaled", () => inner.LocalScale = new Vector3(1.25f, 0.8f, 1)),
            ("inner position written", () => inner.LocalPosition += new Vector3(0.7f, 0.2f, 0)),
            ("inner offsets", () => inner.OffsetMin = new Vector2(21, 5)),
            ("leaf pivot", () => leaf.Pivot = new Vector2(0.1f, 0.9f)),
            ("leaf anchors", () => leaf.AnchorMax = new Vector2(0.9f, 0.8f)),
            ("a frame", () => f.Host.RunFrame(1 / 60f)),
            ("inner hidden and shown", () => { inner.Object.SetActive(false); inner.Object.SetActive(true); }),
            ("leaf moved to another parent", () => leaf.SetParent(other, false)),
            ("old parent moved", () => inner.AnchoredPosition += Vector2.One),
            ("new parent moved", () => other.Must().AnchoredPosition += new Vector2(-4, 9)),
            ("leaf back under the rotated one", () => leaf.SetParent(inner, true)),
            ("a frame", () => f.Host.RunFrame(1 / 60f)),
        };
        foreach (var (name, apply) in changes)
        {
            _ = leaf.LocalToCanvas; // keep the matrix from before the change
            apply();
            var expected = leaf.ComputeLocalToCanvas();
            Assert.True(expected == leaf.LocalToCanvas, name);
            Assert.True(leaf.CanvasRect == RectTransform.TransformRect(leaf.Rect, expected), name);
        }
    }
}
