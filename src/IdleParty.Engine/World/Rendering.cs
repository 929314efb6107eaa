using System.Numerics;

namespace IdleParty.Engine;

/// <summary>
/// Named float and colour properties of a renderer's look. Colours are RGBA in 0..1. A model's
/// material has "_Color" (tint) and "_FlashAmount" (0..1 mix towards the flash colour); a particle
/// material has "_TintColor".
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);

    public string Name { get; set; } = "";

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name);
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public Vector4 GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Vector4.One;
    public void SetColor(string name, Vector4 value) => _colors[name] = value;

    /// <summary>The main colour ("_Color").</summary>
    public Vector4 Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
}

/// <summary>Something drawn in the 3-D world; the window backend draws every enabled renderer on an active object.</summary>
public abstract class Renderer : Component
{
    public Material Material { get; } = new();

    /// <summary>World-space centre and radius of a sphere holding what is drawn.</summary>
    public abstract (Vector3 Center, float Radius) Bounds { get; }

    /// <summary>Whether the main camera sees the renderer now (false without a camera).</summary>
    public bool IsVisible => IsActiveAndEnabled && Host.GetSystem<RenderWorld>()?.MainCamera is { } cam && cam.IsVisible(Bounds.Center, Bounds.Radius);

    protected internal override void OnEnable() => WorldSystems.Get<RenderWorld>(Host).Add(this);
    protected internal override void OnDisable() => Host.GetSystem<RenderWorld>()?.Remove(this);
    protected internal override void OnDestroy() => Host.GetSystem<RenderWorld>()?.Remove(this);
}

public enum CameraProjection { Perspective, Orthographic }

/// <summary>
/// A view of the world. Camera space is x right, y up, z forward (the object's forward). Viewport
/// points are 0..1 from the bottom-left corner with z the depth along the view; screen points are
/// pixels from the bottom-left; window points are pixels from the top-left (as pointer input).
/// </summary>
public sealed class Camera : Component
{
    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Vector4 BackgroundColor { get; set; } = new(0.45f, 0.62f, 0.78f, 1f);
    /// <summary>Size in pixels of the image the camera draws: the reference canvas, which the window scales to fit.</summary>
    public int PixelWidth { get; set; } = ReferenceCanvas.Width;
    public int PixelHeight { get; set; } = ReferenceCanvas.Height;
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;
    public bool Orthographic { get => Projection == CameraProjection.Orthographic; set => Projection = value ? CameraProjection.Orthographic : CameraProjection.Perspective; }

    /// <summary>
    /// Layers (bit i = layer i) whose renderers the camera draws. The UI layer is left out by default: it
    /// holds the models shown inside widgets, which only their own cameras draw.
    /// </summary>
    public int CullingMask { get; set; } = Layers.Everything & ~(1 << Layers.UI);
    /// <summary>The texture the camera draws into instead of the screen (a view shown inside a widget); null for the screen.</summary>
    public UI.RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether the camera draws renderers on the layer.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera drawing to the screen, of the current host.</summary>
    public static Camera? Main => EngineHost.HasCurrent ? EngineHost.Current.GetSystem<RenderWorld>()?.MainCamera : null;

    protected internal override void OnEnable() => WorldSystems.Get<RenderWorld>(Host).AddCamera(this);
    protected internal override void OnDisable() => Host.GetSystem<RenderWorld>()?.RemoveCamera(this);
    protected internal override void OnDestroy() => Host.GetSystem<RenderWorld>()?.RemoveCamera(this);

    public Vector3 ToCameraSpace(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = ToCameraSpace(world);
        float nx, ny;
        if (Projection == CameraProjection.Orthographic)
        {
            nx = c.X / (OrthographicSize * Aspect);
            ny = c.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            var z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            nx = c.X / (z * tan * Aspect);
            ny = c.Y / (z * tan);
        }
        return new Vector3((nx + 1) * 0.5f, (ny + 1) * 0.5f, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Window pixels (y down), as pointer input reports them.</summary>
    public Vector2 WorldToWindowPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X, PixelHeight - s.Y);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    /// <summary>The world point at a viewport point and a depth (z) along the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var nx = viewport.X * 2 - 1; var ny = viewport.Y * 2 - 1;
        Vector3 local;
        if (Projection == CameraProjection.Orthographic)
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, viewport.Z);
        else
        {
            var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            local = new Vector3(nx * viewport.Z * tan * Aspect, ny * viewport.Z * tan, viewport.Z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Ray from the camera through a screen point (pixels from the bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var v = new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, 0);
        var near = ViewportToWorldPoint(v with { Z = NearClip });
        var far = ViewportToWorldPoint(v with { Z = NearClip + 1 });
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>Whether a sphere is at least partly inside the view.</summary>
    public bool IsVisible(Vector3 center, float radius)
    {
        var c = ToCameraSpace(center);
        if (c.Z + radius < NearClip || c.Z - radius > FarClip) return false;
        float halfH, halfW;
        if (Projection == CameraProjection.Orthographic) { halfH = OrthographicSize; halfW = halfH * Aspect; }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            var z = MathF.Max(c.Z, NearClip);
            halfH = z * tan; halfW = halfH * Aspect;
            // Widen by the radius measured across the slanted frustum sides.
            radius /= MathF.Cos(MathF.Atan(tan * MathF.Max(1, Aspect)));
        }
        return MathF.Abs(c.X) <= halfW + radius && MathF.Abs(c.Y) <= halfH + radius;
    }
}

/// <summary>The renderers and cameras of a host, for the window backend to draw.</summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.Object.Tag == "MainCamera") return c;
                if (c.TargetTexture is null) first ??= c;
            }
            return first;
        }
    }
}
