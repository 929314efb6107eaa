using System.Numerics;

namespace IdleParty.Engine.UI;

public enum DrawKind
{
    /// <summary>A rectangle of a texture (or of plain colour without a texture).</summary>
    Quad,
    /// <summary>Textured triangles from <see cref="DrawList.Vertices"/> (radial fills).</summary>
    Triangles,
    /// <summary>One run of text in one colour.</summary>
    Text,
    /// <summary>Restricts what follows to <see cref="DrawCommand.Rect"/> until the matching pop.</summary>
    PushClip,
    PopClip,
}

/// <summary>A vertex of a triangle list: screen position and texture coordinate.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// One drawing step in screen pixels (y down). Quads: <see cref="Rect"/> on screen, <see cref="Uv"/> in the
/// texture (0..1 from the top-left). Texts: <see cref="Rect"/>'s corner is the top-left of the run,
/// <see cref="FontSize"/> its pixel size.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Null: a plain colour.</summary>
    public ITexture? Texture;
    public Rect Rect;
    public Rect Uv;
    public UiColor Color;
    public int FirstVertex, VertexCount;
    public string Text;
    public string FontKey;
    public float FontSize;
    /// <summary>Width of an outline drawn around text (0: none), in pixels.</summary>
    public float Outline;
    public UiColor OutlineColor;
}

/// <summary>What the widgets of a frame look like, in drawing order, for the device to paint.</summary>
public sealed class DrawList
{
    public List<DrawCommand> Commands { get; } = new();
    public List<UiVertex> Vertices { get; } = new();
    /// <summary>Render textures shown this frame, so the device can draw their content first.</summary>
    public HashSet<RenderTexture> RenderTextures { get; } = new();

    public void Clear() { Commands.Clear(); Vertices.Clear(); RenderTextures.Clear(); }

    public int Count => Commands.Count;

    public IEnumerable<DrawCommand> Texts => Commands.Where(c => c.Kind == DrawKind.Text);
}

/// <summary>
/// Writes graphics into a draw list: converts canvas space (y up, origin at the canvas centre) into
/// screen pixels, applies the inherited opacity and skips what lies wholly outside the clip.
/// </summary>
public sealed class DrawContext
{
    internal DrawList List;
    internal Matrix4x4 Matrix;
    internal float Alpha = 1f;
    internal Rect CanvasRect;
    internal float Scale = 1f;
    internal Rect? Clip;

    internal DrawContext(DrawList list) => List = list;

    /// <summary>Opacity inherited from canvas groups above the graphic.</summary>
    public float InheritedAlpha => Alpha;

    /// <summary>A local-space point of the graphic in screen pixels.</summary>
    public Vector2 ToScreen(Vector2 local)
    {
        var c = Vector2.Transform(local, Matrix);
        return new Vector2((c.X - CanvasRect.X) * Scale, (CanvasRect.YMax - c.Y) * Scale);
    }

    /// <summary>A local-space rectangle as a screen rectangle (its bounding box).</summary>
    public Rect ToScreen(Rect local)
    {
        var a = ToScreen(local.Min); var b = ToScreen(local.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Uniform scale from local units to screen pixels (text sizes).</summary>
    public float PixelScale
    {
        get
        {
            var sx = new Vector2(Matrix.M11, Matrix.M12).Length();
            var sy = new Vector2(Matrix.M21, Matrix.M22).Length();
            return MathF.Sqrt(MathF.Abs(sx * sy)) * Scale;
        }
    }

    // What lies wholly outside the canvas (a panel slid off to the side) or the clip draws no pixel: it is left out
    // of the list instead of costing the window a draw call.
    private bool Visible(Rect screen) =>
        screen.Overlaps(new Rect(0, 0, CanvasRect.Width * Scale, CanvasRect.Height * Scale)) && (Clip is not { } c || screen.Overlaps(c));

    public void Quad(Rect localRect, ITexture? texture, Rect uv, UiColor color)
    {
        if (localRect.Width <= 0 || localRect.Height <= 0) return;
        color = color with { A = color.A * Alpha };
        if (color.A <= 0.001f) return;
        var screen = ToScreen(localRect);
        if (!Visible(screen)) return;
        if (texture is RenderTexture rt) List.RenderTextures.Add(rt);
        if (MathF.Abs(Matrix.M12) > 1e-5f || MathF.Abs(Matrix.M21) > 1e-5f || Matrix.M11 < 0 || Matrix.M22 < 0)
        {
            // Turned widgets are drawn as two triangles so the picture turns with them.
            var first = List.Vertices.Count;
            Vector2 P(float x, float y) => ToScreen(new Vector2(x, y));
            var (tl, tr, br, bl) = (P(localRect.X, localRect.YMax), P(localRect.XMax, localRect.YMax), P(localRect.XMax, localRect.Y), P(localRect.X, localRect.Y));
            var (uTl, uTr, uBr, uBl) = (uv.Min, new Vector2(uv.XMax, uv.Y), uv.Max, new Vector2(uv.X, uv.YMax));
            List.Vertices.Add(new UiVertex(tl, uTl)); List.Vertices.Add(new UiVertex(bl, uBl)); List.Vertices.Add(new UiVertex(br, uBr));
            List.Vertices.Add(new UiVertex(tl, uTl)); List.Vertices.Add(new UiVertex(br, uBr)); List.Vertices.Add(new UiVertex(tr, uTr));
            List.Commands.Add(new DrawCommand { Kind = DrawKind.Triangles, Texture = texture, Color = color, FirstVertex = first, VertexCount = 6 });
            return;
        }
        List.Commands.Add(new DrawCommand { Kind = DrawKind.Quad, Texture = texture, Rect = screen, Uv = uv, Color = color });
    }

    public void Triangles(IReadOnlyList<(Vector2 local, Vector2 uv)> vertices, ITexture? texture, UiColor color)
    {
        if (vertices.Count < 3) return;
        color = color with { A = color.A * Alpha };
        if (color.A <= 0.001f) return;
        var first = List.Vertices.Count;
        foreach (var (p, uv) in vertices) List.Vertices.Add(new UiVertex(ToScreen(p), uv));
        List.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Triangles, Texture = texture, Color = color, FirstVertex = first,
            VertexCount = vertices.Count - vertices.Count % 3,
        });
    }

    public void Text(Vector2 localTopLeft, float localSize, string text, string fontKey, UiColor color, float outline = 0, UiColor outlineColor = default)
    {
        if (string.IsNullOrEmpty(text)) return;
        color = color with { A = color.A * Alpha };
        if (color.A <= 0.001f) return;
        var p = ToScreen(localTopLeft);
        var size = localSize * PixelScale;
        List.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Rect = new Rect(p.X, p.Y, 0, size), Text = text, FontKey = fontKey, FontSize = size,
            Color = color, Outline = outline * PixelScale, OutlineColor = outlineColor with { A = outlineColor.A * Alpha },
        });
    }
}
