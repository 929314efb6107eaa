using System.Numerics;

namespace IdleParty.Engine.UI;

/// <summary>Pixels the device can show: an image drawn by code or a render texture.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
    /// <summary>Grows whenever the pixels change, so the device knows to upload them again.</summary>
    int Version { get; }
}

/// <summary>
/// A small RGBA image (8 bits a channel, rows from the top) with the drawing operations the generated
/// sprites need. Shapes are anti-aliased by coverage sampling; drawing blends over what is there.
/// </summary>
public sealed class RgbaImage : ITexture
{
    public int Width { get; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        Width = width; Height = height;
        Pixels = new byte[width * height * 4];
    }

    public void Touch() => Version++;

    /// <summary>
    /// Adds transparent rows at the bottom (an atlas page that fills up grows rather than starting out at
    /// its largest). The pixels move to a new array; what was drawn keeps its place.
    /// </summary>
    public void GrowTo(int height)
    {
        if (height < Height) throw new ArgumentOutOfRangeException(nameof(height), $"an image only grows ({height} < {Height})");
        if (height == Height) return;
        var grown = new byte[Width * height * 4];
        Array.Copy(Pixels, grown, Pixels.Length);
        Pixels = grown;
        Height = height;
        Version++;
    }

    public UiColor GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return UiColor.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, UiColor c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var (r, g, b, a) = c.ToBytes();
        var i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>Blends a colour over a pixel with an extra coverage factor (source-over).</summary>
    public void Blend(int x, int y, UiColor c, float coverage = 1f)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var sa = Math.Clamp(c.A * coverage, 0f, 1f);
        if (sa <= 0) return;
        var i = (y * Width + x) * 4;
        var da = Pixels[i + 3] / 255f;
        var oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        float Mix(float s, byte d) => (s * sa + d / 255f * da * (1 - sa)) / oa;
        Pixels[i] = (byte)Math.Clamp(MathF.Round(Mix(c.R, Pixels[i]) * 255), 0, 255);
        Pixels[i + 1] = (byte)Math.Clamp(MathF.Round(Mix(c.G, Pixels[i + 1]) * 255), 0, 255);
        Pixels[i + 2] = (byte)Math.Clamp(MathF.Round(Mix(c.B, Pixels[i + 2]) * 255), 0, 255);
        Pixels[i + 3] = (byte)Math.Clamp(MathF.Round(oa * 255), 0, 255);
    }

    public void Clear(UiColor c)
    {
        for (var y = 0; y < Height; y++) for (var x = 0; x < Width; x++) SetPixel(x, y, c);
        Version++;
    }

    /// <summary>Fills every pixel whose coverage by a shape is positive; coverage from a signed distance (negative inside).</summary>
    public void FillShape(int x0, int y0, int x1, int y1, Func<float, float, float> signedDistance, Func<float, float, UiColor> color)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Width - 1, x1); y1 = Math.Min(Height - 1, y1);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var d = signedDistance(x + 0.5f, y + 0.5f);
                var cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0) Blend(x, y, color(x + 0.5f, y + 0.5f), cov);
            }
        Version++;
    }

    /// <summary>Signed distance to a rounded rectangle (negative inside).</summary>
    public static float RoundedRectDistance(float px, float py, float x, float y, float w, float h, float r)
    {
        r = Math.Min(r, Math.Min(w, h) / 2f);
        var cx = x + w / 2f; var cy = y + h / 2f;
        var qx = MathF.Abs(px - cx) - (w / 2f - r);
        var qy = MathF.Abs(py - cy) - (h / 2f - r);
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, UiColor c) =>
        FillShape((int)x - 1, (int)y - 1, (int)(x + w) + 1, (int)(y + h) + 1,
            (px, py) => RoundedRectDistance(px, py, x, y, w, h, radius), (_, _) => c);

    /// <summary>A rounded rectangle shaded from the top colour to the bottom colour.</summary>
    public void FillRoundedRectGradient(float x, float y, float w, float h, float radius, UiColor top, UiColor bottom) =>
        FillShape((int)x - 1, (int)y - 1, (int)(x + w) + 1, (int)(y + h) + 1,
            (px, py) => RoundedRectDistance(px, py, x, y, w, h, radius),
            (_, py) => UiColor.Lerp(top, bottom, Math.Clamp((py - y) / Math.Max(1, h), 0, 1)));

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide, inside its edge.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, UiColor c) =>
        FillShape((int)x - 1, (int)y - 1, (int)(x + w) + 1, (int)(y + h) + 1,
            (px, py) =>
            {
                var d = RoundedRectDistance(px, py, x, y, w, h, radius);
                return MathF.Max(d, -d - thickness);
            }, (_, _) => c);

    public void FillCircle(float cx, float cy, float r, UiColor c) =>
        FillShape((int)(cx - r) - 1, (int)(cy - r) - 1, (int)(cx + r) + 1, (int)(cy + r) + 1,
            (px, py) => new Vector2(px - cx, py - cy).Length() - r, (_, _) => c);

    public void StrokeCircle(float cx, float cy, float r, float thickness, UiColor c) =>
        FillShape((int)(cx - r) - 2, (int)(cy - r) - 2, (int)(cx + r) + 2, (int)(cy + r) + 2,
            (px, py) => MathF.Abs(new Vector2(px - cx, py - cy).Length() - r) - thickness / 2f, (_, _) => c);

    /// <summary>A thick line segment with round ends.</summary>
    public void DrawLine(Vector2 a, Vector2 b, float thickness, UiColor c)
    {
        var min = Vector2.Min(a, b) - new Vector2(thickness + 1);
        var max = Vector2.Max(a, b) + new Vector2(thickness + 1);
        FillShape((int)min.X, (int)min.Y, (int)max.X, (int)max.Y, (px, py) =>
        {
            var p = new Vector2(px, py);
            var ab = b - a;
            var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t) - thickness / 2f;
        }, (_, _) => c);
    }

    /// <summary>A filled polygon (any simple or star-shaped outline), anti-aliased at its edges.</summary>
    public void FillPolygon(IReadOnlyList<Vector2> points, UiColor c)
    {
        if (points.Count < 3) return;
        var min = points[0]; var max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        FillShape((int)min.X - 1, (int)min.Y - 1, (int)max.X + 1, (int)max.Y + 1, (px, py) =>
        {
            var p = new Vector2(px, py);
            var d = float.MaxValue;
            var inside = false;
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            {
                var a = points[j]; var b = points[i];
                var e = b - a;
                var t = e.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1);
                d = MathF.Min(d, Vector2.Distance(p, a + e * t));
                if ((a.Y > py) != (b.Y > py) && px < (b.X - a.X) * (py - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -d : d;
        }, (_, _) => c);
    }

    /// <summary>Copies another image into this one at a position (no blending).</summary>
    public void Blit(RgbaImage src, int dx, int dy)
    {
        for (var y = 0; y < src.Height; y++)
        {
            var ty = dy + y;
            if ((uint)ty >= Height) continue;
            for (var x = 0; x < src.Width; x++)
            {
                var tx = dx + x;
                if ((uint)tx >= Width) continue;
                Array.Copy(src.Pixels, (y * src.Width + x) * 4, Pixels, (ty * Width + tx) * 4, 4);
            }
        }
        Version++;
    }
}

/// <summary>
/// A rectangle of a texture shown by images. <see cref="Border"/> (pixels) marks the edges kept unscaled
/// when the image is drawn sliced, so rounded panels stay round at any size.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, ITexture texture, Rect pixelRect, Edges border = default)
    {
        Name = name; Texture = texture; PixelRect = pixelRect; Border = border;
    }

    public string Name { get; }
    public ITexture Texture { get; internal set; }
    /// <summary>Where the sprite lies in its texture, in pixels from the top-left.</summary>
    public Rect PixelRect { get; internal set; }
    public Edges Border { get; internal set; }
    public Vector2 Size => PixelRect.Size;

    // Atlases are shared by every game of the process, so a sprite replaced by one game is shown by all:
    // the count is process-wide too, and games on other threads read it while one adds to it.
    private static int _replacements;
    /// <summary>Sprites shown under a new image so far (widgets laid out with them follow their size; work that samples what sprites show starts again).</summary>
    public static int Replacements => Volatile.Read(ref _replacements);
    internal static void Replaced() => Interlocked.Increment(ref _replacements);

    /// <summary>Texture coordinates (0..1 from the top-left) of a part of the sprite given in sprite pixels from the top-left.</summary>
    public Rect UvOf(Rect spritePixels) => new(
        (PixelRect.X + spritePixels.X) / Texture.Width, (PixelRect.Y + spritePixels.Y) / Texture.Height,
        spritePixels.Width / Texture.Width, spritePixels.Height / Texture.Height);

    public Rect Uv => UvOf(new Rect(0, 0, PixelRect.Width, PixelRect.Height));

    public static Sprite FromImage(string name, RgbaImage image, Edges border = default) =>
        new(name, image, new Rect(0, 0, image.Width, image.Height), border);

    public override string ToString() => Name;
}

/// <summary>
/// Named sprites packed into texture pages. Sprites drawn by code are added at start; a sprite can be
/// replaced by name later (hero portraits rendered from models), which every image showing it picks up.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    // Atlases of generated sprites are shared by every game in the process (each game runs on its own
    // thread), and a sprite asked for the first time is made and packed then, so every use takes this lock.
    private readonly object _gate = new();
    private readonly List<RgbaImage> _pages = new();
    private int _cursorX, _cursorY, _rowHeight;

    public SpriteAtlas(string name, int pageSize = 1024)
    {
        Name = name;
        PageSize = pageSize;
    }

    public string Name { get; }
    public int PageSize { get; }
    public IReadOnlyList<RgbaImage> Pages { get { lock (_gate) return _pages.ToArray(); } }
    public int Count { get { lock (_gate) return _sprites.Count; } }
    public IEnumerable<string> Names { get { lock (_gate) return _sprites.Keys.ToArray(); } }

    /// <summary>Makes the sprite for a name the atlas does not hold yet (null: none); asked by <see cref="GetSprite"/>.</summary>
    public Func<string, (RgbaImage image, Edges border)?>? MissingSpriteFactory { get; set; }

    public Sprite? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (_gate)
        {
            if (_sprites.TryGetValue(name, out var s)) return s;
            if (MissingSpriteFactory?.Invoke(name) is { } made) return Add(name, made.image, made.border);
            return null;
        }
    }

    public bool Contains(string name) { lock (_gate) return _sprites.ContainsKey(name); }

    /// <summary>Packs an image into the atlas under a name (a name already there is replaced).</summary>
    public Sprite Add(string name, RgbaImage image, Edges border = default)
    {
        lock (_gate) return AddLocked(name, image, border);
    }

    private Sprite AddLocked(string name, RgbaImage image, Edges border)
    {
        if (_sprites.TryGetValue(name, out var existing)) { ReplaceLocked(name, image, border); return existing; }
        const int pad = 2;
        if (image.Width + pad > PageSize || image.Height + pad > PageSize)
        {
            // Too large to pack: the image becomes a page of its own.
            var own = new Sprite(name, image, new Rect(0, 0, image.Width, image.Height), border);
            _sprites[name] = own;
            return own;
        }
        if (_pages.Count == 0) NewPage();
        if (_cursorX + image.Width + pad > PageSize) { _cursorX = 0; _cursorY += _rowHeight; _rowHeight = 0; }
        if (_cursorY + image.Height + pad > PageSize) NewPage();
        var page = _pages[^1];
        var needed = _cursorY + image.Height + pad;
        if (needed > page.Height)
        {
            var rows = page.Height;
            while (rows < needed) rows *= 2;
            page.GrowTo(Math.Min(rows, PageSize));
        }
        page.Blit(image, _cursorX + 1, _cursorY + 1);
        var sprite = new Sprite(name, page, new Rect(_cursorX + 1, _cursorY + 1, image.Width, image.Height), border);
        _cursorX += image.Width + pad;
        _rowHeight = Math.Max(_rowHeight, image.Height + pad);
        _sprites[name] = sprite;
        return sprite;
    }

    /// <summary>Shows another image under an existing (or new) name; images holding the sprite show it at once.</summary>
    public Sprite Replace(string name, ITexture texture, Edges border = default)
    {
        lock (_gate) return ReplaceLocked(name, texture, border);
    }

    private Sprite ReplaceLocked(string name, ITexture texture, Edges border)
    {
        var rect = new Rect(0, 0, texture.Width, texture.Height);
        if (_sprites.TryGetValue(name, out var s))
        {
            s.Texture = texture; s.PixelRect = rect; s.Border = border;
            Sprite.Replaced();
            return s;
        }
        return _sprites[name] = new Sprite(name, texture, rect, border);
    }

    /// <summary>
    /// Writes the atlas as it stands (its pages, where the packing goes on, every sprite in the order it was
    /// added), for <see cref="Read"/> to give back the same atlas without drawing it. False, writing nothing,
    /// when a sprite shows something other than an image (a picture rendered at run time).
    /// </summary>
    public bool TryWrite(BinaryWriter w)
    {
        lock (_gate)
        {
            foreach (var s in _sprites.Values)
                if (s.Texture is not RgbaImage) return false;
            w.Write(Name); w.Write(PageSize);
            w.Write(_cursorX); w.Write(_cursorY); w.Write(_rowHeight);
            w.Write(_pages.Count);
            foreach (var page in _pages) { w.Write(page.Height); w.Write(page.Pixels); }
            w.Write(_sprites.Count);
            foreach (var s in _sprites.Values)
            {
                w.Write(s.Name);
                var image = (RgbaImage)s.Texture;
                var pageIndex = _pages.IndexOf(image);
                w.Write(pageIndex);
                if (pageIndex < 0) { w.Write(image.Width); w.Write(image.Height); w.Write(image.Pixels); }
                w.Write(s.PixelRect.X); w.Write(s.PixelRect.Y); w.Write(s.PixelRect.Width); w.Write(s.PixelRect.Height);
                w.Write(s.Border.Left); w.Write(s.Border.Top); w.Write(s.Border.Right); w.Write(s.Border.Bottom);
            }
            return true;
        }
    }

    /// <summary>An atlas written by <see cref="TryWrite"/>. Throws <see cref="InvalidDataException"/> on a damaged one.</summary>
    public static SpriteAtlas Read(BinaryReader r)
    {
        var atlas = new SpriteAtlas(r.ReadString(), r.ReadInt32());
        if (atlas.PageSize <= 0) throw new InvalidDataException($"atlas {atlas.Name}: page size {atlas.PageSize}");
        atlas._cursorX = r.ReadInt32(); atlas._cursorY = r.ReadInt32(); atlas._rowHeight = r.ReadInt32();
        var pages = r.ReadInt32();
        if (pages < 0 || pages > 64) throw new InvalidDataException($"atlas {atlas.Name}: {pages} pages");
        for (var i = 0; i < pages; i++)
        {
            var page = new RgbaImage(atlas.PageSize, Math.Min(atlas.PageSize, FirstPageRows));
            var height = r.ReadInt32();
            if (height < page.Height || height > atlas.PageSize) throw new InvalidDataException($"atlas {atlas.Name}: page height {height}");
            page.GrowTo(height);
            ReadPixels(r, page);
            atlas._pages.Add(page);
        }
        var sprites = r.ReadInt32();
        if (sprites < 0) throw new InvalidDataException($"atlas {atlas.Name}: {sprites} sprites");
        for (var i = 0; i < sprites; i++)
        {
            var name = r.ReadString();
            var pageIndex = r.ReadInt32();
            RgbaImage image;
            if (pageIndex >= 0)
            {
                if (pageIndex >= atlas._pages.Count) throw new InvalidDataException($"atlas {atlas.Name}: sprite {name} on page {pageIndex}");
                image = atlas._pages[pageIndex];
            }
            else
            {
                var width = r.ReadInt32();
                var height = r.ReadInt32();
                if (width <= 0 || height <= 0 || (long)width * height > 1 << 24) throw new InvalidDataException($"atlas {atlas.Name}: sprite {name} of {width} x {height}");
                image = new RgbaImage(width, height);
                ReadPixels(r, image);
            }
            var rect = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var border = new Edges(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            atlas._sprites[name] = new Sprite(name, image, rect, border);
        }
        return atlas;
    }

    private static void ReadPixels(BinaryReader r, RgbaImage image)
    {
        var read = r.Read(image.Pixels, 0, image.Pixels.Length);
        while (read < image.Pixels.Length)
        {
            var more = r.Read(image.Pixels, read, image.Pixels.Length - read);
            if (more == 0) throw new InvalidDataException("the atlas ends inside its pixels");
            read += more;
        }
    }

    /// <summary>Rows a new page starts with; it doubles as sprites fill it, up to <see cref="PageSize"/>.</summary>
    public const int FirstPageRows = 128;

    private void NewPage()
    {
        // Pages start short: the sprites of a screen fill a fifth of a full page, and every row is held
        // twice, in the image and in the texture the device made of it.
        _pages.Add(new RgbaImage(PageSize, Math.Min(PageSize, FirstPageRows)));
        _cursorX = _cursorY = _rowHeight = 0;
    }
}

/// <summary>
/// A texture whose pixels the device draws (a 3-D view shown inside a widget). Content is drawn by
/// <see cref="Content"/> (device drawing calls, run by the window backend inside the texture), or, when a
/// camera is set, by the device's camera painter. <see cref="RequestRender"/> asks for one more draw;
/// <see cref="RenderEveryFrame"/> redraws it each frame.
/// </summary>
public sealed class RenderTexture : ITexture
{
    private static int _nextId;

    public RenderTexture(int width, int height, int depth = 24, int antiAliasing = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height; Depth = depth; AntiAliasing = Math.Max(1, antiAliasing);
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }
    public int AntiAliasing { get; }
    public int Version { get; private set; }
    public bool IsCreated { get; private set; }
    public bool IsReleased { get; private set; }
    public UiColor ClearColor { get; set; } = UiColor.Clear;
    /// <summary>Draws the content with device drawing calls; the device runs it with the texture bound.</summary>
    public Action<RenderTexture>? Content { get; set; }
    /// <summary>A scene camera whose view fills the texture (drawn by the device's camera painter).</summary>
    public object? SourceCamera { get; set; }
    public bool RenderEveryFrame { get; set; }
    /// <summary>Draws requested and not yet carried out.</summary>
    public int PendingRenders { get; private set; }
    /// <summary>Draws carried out so far.</summary>
    public int RenderCount { get; private set; }

    public void Create() { IsCreated = true; IsReleased = false; }
    public void Release() { IsReleased = true; IsCreated = false; Version++; }
    public void RequestRender() => PendingRenders++;

    /// <summary>Whether the device should draw it this frame.</summary>
    public bool NeedsRender => !IsReleased && (RenderEveryFrame || PendingRenders > 0);

    /// <summary>The device reports a draw done.</summary>
    public void MarkRendered() { if (PendingRenders > 0) PendingRenders--; RenderCount++; Version++; }
}
