using System.Numerics;
using System.Runtime.CompilerServices;
using IdleParty.Engine.UI;
using Raylib_cs;
using UiRect = IdleParty.Engine.UI.Rect;
using UiRenderTexture = IdleParty.Engine.UI.RenderTexture;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Paints the widgets' draw list into the window's canvas: textured and plain quads, radial-fill
/// triangles, text runs with the fonts of their keys, and scissor clips of scroll views. Images drawn
/// by code are uploaded once and again whenever their pixels change; render textures get their content
/// drawn first. Call <see cref="Draw"/> after the 3-D pass, inside the canvas.
/// </summary>
public sealed class UiPainter : IOverlayRenderer, IDisposable
{
    private static readonly ConditionalWeakTable<EngineHost, UiPainter> Painters = new();

    private readonly RaylibDevice _device;
    private readonly FontCache _fonts;
    private readonly int _canvasWidth, _canvasHeight;
    private readonly Dictionary<ITexture, (Texture2D tex, int version)> _images = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UiRenderTexture, Raylib_cs.RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<UiRect> _clips = new();
    private bool _disposed;
    private long _paintedPass = -1;

    public UiPainter(RaylibDevice device)
    {
        _device = device;
        _fonts = device.Fonts;
        _canvasWidth = device.CanvasWidth;
        _canvasHeight = device.CanvasHeight;
    }

    /// <summary>Paints the host's widgets with the painter of the host's window.</summary>
    public static void Draw(EngineHost host)
    {
        if (host.Device is not RaylibDevice device) return;
        // Looked up first: the factory lambda captures the device, so passing it makes a closure every frame.
        if (!Painters.TryGetValue(host, out var painter))
        {
            painter = new UiPainter(device);
            Painters.Add(host, painter);
        }
        painter.Paint(host);
    }

    void IOverlayRenderer.Draw(EngineHost host) => Paint(host);

    public void Paint(EngineHost host)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Painted once a pass even if wired twice (a screenshot draws the frame once more).
        if (_paintedPass == _device.DrawPasses) return;
        _paintedPass = _device.DrawPasses;
        var ui = host.GetSystem<UiSystem>();
        if (ui is null) return;
        // The widgets lay out for the canvas the window shows.
        var screen = new Vector2(_canvasWidth, _canvasHeight);
        if (ui.ScreenSize != screen) ui.ScreenSize = screen;
        var list = ui.DrawList;
        if (AnyNeedsRender(list)) RenderTargets(host, list);

        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        foreach (var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case DrawKind.Quad: Quad(cmd); break;
                case DrawKind.Triangles: Triangles(cmd, list.Vertices); break;
                case DrawKind.Text: Text(cmd); break;
                case DrawKind.PushClip:
                    _clips.Push(cmd.Rect);
                    Scissor(cmd.Rect);
                    break;
                case DrawKind.PopClip:
                    if (_clips.Count > 0) _clips.Pop();
                    if (_clips.Count > 0) Scissor(_clips.Peek()); else _device.EndCanvasScissor();
                    break;
            }
        }
        if (_clips.Count > 0) _device.EndCanvasScissor();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool AnyNeedsRender(DrawList list)
    {
        foreach (var t in list.RenderTextures)
            if (t.NeedsRender) return true;
        return false;
    }

    private void Scissor(UiRect r) => _device.BeginCanvasScissor(r.X, r.Y, r.XMax, r.YMax);

    private static Color ToColor(UiColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    private void Quad(in DrawCommand cmd)
    {
        var dest = new Raylib_cs.Rectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height);
        var color = ToColor(cmd.Color);
        if (cmd.Texture is null) { Raylib.DrawRectangleRec(dest, color); return; }
        if (!TryTexture(cmd.Texture, out var tex, out var flipped)) return;
        var src = new Raylib_cs.Rectangle(cmd.Uv.X * tex.Width, cmd.Uv.Y * tex.Height, cmd.Uv.Width * tex.Width, cmd.Uv.Height * tex.Height);
        if (flipped) src = new Raylib_cs.Rectangle(src.X, tex.Height - src.Y, src.Width, -src.Height); // render targets are stored upside down
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
    }

    private void Triangles(in DrawCommand cmd, List<UiVertex> vertices)
    {
        uint texId = Rlgl.GetTextureIdDefault();
        var flipped = false;
        if (cmd.Texture is not null)
        {
            if (!TryTexture(cmd.Texture, out var tex, out flipped)) return;
            texId = tex.Id;
        }
        var c = ToColor(cmd.Color);
        // Begin first: a change of draw mode starts a draw call with the default texture, which SetTexture then replaces.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i < cmd.VertexCount; i++)
        {
            var v = vertices[cmd.FirstVertex + i];
            Rlgl.TexCoord2f(v.Uv.X, flipped ? 1 - v.Uv.Y : v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive(); // keep the next quads from joining this triangle call
    }

    private static readonly Vector2[] Ring = { new(-1, 0), new(1, 0), new(0, -1), new(0, 1) };

    private void Text(in DrawCommand cmd)
    {
        var pos = new Vector2(cmd.Rect.X, cmd.Rect.Y);
        if (cmd.Outline > 0 && cmd.OutlineColor.A > 0)
        {
            // Eight stacked copies at full outline alpha swamp small glyphs; a light ring plus a soft
            // drop shadow keeps the letters themselves the brightest part.
            var o = MathF.Min(cmd.Outline, MathF.Max(1f, cmd.FontSize / 18f));
            var ring = ToColor(cmd.OutlineColor with { A = cmd.OutlineColor.A * 0.35f });
            var shadow = ToColor(cmd.OutlineColor with { A = cmd.OutlineColor.A * 0.8f });
            _fonts.Draw(cmd.FontKey, cmd.Text, pos + new Vector2(0, o * 1.3f), cmd.FontSize, shadow);
            foreach (var d in Ring)
                _fonts.Draw(cmd.FontKey, cmd.Text, pos + d * o, cmd.FontSize, ring);
        }
        _fonts.Draw(cmd.FontKey, cmd.Text, pos, cmd.FontSize, ToColor(cmd.Color));
    }

    private bool TryTexture(ITexture texture, out Texture2D tex, out bool flipped)
    {
        flipped = false;
        switch (texture)
        {
            case RgbaImage img:
                tex = Upload(img);
                return tex.Id != 0;
            case UiRenderTexture rt:
                flipped = true;
                if (rt.IsReleased) { tex = default; return false; }
                tex = Target(rt).Texture;
                return tex.Id != 0;
            default:
                tex = default;
                return false;
        }
    }

    private unsafe Texture2D Upload(RgbaImage img)
    {
        if (_images.TryGetValue(img, out var e) && e.version == img.Version) return e.tex;
        fixed (byte* p = img.Pixels)
        {
            if (e.tex.Id != 0 && e.tex.Width == img.Width && e.tex.Height == img.Height)
            {
                Raylib.UpdateTexture(e.tex, p);
                _images[img] = (e.tex, img.Version);
                return e.tex;
            }
            // An image that changed size (an atlas page that grew) gets a new texture; the old one goes.
            if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
            var image = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _images[img] = (tex, img.Version);
            return tex;
        }
    }

    private Raylib_cs.RenderTexture2D Target(UiRenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t)) return t;
        t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targets[rt] = t;
        return t;
    }

    /// <summary>Draws render-texture content, stepping out of the canvas and back in.</summary>
    private void RenderTargets(EngineHost host, DrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var rt in list.RenderTextures)
        {
            if (!rt.NeedsRender) continue;
            var target = Target(rt);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToColor(rt.ClearColor));
            try
            {
                if (rt.Content is not null) rt.Content(rt);
                else if (rt.SourceCamera is not null) host.GetService<WidgetCameraPass>()?.Draw(rt, rt.SourceCamera as IdleParty.Engine.Camera);
            }
            finally { Raylib.EndTextureMode(); }
            rt.MarkRendered();
        }
        _device.BeginCanvas();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (tex, _) in _images.Values) Raylib.UnloadTexture(tex);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _images.Clear(); _targets.Clear();
    }
}
