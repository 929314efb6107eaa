using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// Checks what a player sees of a widget tree against the style's rules: every visible label fits its box
/// at no less than the smallest type size, reads at 4.5:1 against what is behind it (a label over the
/// world needs its shadow), and every visible button is a large enough target.
/// </summary>
public static class UiAudit
{
    public readonly record struct Problem(string Path, string Text, string What)
    {
        public override string ToString() => $"{Path} \"{Text}\": {What}";
    }

    public static List<Problem> Check(SceneObject root)
    {
        var problems = new List<Problem>();
        Walk(root, problems);
        return problems;
    }

    private static void Walk(SceneObject obj, List<Problem> problems)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<CanvasGroup>() is { Alpha: < 0.05f }) return;
        foreach (var c in obj.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiText t) CheckText(t, problems);
            else if (c is Button b && Visible(b.Object)) CheckButton(b, problems);
        }
        foreach (var child in obj.Transform.Children.ToArray()) Walk(child.Object, problems);
    }

    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null && names.Count < 4; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Shown on the screen: inside every clip above it, with a size, and not faded out.</summary>
    private static bool Visible(SceneObject obj)
    {
        var rt = obj.WidgetRect();
        var r = rt.CanvasRect;
        if (r.Width < 1 || r.Height < 1) return false;
        var centre = r.Center;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && !t.Object.WidgetRect().CanvasRect.Contains(centre)) return false;
            if (t.Object.GetComponent<CanvasGroup>() is { Alpha: < 0.05f }) return false;
        }
        return true;
    }

    private static void CheckText(UiText t, List<Problem> problems)
    {
        var text = t.Text;
        if (string.IsNullOrWhiteSpace(TextLayout.StripTags(text)) || t.Color.A < 0.05f || !Visible(t.Object)) return;
        var path = PathOf(t.Object);
        var plain = TextLayout.StripTags(text);
        var rect = t.Object.WidgetRect().Rect;
        var (lines, size) = t.GetLayout(rect.Width, rect.Height);
        var min = UiStyle.MinTextFor(t.FontKey);
        var smallest = lines.SelectMany(l => l.Runs).Select(r => r.Size).DefaultIfEmpty(size).Min();
        if (smallest < min - 0.01f) problems.Add(new(path, plain, $"text {smallest:0.#} below {min:0.#}"));
        var widest = lines.Max(l => l.Width);
        if (widest > rect.Width + 1f) problems.Add(new(path, plain, $"wider than its box ({widest:0} > {rect.Width:0})"));
        var height = lines.Sum(l => l.Height * t.LineSpacing);
        // A line box is 1.2 ems; glyphs take about one em of it.
        if (height - size * 0.2f > rect.Height + 1f) problems.Add(new(path, plain, $"taller than its box ({height:0} > {rect.Height:0})"));
        if (lines.Any(l => l.CutWord)) problems.Add(new(path, plain, "a word is cut between lines"));
        if (lines.Count > 1 && lines.Skip(1).Any(l => l.Plain.Length > 0 && LineBreaking.IsNoLineStart(l.Plain[0])))
            problems.Add(new(path, plain, "a line starts with closing punctuation"));

        var colours = new List<UiColor> { t.Color };
        colours.AddRange(lines.SelectMany(l => l.Runs).Select(r => r.Color).OfType<UiColor>());
        foreach (var bg in Backgrounds(t.Object))
        {
            if (bg is null)
            {
                if (t.Outline <= 0) problems.Add(new(path, plain, "over the world without a shadow"));
                continue;
            }
            foreach (var fg in colours.Distinct())
            {
                var ratio = UiStyle.Contrast(UiStyle.Over(fg, bg.Value), bg.Value);
                if (ratio < UiStyle.MinContrast - 0.01f) problems.Add(new(path, plain, $"contrast {ratio:0.0}:1"));
            }
        }
    }

    private static void CheckButton(Button b, List<Problem> problems)
    {
        var r = MinTapArea.TouchRect(b.Object);
        var canvasScale = Scale(b.Object);
        var w = r.Width / canvasScale.X; var h = r.Height / canvasScale.Y;
        if (MathF.Min(w, h) < UiStyle.MinTap - 0.5f)
            problems.Add(new(PathOf(b.Object), "", $"tap target {w:0} x {h:0}"));
    }

    /// <summary>Scale from local units to canvas units, so a tween running on a popup does not count.</summary>
    private static Vector2 Scale(SceneObject obj)
    {
        var s = Vector2.One;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is null) s *= new Vector2(MathF.Abs(t.LocalScale.X), MathF.Abs(t.LocalScale.Y));
        return new Vector2(MathF.Max(s.X, 0.01f), MathF.Max(s.Y, 0.01f));
    }

    /// <summary>
    /// The colours behind a label's middle, drawn images laid over each other down to the first opaque one;
    /// null when the world shows through. A bar that fills gives two: filled and empty.
    /// </summary>
    public static List<UiColor?> Backgrounds(SceneObject label) => Backgrounds(label, out _);

    /// <summary>
    /// <see cref="Backgrounds(SceneObject)"/>, telling also the parent at which the walk ended (null when it
    /// reached the top): nothing beside or above that parent's subtree was looked at.
    /// </summary>
    public static List<UiColor?> Backgrounds(SceneObject label, out Transform? endedAt)
    {
        var results = new List<UiColor?>(2);
        Backgrounds(label, results, out endedAt);
        return results;
    }

    // The images behind the label being looked at; each thread (each game) has its own.
    [ThreadStatic] private static List<Image>? _layers;

    /// <summary>
    /// As <see cref="Backgrounds(SceneObject, out Transform?)"/>, into a list the caller reuses (cleared first):
    /// labels look twice a second.
    /// </summary>
    public static void Backgrounds(SceneObject label, List<UiColor?> results, out Transform? endedAt)
    {
        results.Clear();
        var layers = _layers ??= new List<Image>();
        layers.Clear();
        try
        {
            Behind(label, layers, results, out endedAt);
        }
        finally
        {
            layers.Clear(); // let go of the images
        }
    }

    private static void Behind(SceneObject label, List<Image> layers, List<UiColor?> results, out Transform? endedAt)
    {
        endedAt = null;
        var centre = label.WidgetRect().CanvasRect.Center;
        var cur = label.Transform;
        var opaque = false;
        while (cur is not null && !opaque)
        {
            var parent = cur.Parent;
            if (parent is null) break;
            var siblings = parent.Children;
            for (var i = IndexIn(siblings, cur) - 1; i >= 0 && !opaque; i--)
                opaque = Collect(siblings[i].Object, centre, layers);
            if (!opaque && Cover(parent.Object, centre) is { } own) { layers.Add(own); opaque = Alpha(own) > 0.97f && !IsFill(own); }
            if (opaque) endedAt = parent;
            cur = parent;
        }
        void Compose(bool skipFills)
        {
            UiColor? c = null;
            for (var i = layers.Count - 1; i >= 0; i--)
            {
                var img = layers[i];
                if (skipFills && IsFill(img)) continue;
                var col = ColourOf(img);
                if (c is null && col.A < 0.97f) c = UiStyle.World;
                c = c is null ? col with { A = 1 } : UiStyle.Over(col, c.Value);
            }
            if (c is null || !opaque && Weight(layers, skipFills) < 0.6f) results.Add(null);
            else results.Add(c);
        }
        Compose(false);
        foreach (var l in layers)
            if (IsFill(l)) { Compose(true); break; }
    }

    /// <summary>
    /// Whether something <see cref="Backgrounds(SceneObject, out Transform?)"/> looks at may have changed since
    /// the host's widget change count was <paramref name="since"/>: the label's middle (<paramref name="centre"/>
    /// then), its parents themselves, and everything drawn before the label up to where the walk ended. The
    /// label's own text, changes drawn after it and other canvases cannot change what lies behind it.
    /// </summary>
    public static bool ChangedBehind(SceneObject label, long since, Transform? endedAt, Vector2 centre)
    {
        if (label.Transform is not RectTransform self || self.CanvasRect.Center != centre) return true;
        if (self.Parent is { } up && (up is not RectTransform parentRect || parentRect.SelfOrParentsChangedSince(since))) return true;
        var cur = label.Transform;
        var walked = true;
        while (walked && cur.Parent is { } parent)
        {
            var siblings = parent.Children;
            for (var i = 0; i < siblings.Count && !ReferenceEquals(siblings[i], cur); i++)
            {
                if (siblings[i] is not RectTransform r) return true;
                if (r.ChangedBelowAt <= since) continue;
                // Only values changed below it (its shape is as the walk saw it): they matter where it can meet an image.
                if (r.StructureChangedBelowAt > since || MayShowImages(r.Object)) return true;
            }
            walked = !ReferenceEquals(parent, endedAt);
            cur = parent;
        }
        return false;
    }

    // Whether the walk can meet an image in the object's subtree: as Collect, it skips what is inactive and
    // everything under a text without an image; any image counts, whatever its colour or place.
    private static bool MayShowImages(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return false;
        if (obj.GetComponent<Image>() is not null) return true;
        if (obj.GetComponent<UiText>() is not null) return false;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (MayShowImages(children[i].Object)) return true;
        return false;
    }

    // How much of the world the layers hide.
    private static float Weight(List<Image> layers, bool skipFills)
    {
        var through = 1f;
        foreach (var l in layers) if (!(skipFills && IsFill(l))) through *= 1 - Alpha(l);
        return 1 - through;
    }

    // The topmost image at or under an object covering the point; true when it hides everything below.
    private static bool Collect(SceneObject obj, Vector2 point, List<Image> into)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponent<UiText>() is not null && obj.GetComponent<Image>() is null) return false;
        // Walked by index, not copied: nothing here changes the tree.
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (Collect(children[i].Object, point, into)) return true;
        if (Cover(obj, point) is { } img)
        {
            into.Add(img);
            return Alpha(img) > 0.97f && !IsFill(img);
        }
        return false;
    }

    private static int IndexIn(IReadOnlyList<Transform> list, Transform item)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    private static Image? Cover(SceneObject obj, Vector2 point)
    {
        var img = obj.GetComponent<Image>();
        if (img is null || !img.IsActiveAndEnabled || Alpha(img) < 0.05f) return null;
        if (obj.Name == MinTapArea.HitName) return null;
        var r = obj.WidgetRect().CanvasRect;
        if (!r.Contains(point)) return null;
        if (IsFill(img) && img.FillAmount <= 0.001f) return null;
        return img;
    }

    private static bool IsFill(Image img) => img.Type == ImageType.Filled || img.Object.GetComponent<BarFill>() is not null;

    private static float Alpha(Image img) => ColourOf(img).A;

    /// <summary>An image's colour in its middle: tint times the sprite's middle pixel.</summary>
    public static UiColor ColourOf(Image img)
    {
        var c = img.Color * img.Tint;
        if (img.Sprite is { Texture: RgbaImage tex } s)
        {
            var p = s.PixelRect;
            var px = tex.GetPixel((int)(p.X + p.Width / 2), (int)(p.Y + p.Height / 2));
            c *= px;
        }
        return c;
    }
}
