using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// The style's upkeep components look again only when something drawn changed: whatever the change (a
/// colour, a tint, a panel switched on, a panel moved away, a resize), the label still reads and the
/// touch area still covers the button a frame or half a second later.
/// </summary>
public sealed class UiStyleUpkeepTests : IDisposable
{
    private readonly HeadlessHost _run = new();
    private readonly SceneObject _root;
    private readonly Image _panel;
    private readonly UiText _label;

    public UiStyleUpkeepTests()
    {
        _run.Host.MakeCurrent();
        // Label checks run where the widgets are drawn; this host stands in for a window.
        _run.Host.DrawsWidgets = true;
        _root = _run.Host.CreateUi("Canvas");
        _root.AddComponent<Canvas>();
        _panel = UiBuild.Image(_root, "Panel", null, UiStyle.Ink, new Vector2(500, 300));
        _label = UiBuild.Text(_panel.Object, "Label", "Gold 1,234", UiStyle.Size.Body, UiStyle.TextLight);
        _run.Step(40);
    }

    public void Dispose() => _run.Dispose();

    public static readonly TheoryData<string> Changes = new()
    {
        "colour", "tint", "cover shown", "panel moved away", "panel faded", "label moved off the panel", "deep image behind a faint panel",
        "image hidden among texts drawn before",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_label_reads_again_after_what_is_behind_it_changes(string change)
    {
        Assert.True(Reads(), "readable before the change");
        var light = new UiColor(0.95f, 0.93f, 0.85f);
        switch (change)
        {
            case "colour": _panel.Color = light; break;
            case "tint": _panel.Color = UiColor.White; _run.Step(40); _panel.Tint = light; break;
            case "cover shown":
                var cover = UiBuild.Image(_panel.Object, "Cover", null, light, new Vector2(400, 200));
                cover.Object.SetActive(false);
                cover.Transform.SetAsFirstSibling();
                _run.Step(40);
                Assert.True(Reads());
                cover.Object.SetActive(true);
                break;
            case "panel moved away": _label.Transform.SetParent(_root.Transform); _panel.Object.Rect().Must().AnchoredPosition = new Vector2(0, 600); break;
            case "panel faded": _panel.Alpha = 0.02f; break;
            // Only the label itself moves: its middle now lies over the world.
            case "label moved off the panel": _label.Object.Rect().Must().AnchoredPosition = new Vector2(0, 600); break;
            case "deep image behind a faint panel":
                // What shows through is an image one level down in a container drawn before the panel.
                var back = UiBuild.Node(_root, "Back", new Vector2(600, 400), Vector2.Zero);
                back.Transform.SetAsFirstSibling();
                var deep = UiBuild.Image(back, "Deep", null, UiStyle.Ink, new Vector2(600, 400));
                _panel.Alpha = 0.02f;
                _run.Step(40);
                Assert.True(Reads());
                deep.Color = light;
                break;
            case "image hidden among texts drawn before":
                // A layer of texts and a light image under the faint panel: the texts moving changes nothing
                // behind the label; the image switched off does, though the layer then holds only texts.
                var layer = UiBuild.Node(_root, "Layer", new Vector2(600, 400), Vector2.Zero);
                layer.Transform.SetAsFirstSibling();
                var note = UiBuild.Text(layer, "Note", "12", UiStyle.Size.Body, UiStyle.TextLight);
                var shown = UiBuild.Image(layer, "Shown", null, light, new Vector2(600, 400));
                _panel.Alpha = 0.02f;
                _run.Step(40);
                Assert.True(Reads());
                note.Object.Rect().Must().AnchoredPosition = new Vector2(5, 5);
                _run.Step(31);
                Assert.True(Reads());
                shown.Object.SetActive(false);
                break;
        }
        _run.Step(31);
        Assert.True(Reads(), $"after: {change}");
    }

    [Fact]
    public void Labels_are_checked_where_the_widgets_are_drawn_and_left_as_asked_where_nothing_draws_them()
    {
        using var headless = new HeadlessHost();
        headless.Host.MakeCurrent();
        var root = headless.Host.CreateUi("Canvas");
        root.AddComponent<Canvas>();
        var panel = UiBuild.Image(root, "Panel", null, UiStyle.Ink, new Vector2(500, 300));
        var dark = new UiColor(0.1f, 0.1f, 0.12f);
        var label = UiBuild.Text(panel.Object, "Label", "Gold 1,234", UiStyle.Size.Body, dark);
        headless.Step(40);
        Assert.False(headless.Host.DrawsWidgets);
        Assert.Equal(dark, label.Color);

        // A window draws them: the same label is made readable on the dark panel.
        headless.Host.DrawsWidgets = true;
        headless.Step(40);
        Assert.NotEqual(dark, label.Color);
        Assert.True(UiStyle.Contrast(UiStyle.Over(label.Color, UiStyle.Ink), UiStyle.Ink) >= UiStyle.MinContrast);
        _run.Host.MakeCurrent();
    }

    [Fact]
    public void A_touch_area_follows_its_button_through_resizes()
    {
        var button = UiBuild.Node(_root, "Button", new Vector2(60, 40), new Vector2(0, -400));
        button.AddComponent<Image>();
        button.AddComponent<MinTapArea>();
        foreach (var (size, touch) in new[] { (new Vector2(60, 40), new Vector2(96, 96)), (new Vector2(200, 120), new Vector2(200, 120)), (new Vector2(50, 150), new Vector2(96, 150)) })
        {
            button.Rect().Must().SetSize(size);
            _run.Step(2);
            var r = MinTapArea.TouchRect(button);
            Assert.Equal(touch.X, r.Width, 1);
            Assert.Equal(touch.Y, r.Height, 1);
        }
    }

    private bool Reads()
    {
        var backgrounds = UiAudit.Backgrounds(_label.Object);
        return backgrounds.Count > 0 && backgrounds.All(b => b is { } bg
            ? UiStyle.Contrast(UiStyle.Over(_label.Color, bg), bg) >= UiStyle.MinContrast
            : _label.Outline > 0);
    }
}
