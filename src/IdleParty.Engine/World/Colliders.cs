using System.Numerics;

namespace IdleParty.Engine;

/// <summary>Components that hear trigger contacts of colliders on their own object.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>
/// A physics volume on a scene object. Its layer is the object's <see cref="SceneObject.Layer"/>; a
/// disabled collider (or one on an inactive object) is invisible to every query and contact.
/// Shapes are described as a core (point, segment or box) inflated by a radius, which keeps the
/// distance tests between any two kinds exact or close to it.
/// </summary>
public abstract class Collider : Component
{
    private static long _nextSequence;

    /// <summary>Creation order, the tie-breaker of every query.</summary>
    public long Sequence { get; } = Interlocked.Increment(ref _nextSequence);

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>A trigger reports contacts through <see cref="ITriggerListener"/>.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => Object.Layer;

    /// <summary>Whether queries and contacts see this collider now.</summary>
    public bool IsLive => Enabled && !IsDestroyed && Object.ActiveInHierarchy;

    protected internal override void OnEnable() => WorldSystems.Get<PhysicsWorld>(Host).Register(this);
    protected internal override void OnDisable() => Host.GetSystem<PhysicsWorld>()?.Unregister(this);
    protected internal override void OnDestroy() => Host.GetSystem<PhysicsWorld>()?.Unregister(this);

    /// <summary>The world-space shape now.</summary>
    public abstract ShapeCore WorldShape();

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Nearest point of the collider's surface or inside to a world point.</summary>
    public Vector3 ClosestPoint(Vector3 point) => WorldShape().ClosestPoint(point);

    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override ShapeCore WorldShape() =>
        ShapeCore.Point(WorldCenter, Radius * MaxAbs(Transform.LossyScale));
}

/// <summary>A capsule standing along the object's local Y axis (or X/Z by <see cref="Direction"/>).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>Total height, end cap to end cap.</summary>
    public float Height { get; set; } = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get; set; } = 1;

    public override ShapeCore WorldShape()
    {
        var s = Transform.LossyScale;
        var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var alongScale = Direction switch { 0 => MathF.Abs(s.X), 2 => MathF.Abs(s.Z), _ => MathF.Abs(s.Y) };
        var across = Direction switch
        {
            0 => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)),
            2 => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
            _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)),
        };
        var r = Radius * across;
        var half = MathF.Max(0, Height * alongScale * 0.5f - r);
        var c = WorldCenter;
        var dir = Vector3.Normalize(Transform.TransformDirection(axis));
        return ShapeCore.Segment(c - dir * half, c + dir * half, r);
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override ShapeCore WorldShape()
    {
        var s = Transform.LossyScale;
        var half = new Vector3(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y), MathF.Abs(Size.Z * s.Z)) * 0.5f;
        return ShapeCore.Box(WorldCenter, Transform.Rotation, half);
    }
}

/// <summary>One result of a sweep or ray query.</summary>
public readonly struct RaycastHit
{
    public Collider Collider { get; init; }
    /// <summary>Distance travelled along the direction before contact (0 when overlapping at the start).</summary>
    public float Distance { get; init; }
    /// <summary>Contact point on the collider (the query origin's closest point when overlapping at the start).</summary>
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Transform Transform => Collider.Transform;
    public SceneObject Object => Collider.Object;
}

public enum ShapeKind { Point, Segment, Box }

/// <summary>A convex core (point, segment or oriented box) grown by a radius.</summary>
public readonly struct ShapeCore
{
    public ShapeKind Kind { get; }
    public Vector3 A { get; }
    public Vector3 B { get; }
    public Quaternion Rotation { get; }
    public Vector3 HalfExtents { get; }
    public float Radius { get; }

    private ShapeCore(ShapeKind kind, Vector3 a, Vector3 b, Quaternion rot, Vector3 half, float radius)
    {
        Kind = kind; A = a; B = b; Rotation = rot; HalfExtents = half; Radius = radius;
    }

    public static ShapeCore Point(Vector3 p, float r) => new(ShapeKind.Point, p, p, Quaternion.Identity, Vector3.Zero, r);
    public static ShapeCore Segment(Vector3 a, Vector3 b, float r) => new(ShapeKind.Segment, a, b, Quaternion.Identity, Vector3.Zero, r);
    public static ShapeCore Box(Vector3 c, Quaternion rot, Vector3 half) => new(ShapeKind.Box, c, c, rot, half, 0);

    /// <summary>Radius of a sphere around the centre that holds the whole shape.</summary>
    public float BoundingRadius => Kind switch
    {
        ShapeKind.Point => Radius,
        ShapeKind.Segment => (B - A).Length() * 0.5f + Radius,
        _ => HalfExtents.Length(),
    };

    public Vector3 Centre => (A + B) * 0.5f;

    /// <summary>Nearest point of the core (not grown) to p.</summary>
    public Vector3 CoreClosest(Vector3 p) => Kind switch
    {
        ShapeKind.Point => A,
        ShapeKind.Segment => Geometry.ClosestOnSegment(A, B, p),
        _ => BoxClosest(p),
    };

    private Vector3 BoxClosest(Vector3 p)
    {
        var inv = Quaternion.Inverse(Rotation);
        var local = Vector3.Transform(p - A, inv);
        var clamped = Vector3.Clamp(local, -HalfExtents, HalfExtents);
        return A + Vector3.Transform(clamped, Rotation);
    }

    /// <summary>Signed distance from p to the grown shape (negative inside).</summary>
    public float SignedDistance(Vector3 p)
    {
        if (Kind != ShapeKind.Box) return Vector3.Distance(p, CoreClosest(p)) - Radius;
        var local = Vector3.Abs(Vector3.Transform(p - A, Quaternion.Inverse(Rotation))) - HalfExtents;
        var outside = Vector3.Max(local, Vector3.Zero).Length();
        var inside = MathF.Min(MathF.Max(local.X, MathF.Max(local.Y, local.Z)), 0);
        return outside + inside;
    }

    /// <summary>Nearest point of the grown shape to p (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        var c = CoreClosest(p);
        var d = p - c;
        var len = d.Length();
        if (len <= Radius) return p;
        return c + d / len * Radius;
    }

    /// <summary>Distance between the two grown shapes (≤ 0 when they touch or overlap).</summary>
    public static float Distance(in ShapeCore a, in ShapeCore b)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
            return Geometry.BoxesOverlap(a, b) ? 0 : Geometry.BoxBoxGap(a, b);
        if (b.Kind == ShapeKind.Box) return Distance(b, a);
        if (a.Kind == ShapeKind.Box)
        {
            // b is a point or segment: the distance to the box along the segment is convex, so a
            // ternary search over the segment finds its minimum.
            if (b.Kind == ShapeKind.Point) return a.SignedDistance(b.A) - b.Radius;
            float lo = 0, hi = 1;
            for (var i = 0; i < 40; i++)
            {
                var m1 = lo + (hi - lo) / 3f; var m2 = hi - (hi - lo) / 3f;
                if (a.SignedDistance(Vector3.Lerp(b.A, b.B, m1)) < a.SignedDistance(Vector3.Lerp(b.A, b.B, m2))) hi = m2; else lo = m1;
            }
            return a.SignedDistance(Vector3.Lerp(b.A, b.B, (lo + hi) * 0.5f)) - b.Radius;
        }
        return Geometry.SegmentSegmentDistance(a.A, a.B, b.A, b.B) - a.Radius - b.Radius;
    }
}

internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float SegmentSegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.Length();
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxesOverlap(in ShapeCore a, in ShapeCore b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        var ax = Axes(a.Rotation); var bx = Axes(b.Rotation);
        var n = 0;
        for (var i = 0; i < 3; i++) axes[n++] = ax[i];
        for (var i = 0; i < 3; i++) axes[n++] = bx[i];
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var c = Vector3.Cross(ax[i], bx[j]);
            if (c.LengthSquared() > 1e-8f) axes[n++] = Vector3.Normalize(c);
        }
        var d = b.A - a.A;
        for (var k = 0; k < n; k++)
        {
            var axis = axes[k];
            var ra = Project(a.HalfExtents, ax, axis);
            var rb = Project(b.HalfExtents, bx, axis);
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb + 1e-6f) return false;
        }
        return true;
    }

    /// <summary>A lower bound of the gap between two separated boxes (exact along face normals).</summary>
    public static float BoxBoxGap(in ShapeCore a, in ShapeCore b)
    {
        var ax = Axes(a.Rotation); var bx = Axes(b.Rotation);
        var d = b.A - a.A;
        var gap = 0f;
        foreach (var axis in ax.Concat(bx))
        {
            var g = MathF.Abs(Vector3.Dot(d, axis)) - Project(a.HalfExtents, ax, axis) - Project(b.HalfExtents, bx, axis);
            gap = MathF.Max(gap, g);
        }
        return MathF.Max(gap, 1e-6f);
    }

    private static Vector3[] Axes(Quaternion q) =>
        new[] { Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q) };

    private static float Project(Vector3 half, Vector3[] axes, Vector3 axis) =>
        half.X * MathF.Abs(Vector3.Dot(axes[0], axis)) + half.Y * MathF.Abs(Vector3.Dot(axes[1], axis)) +
        half.Z * MathF.Abs(Vector3.Dot(axes[2], axis));

    /// <summary>First t in [0, maxT] where a ray enters a sphere, or -1.</summary>
    public static float RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT)
    {
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return 0;
        if (b > 0) return -1;
        var disc = b * b - cc;
        if (disc < 0) return -1;
        var t = -b - MathF.Sqrt(disc);
        return t <= maxT ? MathF.Max(t, 0) : -1;
    }

    /// <summary>First t where a ray enters a capsule (segment a-b grown by r), or -1.</summary>
    public static float RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT)
    {
        if (Vector3.Distance(ClosestOnSegment(a, b, o), o) <= r) return 0;
        var best = -1f;
        void Take(float t) { if (t >= 0 && t <= maxT && (best < 0 || t < best)) best = t; }
        Take(RaySphere(o, d, a, r, maxT));
        Take(RaySphere(o, d, b, r, maxT));
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 > 1e-12f)
        {
            // Infinite cylinder around the axis, then keep the part between the caps.
            var axis = ab / MathF.Sqrt(len2);
            var m = o - a;
            var dPerp = d - axis * Vector3.Dot(d, axis);
            var mPerp = m - axis * Vector3.Dot(m, axis);
            var qa = Vector3.Dot(dPerp, dPerp);
            if (qa > 1e-12f)
            {
                var qb = 2 * Vector3.Dot(dPerp, mPerp);
                var qc = Vector3.Dot(mPerp, mPerp) - r * r;
                var disc = qb * qb - 4 * qa * qc;
                if (disc >= 0)
                {
                    var t = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                    var along = Vector3.Dot(m + d * t, axis);
                    if (along >= 0 && along * along <= len2) Take(t);
                }
            }
        }
        return best;
    }

    /// <summary>First t where a ray enters an oriented box grown by r, or -1.</summary>
    public static float RayRoundedBox(Vector3 o, Vector3 d, in ShapeCore box, float r, float maxT)
    {
        if (box.SignedDistance(o) <= r) return 0;
        var inv = Quaternion.Inverse(box.Rotation);
        var lo = Vector3.Transform(o - box.A, inv);
        var ld = Vector3.Transform(d, inv);
        var h = box.HalfExtents + new Vector3(r);
        float tmin = 0, tmax = maxT;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            var di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f) { if (oi < -hi || oi > hi) return -1; continue; }
            var t1 = (-hi - oi) / di; var t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return -1;
        }
        if (r <= 0) return tmin;
        // The grown box is inside the slab box; march from its entry to the rounded surface.
        var t = tmin;
        for (var i = 0; i < 64 && t <= tmax + 1e-4f; i++)
        {
            var dist = box.SignedDistance(o + d * t) - r;
            if (dist <= 1e-4f) return t;
            t += dist;
        }
        return -1;
    }
}
