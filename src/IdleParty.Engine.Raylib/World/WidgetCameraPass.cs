using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineCamera = IdleParty.Engine.Camera;
using UiRenderTexture = IdleParty.Engine.UI.RenderTexture;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Draws the view of a camera that targets a render texture (a 3-D model shown inside a widget): the
/// models of the camera's own object tree on the layers it draws, with the world's shading, over the
/// texture's clear colour. The view is framed like a portrait (<see cref="PortraitRenderer.Frame"/>): from
/// in front of the camera's object, just far enough for the models to fit. The framing is fitted once for
/// each set of models and then follows the object, so an idle motion does not make the view breathe and
/// a sliding panel carries its model along. Call with the texture bound (the widget painter does).
/// </summary>
public sealed class WidgetCameraPass
{
    /// <summary>A fitted view, kept in the camera object's local space.</summary>
    private sealed class Framing
    {
        public ModelRenderer[] Models = Array.Empty<ModelRenderer>();
        public int Width, Height;
        public float FieldOfView;
        public bool Orthographic;
        public Vector3 Eye, Target, Up;
        /// <summary>Half the view height for an orthographic camera, in local units.</summary>
        public float HalfHeight;
    }

    private readonly WorldRenderer _world;
    private readonly ConditionalWeakTable<EngineCamera, Framing> _framings = new();
    private readonly List<ModelRenderer> _models = new();

    /// <summary>Angles, margin and light of the view; its size and field of view come from the camera.</summary>
    public PortraitCamera Shot { get; set; } = new() { Yaw = 20f, Pitch = 8f, Margin = 0.05f };

    /// <summary>Models drawn by the last call.</summary>
    public int LastModelCount { get; private set; }

    public WidgetCameraPass(WorldRenderer world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>Makes the widget painter draw the camera views of <paramref name="host"/> through a new pass over <paramref name="world"/>.</summary>
    public static WidgetCameraPass Install(EngineHost host, WorldRenderer world)
    {
        ArgumentNullException.ThrowIfNull(host);
        var pass = new WidgetCameraPass(world);
        host.SetService(pass);
        return pass;
    }

    /// <summary>Draws the camera's view into the bound texture; false when there is nothing to draw.</summary>
    public bool Draw(UiRenderTexture? texture, EngineCamera? camera)
    {
        LastModelCount = 0;
        if (texture is null || camera is null || !camera.IsActiveAndEnabled) return false;
        var root = camera.Object;
        _models.Clear();
        foreach (var m in root.GetComponentsInChildren<ModelRenderer>())
            if (m.IsActiveAndEnabled && camera.DrawsLayer(m.Object.Layer) && m.Model.Parts.Count > 0) _models.Add(m);
        if (_models.Count == 0) return false;

        var framing = FramingFor(camera);
        if (framing is null) return false;
        var t = root.Transform;
        var eye = t.TransformPoint(framing.Eye);
        var target = t.TransformPoint(framing.Target);
        var up = Vector3.Normalize(Vector3.TransformNormal(framing.Up, t.LocalToWorld));
        var forward = target - eye;
        var distance = forward.Length();
        if (distance < 1e-5f || float.IsNaN(distance)) return false;
        forward /= distance;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var light = Vector3.Normalize(right * Shot.Light.X + up * Shot.Light.Y + forward * Shot.Light.Z);
        var scale = MathF.Max(MathF.Abs(t.LossyScale.Y), 1e-6f);

        var view = new Camera3D(eye, target, up, framing.FieldOfView,
            framing.Orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        // The projection follows the widget's shape, not the texture's: the square texture is stretched
        // over the widget's rectangle when shown.
        var aspect = framing.Width / (double)framing.Height;
        var near = Math.Max(1e-3, distance * 0.02);
        var far = distance * 4 + 10 * scale;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (framing.Orthographic)
        {
            var h = framing.HalfHeight * scale;
            Rlgl.Ortho(-h * aspect, h * aspect, -h, h, near, far);
        }
        else
        {
            var top = near * Math.Tan(framing.FieldOfView * Math.PI / 360.0);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        }
        // The same mirror as the window's pass: the engine's space is left-handed.
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        try
        {
            _world.DrawModels(_models, view, light);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
        }
        LastModelCount = _models.Count;
        return true;
    }

    /// <summary>The kept framing while the models and the camera's shape stay the same, else a new fit (null: no models).</summary>
    private Framing? FramingFor(EngineCamera camera)
    {
        var width = Math.Max(1, camera.PixelWidth);
        var height = Math.Max(1, camera.PixelHeight);
        if (_framings.TryGetValue(camera, out var kept) && kept.Width == width && kept.Height == height &&
            kept.FieldOfView == camera.FieldOfView && kept.Orthographic == camera.Orthographic &&
            SameModels(kept.Models))
            return kept;

        var points = PortraitRenderer.Corners(_models);
        if (points.Count == 0) return null;
        var shot = new PortraitCamera
        {
            Width = width, Height = height, FieldOfView = camera.FieldOfView,
            FocusBottom = Shot.FocusBottom, FocusTop = Shot.FocusTop,
            Yaw = Shot.Yaw, Pitch = Shot.Pitch, Margin = Shot.Margin, Light = Shot.Light,
        };
        var root = camera.Object;
        var fitted = PortraitRenderer.Frame(root, points, shot, out _);
        var t = root.Transform;
        var toLocal = t.WorldToLocal;
        var framing = new Framing
        {
            Models = _models.ToArray(), Width = width, Height = height,
            FieldOfView = camera.FieldOfView, Orthographic = camera.Orthographic,
            Eye = Vector3.Transform(fitted.Position, toLocal),
            Target = Vector3.Transform(fitted.Target, toLocal),
            Up = Vector3.Normalize(Vector3.TransformNormal(fitted.Up, toLocal)),
        };
        if (framing.Orthographic)
        {
            // Straight-on extent of the points around the target, inside the margins.
            var forward = Vector3.Normalize(fitted.Target - fitted.Position);
            var right = Vector3.Normalize(Vector3.Cross(fitted.Up, forward));
            var keep = Math.Clamp(1 - 2 * Shot.Margin, 0.1f, 1f);
            var aspect = width / (float)height;
            var half = 1e-3f;
            foreach (var p in points)
            {
                var q = p - fitted.Target;
                half = MathF.Max(half, MathF.Abs(Vector3.Dot(q, fitted.Up)) / keep);
                half = MathF.Max(half, MathF.Abs(Vector3.Dot(q, right)) / (keep * aspect));
            }
            framing.HalfHeight = half / MathF.Max(MathF.Abs(t.LossyScale.Y), 1e-6f);
        }
        _framings.AddOrUpdate(camera, framing);
        return framing;
    }

    private bool SameModels(ModelRenderer[] kept)
    {
        if (kept.Length != _models.Count) return false;
        for (var i = 0; i < kept.Length; i++)
            if (!ReferenceEquals(kept[i], _models[i])) return false;
        return true;
    }
}
