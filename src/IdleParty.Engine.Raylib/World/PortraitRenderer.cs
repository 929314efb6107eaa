using System.Numerics;
using IdleParty.Engine.UI;
using Raylib_cs;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>How a portrait frames its model.</summary>
public sealed class PortraitCamera
{
    /// <summary>Size of the picture in pixels.</summary>
    public int Width { get; init; } = 192;
    public int Height { get; init; } = 192;
    /// <summary>The band of the model's height the picture shows, from its feet (0) to its top (1): 0.45-1 is a bust.</summary>
    public float FocusBottom { get; init; }
    public float FocusTop { get; init; } = 1f;
    /// <summary>Turn of the camera around the model from straight in front, in degrees (a three-quarter view flatters).</summary>
    public float Yaw { get; init; } = 20f;
    /// <summary>How far the camera looks down on the model, in degrees.</summary>
    public float Pitch { get; init; } = 10f;
    /// <summary>Vertical field of view in degrees; narrow keeps faces from bulging.</summary>
    public float FieldOfView { get; init; } = 26f;
    /// <summary>Share of the picture left empty around the framed band on each side.</summary>
    public float Margin { get; init; } = 0.06f;
    /// <summary>Direction the light travels in camera space (x right, y up, z into the picture): from the upper left.</summary>
    public Vector3 Light { get; init; } = new(0.45f, -0.6f, 0.65f);
    /// <summary>Each picture pixel averages this many samples on each axis, for smooth edges.</summary>
    public int Supersample { get; init; } = 3;
}

/// <summary>
/// Renders a tree of scene objects (its model renderers, active or not) into a picture with a transparent
/// background, from a camera placed in front of the tree's root and framed to fit its models. Drawing goes
/// through a render texture and is read back, so it needs the window's graphics context and runs outside
/// the frame's drawing.
/// </summary>
public sealed class PortraitRenderer
{
    private readonly WorldRenderer _world;

    public PortraitRenderer(WorldRenderer world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>The picture of the models under <paramref name="root"/>; null when it has nothing to draw.</summary>
    public RgbaImage? Render(SceneObject root, PortraitCamera? shot = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        shot ??= new PortraitCamera();
        if (shot.Width <= 0 || shot.Height <= 0) throw new ArgumentOutOfRangeException(nameof(shot), "portrait size must be positive");
        var models = root.GetComponentsInChildren<ModelRenderer>(includeInactive: true).Where(m => m.Enabled && m.Model.Parts.Count > 0).ToList();
        var points = Corners(models);
        if (points.Count == 0) return null;

        var camera = Frame(root, points, shot, out var lightWorld);
        var ss = Math.Clamp(shot.Supersample, 1, 4);
        var target = Raylib.LoadRenderTexture(shot.Width * ss, shot.Height * ss);
        if (target.Id == 0) return null;
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.BeginMode3D(camera);
            // Same pass as the window's: the engine's space is left-handed, so the projection's x is
            // mirrored and the culled face swaps for the pass.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.Scalef(-1f, 1f, 1f);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.SetCullFace(0);
            _world.DrawModels(models, camera, lightWorld);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            return ReadBack(target, shot.Width, shot.Height, ss);
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    /// <summary>Corners of every part's box in world space: what the camera has to fit.</summary>
    internal static List<Vector3> Corners(List<ModelRenderer> models)
    {
        var points = new List<Vector3>();
        foreach (var m in models)
            foreach (var part in m.ResolvedParts)
            {
                if (part.Color.W <= 0.01f) continue;
                var world = part.WorldMatrix(m.Transform);
                for (var i = 0; i < 8; i++)
                    points.Add(Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), world));
            }
        return points;
    }

    /// <summary>
    /// Places the camera on a line from the framed band's centre towards the root's front, turned and raised
    /// by the shot's angles, just far enough for every point of the band to fall inside the margins.
    /// </summary>
    internal static Camera3D Frame(SceneObject root, IReadOnlyList<Vector3> points, PortraitCamera shot, out Vector3 lightWorld)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var height = MathF.Max(max.Y - min.Y, 1e-3f);
        var bottom = min.Y + height * Math.Clamp(MathF.Min(shot.FocusBottom, shot.FocusTop), 0, 1);
        var top = min.Y + height * Math.Clamp(MathF.Max(shot.FocusBottom, shot.FocusTop), 0, 1);
        if (top - bottom < 1e-3f) top = bottom + 1e-3f;

        // The band's centre: half-way up the band, in the middle of the points inside it.
        Vector3 bmin = new(float.MaxValue), bmax = new(float.MinValue);
        foreach (var p in points)
        {
            var q = p with { Y = Math.Clamp(p.Y, bottom, top) };
            bmin = Vector3.Min(bmin, q); bmax = Vector3.Max(bmax, q);
        }
        var center = new Vector3((bmin.X + bmax.X) / 2, (bottom + top) / 2, (bmin.Z + bmax.Z) / 2);

        var front = root.Transform.Forward with { Y = 0 };
        front = front.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(front);
        var yaw = shot.Yaw * MathUtil.Deg2Rad;
        var pitch = Math.Clamp(shot.Pitch, -80f, 80f) * MathUtil.Deg2Rad;
        var turned = Vector3.Transform(front, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        var toCamera = Vector3.Normalize(turned * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch));
        var forward = -toCamera;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);

        var aspect = shot.Width / (float)shot.Height;
        var keep = Math.Clamp(1 - 2 * shot.Margin, 0.1f, 1f);
        var ty = MathF.Tan(Math.Clamp(shot.FieldOfView, 5f, 120f) * MathUtil.Deg2Rad / 2) * keep;
        var tx = ty * aspect;
        // A point at (x, y) across the view and depth d + z needs |x| <= (d + z) tx and |y| <= (d + z) ty.
        var distance = 0.1f;
        foreach (var p in points)
        {
            var q = p with { Y = Math.Clamp(p.Y, bottom, top) } - center;
            var x = Vector3.Dot(q, right); var y = Vector3.Dot(q, up); var z = Vector3.Dot(q, forward);
            distance = MathF.Max(distance, MathF.Abs(x) / tx - z);
            distance = MathF.Max(distance, MathF.Abs(y) / ty - z);
        }
        lightWorld = Vector3.Normalize(right * shot.Light.X + up * shot.Light.Y + forward * shot.Light.Z);
        var position = center + toCamera * distance;
        return new Camera3D(position, center, up, shot.FieldOfView, Raylib_cs.CameraProjection.Perspective);
    }

    /// <summary>Reads the texture back (stored bottom row first) and averages each block of samples into one pixel.</summary>
    private static unsafe RgbaImage ReadBack(RenderTexture2D target, int width, int height, int ss)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var src = (byte*)image.Data;
            var fullW = image.Width; var fullH = image.Height;
            var result = new RgbaImage(width, height);
            var px = result.Pixels;
            var n = ss * ss;
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (var sy = 0; sy < ss; sy++)
                    {
                        var row = fullH - 1 - (y * ss + sy); // flip: the texture's first row is the picture's bottom
                        for (var sx = 0; sx < ss; sx++)
                        {
                            var i = (row * fullW + x * ss + sx) * 4;
                            var sa = src[i + 3] / 255f;
                            r += src[i] * sa; g += src[i + 1] * sa; b += src[i + 2] * sa; a += sa;
                        }
                    }
                    var o = (y * width + x) * 4;
                    if (a <= 0) continue;
                    // Averaged with alpha weights, so edges take the model's colour rather than the clear colour.
                    px[o] = (byte)Math.Clamp(MathF.Round(r / a), 0, 255);
                    px[o + 1] = (byte)Math.Clamp(MathF.Round(g / a), 0, 255);
                    px[o + 2] = (byte)Math.Clamp(MathF.Round(b / a), 0, 255);
                    px[o + 3] = (byte)Math.Clamp(MathF.Round(a / n * 255), 0, 255);
                }
            result.Touch();
            return result;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
