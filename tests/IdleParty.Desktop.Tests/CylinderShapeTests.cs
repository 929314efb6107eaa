using System.Numerics;
using IdleParty.Engine.RaylibDevice;

namespace IdleParty.Desktop.Tests;

/// <summary>The world renderer's cylinder: inner side bands joined into one strip, the surface unchanged.</summary>
public sealed class CylinderShapeTests
{
    // A cylinder as the generated mesh has it: radius 0.5 from y 0 to 1, the side in `bands` bands of
    // `slices` columns, caps of their own corners; `normalAt` gives the side normals of each ring.
    private static ModelBatch.Shape Cylinder(int slices, int bands, Func<float, int, int, Vector3> normalAt)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<ushort>();
        for (var b = 0; b <= bands; b++)
            for (var s = 0; s < slices; s++)
            {
                var a = s * MathF.Tau / slices;
                p.Add(new Vector3(0.5f * MathF.Cos(a), b / (float)bands, 0.5f * MathF.Sin(a)));
                n.Add(Vector3.Normalize(normalAt(a, b, bands)));
            }
        ushort At(int b, int s) => (ushort)(b * slices + s % slices);
        for (var b = 0; b < bands; b++)
            for (var s = 0; s < slices; s++)
                idx.AddRange([At(b, s), At(b + 1, s + 1), At(b + 1, s), At(b, s), At(b, s + 1), At(b + 1, s + 1)]);
        foreach (var y in new[] { 0f, 1f })
        {
            var centre = (ushort)p.Count;
            p.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, y == 0 ? -1 : 1, 0));
            var first = (ushort)p.Count;
            for (var s = 0; s < slices; s++)
            {
                var a = s * MathF.Tau / slices;
                p.Add(new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a))); n.Add(new Vector3(0, y == 0 ? -1 : 1, 0));
            }
            for (var s = 0; s < slices; s++) idx.AddRange([centre, (ushort)(first + s), (ushort)(first + (s + 1) % slices)]);
        }
        return new ModelBatch.Shape(p.ToArray(), n.ToArray(), idx.ToArray());
    }

    private static float Area(ModelBatch.Shape s)
    {
        var sum = 0f;
        for (var i = 0; i < s.Indices.Length; i += 3)
            sum += Vector3.Cross(s.Positions[s.Indices[i + 1]] - s.Positions[s.Indices[i]], s.Positions[s.Indices[i + 2]] - s.Positions[s.Indices[i]]).Length() / 2;
        return sum;
    }

    // Facing of each triangle against its corners' normals: +1 outward, -1 inward.
    private static int[] Facings(ModelBatch.Shape s) => Enumerable.Range(0, s.Indices.Length / 3).Select(t =>
    {
        var (a, b, c) = (s.Indices[3 * t], s.Indices[3 * t + 1], s.Indices[3 * t + 2]);
        var face = Vector3.Cross(s.Positions[b] - s.Positions[a], s.Positions[c] - s.Positions[a]);
        return Math.Sign(Vector3.Dot(face, s.Normals[a] + s.Normals[b] + s.Normals[c]));
    }).Distinct().ToArray();

    [Fact]
    public void Inner_bands_with_the_rings_normals_become_one_strip_of_the_same_surface()
    {
        // The end rings' normals lean, as the generated mesh's do; the inner rings' are straight out.
        var shape = Cylinder(12, 8, (a, b, bands) => new Vector3(MathF.Cos(a + (b == 0 || b == bands ? 0.09f : 0)), 0, MathF.Sin(a + (b == 0 || b == bands ? 0.09f : 0))));
        var joined = WorldRenderer.JoinInnerBands(shape);
        // Two caps of 12, the two end bands and one strip of 24 each.
        Assert.Equal(24 + 3 * 24, joined.Indices.Length / 3);
        Assert.Equal(Area(shape), Area(joined), 4);
        Assert.Equal(Facings(shape), Facings(joined));
        var rings = joined.Positions.Where((_, i) => MathF.Abs(joined.Normals[i].Y) < 0.5f).Select(v => MathF.Round(v.Y, 3)).Distinct().Order();
        Assert.Equal(new[] { 0f, 0.125f, 0.875f, 1f }, rings);
    }

    [Fact]
    public void A_side_whose_inner_rings_are_shaded_differently_is_kept_as_it_is()
    {
        // A barrel's normals tilt up and down the side: joining bands would change its shading.
        var barrel = Cylinder(12, 8, (a, b, bands) => new Vector3(MathF.Cos(a), (b - bands / 2f) * 0.1f, MathF.Sin(a)));
        Assert.Same(barrel, WorldRenderer.JoinInnerBands(barrel));
    }
}
