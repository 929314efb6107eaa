using System.Numerics;

namespace IdleParty.Engine;

/// <summary>
/// The colliders of a host, the spatial queries over them and the trigger contacts, which are
/// evaluated once per physics step. Query results come in a documented, stable order:
/// overlaps by creation order of the colliders; sweeps and rays by distance, ties by creation order.
/// Triggers are included in queries unless a query says otherwise.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    private readonly List<Collider> _colliders = new();
    private bool _sorted = true;
    private HashSet<(Collider, Collider)> _contacts = new();
    private HashSet<(Collider, Collider)> _scratch = new();

    public override int Order => -100;

    public IReadOnlyList<Collider> Colliders { get { EnsureSorted(); return _colliders; } }

    internal void Register(Collider c)
    {
        if (_colliders.Contains(c)) return;
        if (_colliders.Count > 0 && _colliders[^1].Sequence > c.Sequence) _sorted = false;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c) => _colliders.Remove(c);

    private void EnsureSorted()
    {
        if (_sorted) return;
        _colliders.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        _sorted = true;
    }

    private static bool Passes(Collider c, int mask, bool includeTriggers) =>
        c.IsLive && (mask & (1 << c.Layer)) != 0 && (includeTriggers || !c.IsTrigger);

    /// <summary>Every collider touching the sphere, in creation order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = Layers.Everything, bool includeTriggers = true)
    {
        EnsureSorted();
        var probe = ShapeCore.Point(center, radius);
        var result = new List<Collider>();
        foreach (var c in _colliders.ToArray())
        {
            if (!Passes(c, layerMask, includeTriggers)) continue;
            if (ShapeCore.Distance(c.WorldShape(), probe) <= 1e-5f) result.Add(c);
        }
        return result;
    }

    /// <summary>
    /// Every collider a sphere meets when moved from origin along direction for maxDistance, sorted by
    /// the distance travelled before contact (0 for those overlapping at the start), ties by creation order.
    /// </summary>
    public List<RaycastHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        int layerMask = Layers.Everything, bool includeTriggers = true)
    {
        EnsureSorted();
        var hits = new List<RaycastHit>();
        if (direction.LengthSquared() < 1e-12f) direction = Vector3.UnitZ;
        var d = Vector3.Normalize(direction);
        maxDistance = MathF.Max(0, maxDistance);
        foreach (var c in _colliders.ToArray())
        {
            if (!Passes(c, layerMask, includeTriggers)) continue;
            var shape = c.WorldShape();
            var t = shape.Kind switch
            {
                ShapeKind.Point => Geometry.RaySphere(origin, d, shape.A, shape.Radius + radius, maxDistance),
                ShapeKind.Segment => Geometry.RayCapsule(origin, d, shape.A, shape.B, shape.Radius + radius, maxDistance),
                _ => Geometry.RayRoundedBox(origin, d, shape, radius, maxDistance),
            };
            if (t < 0) continue;
            // A ray does not see a collider it starts inside (a sweep of some radius does, at distance 0).
            if (radius <= 0 && t == 0 && shape.SignedDistance(origin) < -1e-5f) continue;
            var centreAt = origin + d * t;
            var point = shape.ClosestPoint(centreAt);
            var normal = centreAt - point;
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -d;
            hits.Add(new RaycastHit { Collider = c, Distance = t, Point = t == 0 && radius > 0 ? point : point, Normal = normal });
        }
        hits.Sort((a, b) =>
        {
            var byDistance = a.Distance.CompareTo(b.Distance);
            return byDistance != 0 ? byDistance : a.Collider.Sequence.CompareTo(b.Collider.Sequence);
        });
        return hits;
    }

    /// <summary>Every collider a ray meets within maxDistance, nearest first (not those it starts inside).</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, bool includeTriggers = true) =>
        SphereCastAll(origin, 0, direction, float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance, layerMask, includeTriggers);

    /// <summary>The nearest collider a ray meets; colliders the ray starts inside are not met.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, bool includeTriggers = true)
    {
        var all = RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers);
        hit = all.Count > 0 ? all[0] : default;
        return all.Count > 0;
    }

    /// <summary>Finds trigger contacts that began or ended since the last step and tells the listeners.</summary>
    public override void PhysicsStep() => UpdateContacts();

    /// <summary>Evaluates trigger contacts now (tests and the step call it).</summary>
    public void UpdateContacts()
    {
        EnsureSorted();
        var live = _colliders.Where(c => c.IsLive).ToArray();
        var shapes = new ShapeCore[live.Length];
        for (var i = 0; i < live.Length; i++) shapes[i] = live[i].WorldShape();
        _scratch.Clear();
        for (var i = 0; i < live.Length; i++)
        for (var j = i + 1; j < live.Length; j++)
        {
            if (!live[i].IsTrigger && !live[j].IsTrigger) continue;
            if (live[i].Object == live[j].Object) continue;
            var reach = shapes[i].BoundingRadius + shapes[j].BoundingRadius;
            if (Vector3.DistanceSquared(shapes[i].Centre, shapes[j].Centre) > reach * reach) continue;
            if (ShapeCore.Distance(shapes[i], shapes[j]) <= 0) _scratch.Add((live[i], live[j]));
        }

        // Exits first (a collider switched off or destroyed also ends its contacts), then entries,
        // each in the creation order of the pair.
        var ended = _contacts.Where(p => !_scratch.Contains(p)).OrderBy(p => p.Item1.Sequence).ThenBy(p => p.Item2.Sequence).ToArray();
        var began = _scratch.Where(p => !_contacts.Contains(p)).OrderBy(p => p.Item1.Sequence).ThenBy(p => p.Item2.Sequence).ToArray();
        (_contacts, _scratch) = (_scratch, _contacts);
        foreach (var (a, b) in ended) { Notify(a, b, false); Notify(b, a, false); }
        foreach (var (a, b) in began)
        {
            if (!a.IsLive || !b.IsLive) { _contacts.Remove((a, b)); continue; }
            Notify(a, b, true);
            if (a.IsLive && b.IsLive) Notify(b, a, true);
        }
    }

    private static void Notify(Collider self, Collider other, bool enter)
    {
        if (self.Object is null || self.Object.IsDestroyed) return;
        foreach (var listener in self.Object.GetComponents<ITriggerListener>())
        {
            if (listener is Component { IsActiveAndEnabled: false }) continue;
            if (enter) listener.OnTriggerEnter(other); else listener.OnTriggerExit(other);
        }
    }
}

/// <summary>Physics queries on the current host (<see cref="EngineHost.Current"/>).</summary>
public static class Physics
{
    public static PhysicsWorld World => WorldSystems.Get<PhysicsWorld>(EngineHost.Current);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.Everything) =>
        World.OverlapSphere(center, radius, layerMask).ToArray();

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask = Layers.Everything) =>
        World.SphereCastAll(origin, radius, direction, maxDistance, layerMask).ToArray();

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask).ToArray();
}
