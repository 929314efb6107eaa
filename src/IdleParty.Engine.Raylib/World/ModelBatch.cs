using System.Numerics;
using Raylib_cs;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Collects the primitives of many models into one vertex buffer and draws them with a single call:
/// every triangle is moved to world space here, and what used to be per-draw uniforms travels with each
/// vertex (the part's colour in the tangent slot, the hit flash's colour and amount in the colour slot,
/// "unlit" in the first texture coordinate). Triangles are drawn in the order they were added, so
/// blended parts cover what was added before them exactly as separate draws did. On a software renderer
/// each draw call has a high fixed cost and every vertex is shaded on the CPU: a battle's few hundred
/// parts become one or a few indexed draws, each shared corner of a primitive shaded once.
/// </summary>
internal sealed unsafe class ModelBatch : IDisposable
{
    /// <summary>A unit primitive as indexed triangles, corners that share position and normal merged.</summary>
    public sealed class Shape
    {
        public readonly Vector3[] Positions;
        public readonly Vector3[] Normals;
        public readonly ushort[] Indices;

        public Shape(Vector3[] positions, Vector3[] normals, ushort[] indices)
        {
            if (positions.Length != normals.Length) throw new ArgumentException("a normal for every position", nameof(normals));
            foreach (var i in indices)
                if (i >= positions.Length) throw new ArgumentException($"index {i} past the {positions.Length} corners", nameof(indices));
            Positions = positions; Normals = normals; Indices = indices;
        }

        public Shape(Mesh mesh)
        {
            var n = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
            var unique = new Dictionary<(Vector3, Vector3), ushort>();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            Indices = new ushort[n];
            for (var i = 0; i < n; i++)
            {
                int v = mesh.Indices != null ? mesh.Indices[i] : i;
                var p = new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]);
                var nor = mesh.Normals != null ? new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]) : Vector3.UnitY;
                if (!unique.TryGetValue((p, nor), out var index))
                {
                    index = (ushort)positions.Count;
                    unique[(p, nor)] = index;
                    positions.Add(p);
                    normals.Add(nor);
                }
                Indices[i] = index;
            }
            Positions = positions.ToArray();
            Normals = normals.ToArray();
        }
    }

    /// <summary>16-bit indices reach this many vertices per draw.</summary>
    private const int MaxVertices = ushort.MaxValue + 1;

    private Mesh _mesh;
    private int _capacity, _indexCapacity;
    private int _count, _indexCount;
    private bool _disposed;

    /// <summary>Draws with this material (its shader's uniforms set by the caller).</summary>
    public Raylib_cs.Material Material { get; set; }

    /// <summary>Vertices waiting to be drawn.</summary>
    public int Count => _count;

    /// <summary>Adds one primitive moved by <paramref name="world"/> (row-vector convention, as System.Numerics builds it).</summary>
    public void Add(Shape shape, in Matrix4x4 world, Vector4 color, Vector4 flashColor, float flash, bool unlit)
    {
        var n = shape.Positions.Length;
        if (_count + n > MaxVertices) Flush();
        Reserve(_count + n, _indexCount + shape.Indices.Length);
        var idx = (ushort*)_mesh.Indices + _indexCount;
        var si = shape.Indices;
        for (var i = 0; i < si.Length; i++) idx[i] = (ushort)(si[i] + _count);
        _indexCount += si.Length;
        // Normals go through the inverse transpose so stretched parts keep the light right.
        if (!Matrix4x4.Invert(world, out var inverse)) inverse = Matrix4x4.Identity;
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var pos = (Vector3*)_mesh.Vertices + _count;
        var nor = (Vector3*)_mesh.Normals + _count;
        var tan = (Vector4*)_mesh.Tangents + _count;
        var col = (uint*)_mesh.Colors + _count;
        var uv = (Vector2*)_mesh.TexCoords + _count;
        var f = Math.Clamp(flash, 0f, 1f);
        uint flashBytes = Byte(flashColor.X) | (uint)Byte(flashColor.Y) << 8 | (uint)Byte(flashColor.Z) << 16 | (uint)Byte(f) << 24;
        var uvValue = new Vector2(unlit ? 1f : 0f, 0f);
        var sp = shape.Positions;
        var sn = shape.Normals;
        for (var i = 0; i < n; i++)
        {
            pos[i] = Vector3.Transform(sp[i], world);
            var wn = Vector3.TransformNormal(sn[i], normalMatrix);
            var len = wn.Length();
            nor[i] = len > 1e-12f ? wn / len : Vector3.UnitY;
            tan[i] = color;
            col[i] = flashBytes;
            uv[i] = uvValue;
        }
        _count += n;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>Draws what was added with <see cref="Material"/> and empties the batch.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        var n = _count;
        var ni = _indexCount;
        _count = _indexCount = 0;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, n * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, n * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, n * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, n * 4, 0);
        Raylib.UpdateMeshBuffer(_mesh, 4, _mesh.Tangents, n * sizeof(Vector4), 0);
        Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexIndices, _mesh.Indices, ni * sizeof(ushort), 0);
        var draw = _mesh;
        draw.VertexCount = n;
        draw.TriangleCount = ni / 3;
        Raylib.DrawMesh(draw, Material, Matrix4x4.Identity);
    }

    private void Reserve(int needed, int neededIndices)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (needed <= _capacity && neededIndices <= _indexCapacity) return;
        var capacity = Math.Min(MaxVertices, Math.Max(needed, Math.Max(16384, _capacity * 2)));
        var indexCapacity = Math.Max(neededIndices, Math.Max(capacity * 6, _indexCapacity * 2));
        indexCapacity -= indexCapacity % 3;
        var grown = new Mesh { VertexCount = capacity, TriangleCount = indexCapacity / 3 };
        grown.AllocVertices();
        grown.AllocNormals();
        grown.AllocTangents();
        grown.AllocColors();
        grown.AllocTexCoords();
        grown.AllocIndices();
        if (_capacity > 0)
        {
            // Keep what this frame already added.
            Buffer.MemoryCopy(_mesh.Vertices, grown.Vertices, capacity * sizeof(Vector3), _count * sizeof(Vector3));
            Buffer.MemoryCopy(_mesh.Normals, grown.Normals, capacity * sizeof(Vector3), _count * sizeof(Vector3));
            Buffer.MemoryCopy(_mesh.Tangents, grown.Tangents, capacity * sizeof(Vector4), _count * sizeof(Vector4));
            Buffer.MemoryCopy(_mesh.Colors, grown.Colors, capacity * 4, _count * 4);
            Buffer.MemoryCopy(_mesh.TexCoords, grown.TexCoords, capacity * sizeof(Vector2), _count * sizeof(Vector2));
            Buffer.MemoryCopy(_mesh.Indices, grown.Indices, indexCapacity * sizeof(ushort), _indexCount * sizeof(ushort));
            Raylib.UnloadMesh(_mesh);
        }
        Raylib.UploadMesh(ref grown, true);
        _mesh = grown;
        _capacity = capacity;
        _indexCapacity = indexCapacity;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
    }
}
