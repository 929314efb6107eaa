using System.Numerics;

namespace IdleParty.Engine.UI;

/// <summary>
/// Something a widget draws: an image or a text. A graphic with <see cref="RaycastTarget"/> catches the
/// pointer over its rectangle (so a panel blocks what lies under it).
/// </summary>
public abstract class Graphic : Component
{
    private UiColor _color = UiColor.White, _tint = UiColor.White;
    public UiColor Color { get => _color; set { if (_color == value) return; _color = value; Shown(); } }
    /// <summary>A colour multiplied in by a control (pressed and disabled tints), kept apart from <see cref="Color"/>.</summary>
    public UiColor Tint { get => _tint; set { if (_tint == value) return; _tint = value; Shown(); } }

    /// <summary>Counts a change of how the graphic looks (see <see cref="EngineHost.WidgetChanges"/>).</summary>
    private protected void Shown()
    {
        if (Object is not { } owner) return;
        var stamp = ++owner.Host.WidgetChanges;
        (owner.Transform as RectTransform)?.StampChange(stamp);
    }
    private bool _layRaycastTarget = true;
    public bool RaycastTarget { get => _layRaycastTarget; set => LayoutChange.Set(this, ref _layRaycastTarget, value); }

    /// <summary>Opacity of <see cref="Color"/> (tweened by fades).</summary>
    public float Alpha { get => Color.A; set => Color = Color with { A = value }; }

    public RectTransform? RectTransform => Transform as RectTransform;

    internal UiColor DrawColor => Color * Tint;

    /// <summary>Writes the graphic into the frame's draw list; <paramref name="rect"/> is its rectangle in local space.</summary>
    protected internal abstract void Populate(DrawContext ctx, Rect rect);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Shows a sprite (or plain colour without one): whole, sliced by its border (rounded panels of any
/// size) or partly filled (bars and cooldowns: horizontal, vertical or radial).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _laySprite;
    public Sprite? Sprite { get => _laySprite; set => LayoutChange.Set(this, ref _laySprite, value); }
    private ImageType _type = ImageType.Simple;
    public ImageType Type { get => _type; set { if (_type == value) return; _type = value; Shown(); } }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    private float _fill = 1f;
    public float FillAmount { get => _fill; set { var v = Math.Clamp(value, 0f, 1f); if (_fill == v) return; _fill = v; Shown(); } }
    /// <summary>Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keeps the sprite's shape inside the rectangle (simple images).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Scales the border of sliced sprites (1: border in canvas units equal to pixels).</summary>
    public float BorderScale { get; set; } = 1f;

    public float PreferredWidth => Sprite?.Size.X ?? 0;
    public float PreferredHeight => Sprite?.Size.Y ?? 0;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize() { if (Sprite is not null) RectTransform?.SetSize(Sprite.Size); }

    protected internal override void Populate(DrawContext ctx, Rect rect)
    {
        var color = DrawColor;
        var tex = Sprite?.Texture;
        var uv = Sprite?.Uv ?? new Rect(0, 0, 1, 1);
        if (Type == ImageType.Sliced && Sprite is { } sliced && sliced.Border != default) { Sliced(ctx, rect, sliced, color); return; }
        if (Type == ImageType.Filled)
        {
            if (FillMethod == FillMethod.Radial360) { Radial(ctx, rect, tex, uv, color); return; }
            if (_fill <= 0) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                var w = rect.Width * _fill;
                var uw = uv.Width * _fill;
                if (FillOrigin == 0) { rect = rect with { Width = w }; uv = uv with { Width = uw }; }
                else { rect = rect with { X = rect.XMax - w, Width = w }; uv = uv with { X = uv.XMax - uw, Width = uw }; }
            }
            else
            {
                var h = rect.Height * _fill;
                var uh = uv.Height * _fill;
                // Texture rows run downwards, canvas y upwards: a bottom fill keeps the lower part of the texture.
                if (FillOrigin == 0) { rect = rect with { Height = h }; uv = uv with { Y = uv.YMax - uh, Height = uh }; }
                else { rect = rect with { Y = rect.YMax - h, Height = h }; uv = uv with { Height = uh }; }
            }
        }
        else if (PreserveAspect && Sprite is not null && Sprite.Size.X > 0 && Sprite.Size.Y > 0)
        {
            var aspect = Sprite.Size.X / Sprite.Size.Y;
            var w = rect.Width; var h = rect.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            rect = new Rect(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
        }
        ctx.Quad(rect, tex, uv, color);
    }

    private void Sliced(DrawContext ctx, Rect rect, Sprite s, UiColor color)
    {
        var b = s.Border;
        var sw = s.Size.X; var sh = s.Size.Y;
        var l = b.Left * BorderScale; var r = b.Right * BorderScale; var t = b.Top * BorderScale; var bo = b.Bottom * BorderScale;
        // Shrink the border when the rectangle is smaller than the two borders together.
        var kx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        var ky = t + bo > rect.Height && t + bo > 0 ? rect.Height / (t + bo) : 1f;
        l *= kx; r *= kx; t *= ky; bo *= ky;
        float[] xs = { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        float[] ys = { rect.YMax, rect.YMax - t, rect.Y + bo, rect.Y }; // top to bottom
        float[] us = { 0, b.Left, sw - b.Right, sw };
        float[] vs = { 0, b.Top, sh - b.Bottom, sh };
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var dest = new Rect(xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1]);
                if (dest.Width <= 0.01f || dest.Height <= 0.01f) continue;
                var src = new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                if (src.Width <= 0 || src.Height <= 0) continue;
                ctx.Quad(dest, s.Texture, s.UvOf(src), color);
            }
    }

    private void Radial(DrawContext ctx, Rect rect, ITexture? tex, Rect uv, UiColor color)
    {
        if (_fill <= 0) return;
        if (_fill >= 1) { ctx.Quad(rect, tex, uv, color); return; }
        // Angles in degrees, counter-clockwise from +x; the fill sweeps from the origin side.
        float start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var sweep = 360f * _fill * (FillClockwise ? -1 : 1);
        var center = rect.Center;
        var angles = new List<float> { start };
        foreach (var corner in new[] { 45f, 135f, 225f, 315f })
        {
            // Corners inside the swept range keep the outline on the rectangle's edge.
            var rel = FillClockwise ? Mod(start - corner, 360) : Mod(corner - start, 360);
            if (rel > 0 && rel < MathF.Abs(sweep)) angles.Add(start + (FillClockwise ? -rel : rel));
        }
        angles.Add(start + sweep);
        angles.Sort();
        if (sweep < 0) angles.Reverse();
        var verts = new List<(Vector2, Vector2)>();
        Vector2 Uv(Vector2 p) => new(uv.X + (p.X - rect.X) / rect.Width * uv.Width, uv.Y + (rect.YMax - p.Y) / rect.Height * uv.Height);
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            var a = EdgePoint(rect, center, angles[i]);
            var b = EdgePoint(rect, center, angles[i + 1]);
            verts.Add((center, Uv(center))); verts.Add((a, Uv(a))); verts.Add((b, Uv(b)));
        }
        ctx.Triangles(verts, tex, color);
    }

    private static float Mod(float a, float m) => ((a % m) + m) % m;

    private static Vector2 EdgePoint(Rect r, Vector2 c, float deg)
    {
        var rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var hx = r.Width / 2f; var hy = r.Height / 2f;
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }
}

/// <summary>Shows a whole texture (a render texture of a 3-D view, or an image) through a uv rectangle.</summary>
public class RawImage : Graphic
{
    public ITexture? Texture { get; set; }
    /// <summary>Part of the texture shown, 0..1 with y from the bottom as texture space is usually given.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(DrawContext ctx, Rect rect)
    {
        // Draw lists use y down in the texture: flip the bottom-up uv rectangle.
        var uv = new Rect(UvRect.X, 1 - UvRect.YMax, UvRect.Width, UvRect.Height);
        if (Texture is null) { ctx.Quad(rect, null, uv, DrawColor); return; }
        ctx.Quad(rect, Texture, uv, DrawColor);
    }
}
