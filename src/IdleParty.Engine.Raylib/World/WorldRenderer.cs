using System.Numerics;
using Raylib_cs;
using EngineCamera = IdleParty.Engine.Camera;
using RlMaterial = Raylib_cs.Material;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Draws the engine's renderers: low-poly models with a toon-lit shader (directional light, ambient,
/// rim light, a fading hit flash), soft blob shadows under units and billboard particles. Everything is drawn
/// in plain engine world coordinates; the device's 3-D pass takes care of the engine's left-handed space.
/// </summary>
public sealed class WorldRenderer : IWorldRenderer
{
    // One draw call carries every model: the part's colour (tangent slot), the hit flash's colour and
    // amount (colour slot) and "unlit" (first texture coordinate) come with each vertex, and positions and
    // normals arrive in world space (see ModelBatch).
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPos;
        out vec4 fragPartColor;
        out vec4 fragFlash;
        out float fragUnlit;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPartColor = vertexTangent;
            fragFlash = vertexColor;
            fragUnlit = vertexTexCoord.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPos;
        in vec4 fragPartColor;
        in vec4 fragFlash;
        in float fragUnlit;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            float ramp = d > 0.55 ? 1.0 : (d > 0.15 ? 0.72 : 0.5);
            vec3 v = normalize(viewPos - fragPos);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.3;
            vec3 c = fragPartColor.rgb * (0.38 + 0.62 * ramp) + vec3(rim);
            if (fragUnlit > 0.5) c = fragPartColor.rgb;
            c = mix(c, fragFlash.rgb, clamp(fragFlash.a, 0.0, 1.0));
            finalColor = vec4(c, fragPartColor.a);
        }
        """;

    private bool _loaded;
    private Shader _shader;
    private RlMaterial _material;
    // Made at the first draw, once the window's GL context exists.
    private ModelBatch.Shape? _cube, _sphere, _cylinder, _cone;
    private readonly ModelBatch _batch = new();
    private readonly List<Renderer> _renderers = new();
    private Texture2D _dot, _disc, _shadow;
    private int _locLight, _locView;
    private Particle[] _particleScratch = new Particle[256];

    /// <summary>Direction the light travels, in engine space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
    /// <summary>Skip renderers the main camera cannot see.</summary>
    public bool Cull { get; set; } = true;
    /// <summary>Primitives drawn in the last frame (for keeping software GL within budget).</summary>
    public int LastPrimitiveCount { get; private set; }

    /// <summary>Plugs the renderer into a window's world pass and (when possible) the audio device into the host.</summary>
    public static WorldRenderer Attach(RaylibDevice device, EngineHost host, bool withAudio = true)
    {
        var r = new WorldRenderer();
        device.WorldRenderers.Add(r);
        WorldSystems.Install(host);
        if (withAudio) host.GetSystem<AudioService>()!.Sink = RaylibAudioSink.TryOpen();
        return r;
    }


    private void Load()
    {
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _batch.Material = _material;
        _locLight = Raylib.GetShaderLocation(_shader, "lightDir");
        _locView = Raylib.GetShaderLocation(_shader, "viewPos");
        _cube = ShapeOf(Raylib.GenMeshCube(1, 1, 1));
        _sphere = ShapeOf(Raylib.GenMeshSphere(0.5f, 8, 12));
        _cylinder = JoinInnerBands(ShapeOf(Raylib.GenMeshCylinder(0.5f, 1, 12)));
        _cone = ShapeOf(Raylib.GenMeshCone(0.5f, 1, 12));
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, Color.White, new Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // Solid discs with a darker rim for blended particles (coins, debris).
        var disc = Raylib.GenImageColor(64, 64, new Color(255, 255, 255, 0));
        Raylib.ImageDrawCircle(ref disc, 32, 32, 30, new Color(170, 150, 120, 255));
        Raylib.ImageDrawCircle(ref disc, 32, 32, 24, Color.White);
        Raylib.ImageDrawCircle(ref disc, 26, 26, 7, new Color(255, 255, 235, 255));
        _disc = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);
        _shadow = LoadShadowTexture();
    }

    /// <summary>
    /// The cylinder with the inner bands of its side made one. The generated mesh cuts the side into eight
    /// bands; the corners of the rings between the second and the seventh have the same normal as the
    /// corners above and below them, so those six bands are one flat strip of the same wall shaded the same
    /// way. Joining them keeps the picture and drops more than half of the triangles; a battle draws about
    /// ninety cylinders a frame, whose triangles were half of all the software renderer set up. A mesh
    /// whose inner rings do not share their normals is returned as it is.
    /// </summary>
    internal static ModelBatch.Shape JoinInnerBands(ModelBatch.Shape shape)
    {
        const float capNormal = 0.99f, eps = 1e-4f;
        var p = shape.Positions; var n = shape.Normals; var idx = shape.Indices;
        bool Side(int v) => MathF.Abs(n[v].Y) <= capNormal;
        var rows = new SortedSet<float>();
        for (var v = 0; v < p.Length; v++) if (Side(v)) rows.Add(MathF.Round(p[v].Y / eps) * eps);
        if (rows.Count < 5) return shape; // nothing to join: at most two inner bands
        var all = rows.ToArray();
        float low = all[1], next = all[2], high = all[^2];
        bool At(int v, float row) => MathF.Abs(p[v].Y - row) < eps;
        bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < eps * eps;
        // Every corner of an inner ring has its twin (same place on the circle, same normal) on the top inner ring.
        var twinAbove = new Dictionary<int, int>();
        for (var v = 0; v < p.Length; v++)
        {
            if (!Side(v) || p[v].Y < low - eps || p[v].Y > high + eps) continue;
            var twin = -1;
            for (var u = 0; u < p.Length && twin < 0; u++)
                if (Side(u) && At(u, high) && Same(n[u], n[v]) && MathF.Abs(p[u].X - p[v].X) < eps && MathF.Abs(p[u].Z - p[v].Z) < eps) twin = u;
            if (twin < 0) return shape;
            twinAbove[v] = twin;
        }
        var indices = new List<ushort>(idx.Length);
        for (var t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var inner = Side(a) && Side(b) && Side(c) && twinAbove.ContainsKey(a) && twinAbove.ContainsKey(b) && twinAbove.ContainsKey(c);
            if (!inner) { indices.Add((ushort)a); indices.Add((ushort)b); indices.Add((ushort)c); continue; }
            // The lowest inner band, stretched to the top inner ring, stands for all of them.
            if (!(At(a, low) || At(a, next)) || !(At(b, low) || At(b, next)) || !(At(c, low) || At(c, next))) continue;
            foreach (var v in (ReadOnlySpan<int>)[a, b, c]) indices.Add((ushort)(At(v, next) ? twinAbove[v] : v));
        }
        // Keep only the corners still used, in their old order.
        var used = new int[p.Length];
        Array.Fill(used, -1);
        var positions = new List<Vector3>(); var normals = new List<Vector3>();
        var remapped = new ushort[indices.Count];
        for (var i = 0; i < indices.Count; i++)
        {
            var v = indices[i];
            if (used[v] < 0) { used[v] = positions.Count; positions.Add(p[v]); normals.Add(n[v]); }
            remapped[i] = (ushort)used[v];
        }
        return new ModelBatch.Shape(positions.ToArray(), normals.ToArray(), remapped);
    }

    private static ModelBatch.Shape ShapeOf(Mesh mesh)
    {
        var shape = new ModelBatch.Shape(mesh);
        Raylib.UnloadMesh(mesh);
        return shape;
    }

    public void Draw(EngineHost host, Camera3D camera)
    {
        var world = host.GetSystem<RenderWorld>();
        if (world is null) return;
        if (!_loaded) Load();
        LastPrimitiveCount = 0;
        var main = world.MainCamera;
        // Copied because drawing must not see the list change; the copy's storage is reused.
        _renderers.Clear();
        _renderers.AddRange(world.Renderers);
        var renderers = _renderers;

        Raylib.SetShaderValue(_shader, _locLight, LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locView, camera.Position, ShaderUniformDataType.Vec3);

        // Opaque models first, then shadows and particles that blend over them.
        foreach (var r in renderers)
            if (r is ModelRenderer m && Seen(m, main)) DrawModel(m, Cull ? main : null);
        _batch.Flush();
        // Shadows blend onto the ground without writing depth, so they never hide what stands on them.
        Rlgl.DisableDepthMask();
        BeginShadows();
        foreach (var r in renderers)
            if (r is ModelRenderer { CastBlobShadow: true } m && Seen(m, main)) DrawShadow(m);
        EndShadows();
        foreach (var r in renderers)
            if (r is ParticleSystem ps && ps.ParticleCount > 0 && Seen(ps, main)) DrawParticles(ps, camera);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws just the given models (a portrait, a preview) lit from <paramref name="lightDirection"/>, or the
    /// usual light, with no shadows and no culling. Call inside a 3-D pass.
    /// </summary>
    public void DrawModels(IEnumerable<ModelRenderer> models, Camera3D camera, Vector3? lightDirection = null)
    {
        if (!_loaded) Load();
        Raylib.SetShaderValue(_shader, _locLight, lightDirection ?? LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locView, camera.Position, ShaderUniformDataType.Vec3);
        foreach (var m in models) DrawModel(m);
        _batch.Flush();
    }

    private bool Seen(Renderer r, EngineCamera? main) =>
        r.IsActiveAndEnabled && (main?.DrawsLayer(r.Object.Layer) ?? r.Object.Layer != Layers.UI)
        && (!Cull || main is null || main.IsVisible(r.Bounds.Center, r.Bounds.Radius));

    private void DrawModel(ModelRenderer m, EngineCamera? cullBy = null)
    {
        // A model of many parts (a whole map) is culled part by part: most of it lies off screen.
        _cullBy = cullBy is not null && m.ResolvedParts.Count > 16 ? cullBy : null;
        var tint = m.Material.Color;
        _flash = m.VisibleFlash();
        _flashColor = m.FlashColor;
        var parts = m.ResolvedParts;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var c = part.Color * tint;
            if (c.W <= 0.01f) continue;
            _partColor = c;
            _partUnlit = part.Unlit;
            switch (part.Shape)
            {
                case PrimitiveShape.Box: Mesh(_cube, part.WorldMatrix(m.Transform)); break;
                case PrimitiveShape.Sphere: Mesh(_sphere, part.WorldMatrix(m.Transform)); break;
                case PrimitiveShape.Cylinder: Mesh(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * part.WorldMatrix(m.Transform)); break;
                case PrimitiveShape.Cone: Mesh(_cone, Matrix4x4.CreateTranslation(0, -0.5f, 0) * part.WorldMatrix(m.Transform)); break;
                case PrimitiveShape.Capsule: DrawCapsule(part, m.Transform); break;
            }
        }
    }

    // The model and part being added (what the shader's uniforms used to carry).
    private float _flash;
    private Vector4 _flashColor, _partColor;
    private bool _partUnlit;
    private EngineCamera? _cullBy;

    private void DrawCapsule(ModelPart part, Transform fallback)
    {
        // A capsule of any proportions: a cylinder between two end spheres.
        var s = part.Size;
        var basis = Matrix4x4.CreateScale(1f / MathF.Max(s.X, 1e-4f), 1f / MathF.Max(s.Y, 1e-4f), 1f / MathF.Max(s.Z, 1e-4f)) * part.WorldMatrix(fallback);
        var r = s.X * 0.5f;
        var mid = MathF.Max(s.Y - 2 * r, 0);
        var end = Matrix4x4.CreateScale(s.X, s.X, s.Z);
        Mesh(_sphere, end * Matrix4x4.CreateTranslation(0, mid * 0.5f, 0) * basis);
        Mesh(_sphere, end * Matrix4x4.CreateTranslation(0, -mid * 0.5f, 0) * basis);
        if (mid > 0) Mesh(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(s.X, mid, s.Z) * basis);
    }

    private void Mesh(ModelBatch.Shape? shape, Matrix4x4 world)
    {
        if (shape is null) throw new InvalidOperationException("the primitive meshes are made by the first draw");
        if (_cullBy is not null)
        {
            // The unit primitives sit in a unit cube around their origin: a sphere of half the frame's axes bounds them.
            var radius = 0.5f * (new Vector3(world.M11, world.M12, world.M13).Length() + new Vector3(world.M21, world.M22, world.M23).Length()
                + new Vector3(world.M31, world.M32, world.M33).Length());
            if (!_cullBy.IsVisible(world.Translation, radius)) return;
        }
        _batch.Add(shape, world, _partColor, _flashColor, _flash, _partUnlit);
        LastPrimitiveCount++;
    }

    /// <summary>Particle material float: above 0, a blended (not additive) system is drawn as soft round puffs.</summary>
    public const string SoftParticleProperty = "_Soft";

    /// <summary>Darkest alpha at a shadow's centre, for a fully opaque unit.</summary>
    public const float ShadowStrength = 0.38f;
    /// <summary>The soft falloff reaches past the unit's footprint by this factor.</summary>
    public const float ShadowSpread = 1.35f;

    /// <summary>
    /// Shadow alpha from the centre (0) to the rim (1) of the blob: dark under the feet, fading smoothly
    /// to nothing at the rim, so a shadow reads as contact shade rather than a hole in the ground.
    /// </summary>
    public static float ShadowFalloff(float r)
    {
        if (r >= 1f) return 0f;
        var t = Math.Clamp(r, 0f, 1f);
        var k = 1f - t * t;
        return k * k;
    }

    private static Texture2D LoadShadowTexture()
    {
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var a = ShadowFalloff(MathF.Sqrt(dx * dx + dy * dy));
                Raylib.ImageDrawPixel(ref img, x, y, new Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(a * 255, 0, 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private void BeginShadows()
    {
        // Flat quads seen from above; the pass mirrors x, so neither winding may be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_shadow.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    private void EndShadows()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawShadow(ModelRenderer m)
    {
        var p = m.ShadowPoint;
        // A body in the air casts a smaller, fainter blob.
        var lift = Math.Clamp(m.ShadowLift / 3f, 0f, 0.7f);
        var alpha = (byte)Math.Clamp(255 * ShadowStrength * m.Material.Color.W * (1 - lift), 0, 255);
        if (alpha == 0) return;
        var r = m.ShadowRadius * ShadowSpread * (1 - lift * 0.5f);
        var y = p.Y + 0.03f;
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.Normal3f(0, 1, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r, y, p.Z - r);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r, y, p.Z + r);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r, y, p.Z + r);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r, y, p.Z - r);
        LastPrimitiveCount++;
    }

    private void DrawParticles(ParticleSystem ps, Camera3D camera)
    {
        if (_particleScratch.Length < ps.ParticleCount) _particleScratch = new Particle[ps.ParticleCount * 2];
        var n = ps.GetParticles(_particleScratch);
        if (ps.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        // Glows and soft puffs use the round falloff; solid bits (coins, debris) the rimmed disc.
        var soft = ps.Additive || ps.Material.GetFloat(SoftParticleProperty) > 0;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref _particleScratch[i];
            var c = ps.ColorOf(p);
            var color = new Color((byte)Math.Clamp(c.X * 255, 0, 255), (byte)Math.Clamp(c.Y * 255, 0, 255),
                (byte)Math.Clamp(c.Z * 255, 0, 255), (byte)Math.Clamp(c.W * 255, 0, 255));
            Raylib.DrawBillboard(camera, soft ? _dot : _disc, p.Position, ps.SizeOf(p), color);
        }
        if (ps.Additive) Raylib.EndBlendMode();
        LastPrimitiveCount += n;
    }
}
