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
        var result = new List<Collider>();
        OverlapSphere(center, radius, result, layerMask, includeTriggers);
        return result;
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int, bool)"/>, into a list the caller reuses (cleared first).</summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> result, int layerMask = Layers.Everything, bool includeTriggers = true)
    {
        result.Clear();
        EnsureSorted();
        var probe = ShapeCore.Point(center, radius);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Passes(c, layerMask, includeTriggers)) continue;
            if (ShapeCore.Distance(c.WorldShape(), probe) <= 1e-5f) result.Add(c);
        }
    }

    /// <summary>
    /// Every collider a sphere meets when moved from origin along direction for maxDistance, sorted by
    /// the distance travelled before contact (0 for those overlapping at the start), ties by creation order.
    /// </summary>
    public List<RaycastHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        int layerMask = Layers.Everything, bool includeTriggers = true)
    {
        var hits = new List<RaycastHit>();
        SphereCastAll(origin, radius, direction, maxDistance, hits, layerMask, includeTriggers);
        return hits;
    }

    /// <summary>As <see cref="SphereCastAll(Vector3, float, Vector3, float, int, bool)"/>, into a list the caller reuses (cleared first).</summary>
    public void SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, List<RaycastHit> hits,
        int layerMask = Layers.Everything, bool includeTriggers = true)
    {
        hits.Clear();
        EnsureSorted();
        if (direction.LengthSquared() < 1e-12f) direction = Vector3.UnitZ;
        var d = Vector3.Normalize(direction);
        maxDistance = MathF.Max(0, maxDistance);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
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
        hits.Sort(static (a, b) =>
        {
            var byDistance = a.Distance.CompareTo(b.Distance);
            return byDistance != 0 ? byDistance : a.Collider.Sequence.CompareTo(b.Collider.Sequence);
        });
    }

    // The hits of Raycast, which keeps only the nearest: units ray-test their line of sight every step.
    private readonly List<RaycastHit> _rayHits = new();

    /// <summary>Every collider a ray meets within maxDistance, nearest first (not those it starts inside).</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, bool includeTriggers = true) =>
        SphereCastAll(origin, 0, direction, float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance, layerMask, includeTriggers);

    /// <summary>The nearest collider a ray meets; colliders the ray starts inside are not met.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, bool includeTriggers = true)
    {
        SphereCastAll(origin, 0, direction, float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance, _rayHits, layerMask, includeTriggers);
        hit = _rayHits.Count > 0 ? _rayHits[0] : default;
        var any = _rayHits.Count > 0;
        _rayHits.Clear(); // let go of the colliders
        return any;
    }

    /// <summary>Finds trigger contacts that began or ended since the last step and tells the listeners.</summary>
    public override void PhysicsStep() => UpdateContacts();

    /// <summary>Evaluates trigger contacts now (tests and the step call it).</summary>
    public void UpdateContacts()
    {
        EnsureSorted();
        _live.Clear();
        _shapes.Clear();
        _sweep.Clear();
        foreach (var c in _colliders)
            if (c.IsLive) _live.Add(c);
        for (var i = 0; i < _live.Count; i++)
        {
            var shape = _live[i].WorldShape();
            _shapes.Add(shape);
            // Widened a little so rounding never drops a pair the exact test below would keep.
            var r = shape.BoundingRadius * (1 + 1e-5f) + 1e-5f;
            _sweep.Add(new SweepEntry(shape.Centre.X - r, shape.Centre.X + r, i));
        }

        // Sort and sweep along x: only pairs whose bounding spheres overlap in x are tested.
        _sweep.Sort(static (a, b) => a.Min.CompareTo(b.Min));
        _scratch.Clear();
        for (var s = 0; s < _sweep.Count; s++)
        {
            var si = _sweep[s];
            for (var t = s + 1; t < _sweep.Count && _sweep[t].Min <= si.Max; t++)
            {
                // The pair in creation order, as the contact lists keep it.
                var (i, j) = si.Index < _sweep[t].Index ? (si.Index, _sweep[t].Index) : (_sweep[t].Index, si.Index);
                if (!_live[i].IsTrigger && !_live[j].IsTrigger) continue;
                if (_live[i].Object == _live[j].Object) continue;
                var reach = _shapes[i].BoundingRadius + _shapes[j].BoundingRadius;
                if (Vector3.DistanceSquared(_shapes[i].Centre, _shapes[j].Centre) > reach * reach) continue;
                if (ShapeCore.Distance(_shapes[i], _shapes[j]) <= 0) _scratch.Add((_live[i], _live[j]));
            }
        }

        // Exits first (a collider switched off or destroyed also ends its contacts), then entries,
        // each in the creation order of the pair.
        // A listener that evaluates contacts again gets lists of its own.
        var nested = _notifying > 0;
        var ended = nested ? new List<(Collider, Collider)>() : _ended;
        var began = nested ? new List<(Collider, Collider)>() : _began;
        ended.Clear();
        began.Clear();
        foreach (var p in _contacts) if (!_scratch.Contains(p)) ended.Add(p);
        foreach (var p in _scratch) if (!_contacts.Contains(p)) began.Add(p);
        ended.Sort(PairOrder);
        began.Sort(PairOrder);
        _live.Clear();
        (_contacts, _scratch) = (_scratch, _contacts);
        _notifying++;
        try
        {
            foreach (var (a, b) in ended) { Notify(a, b, false); Notify(b, a, false); }
            foreach (var (a, b) in began)
            {
                if (!a.IsLive || !b.IsLive) { _contacts.Remove((a, b)); continue; }
                Notify(a, b, true);
                if (a.IsLive && b.IsLive) Notify(b, a, true);
            }
        }
        finally
        {
            _notifying--;
            ended.Clear();
            began.Clear();
        }
    }

    private int _notifying;

    private readonly record struct SweepEntry(float Min, float Max, int Index);

    private readonly List<Collider> _live = new();
    private readonly List<ShapeCore> _shapes = new();
    private readonly List<SweepEntry> _sweep = new();
    private readonly List<(Collider, Collider)> _ended = new(), _began = new();

    private static readonly Comparison<(Collider, Collider)> PairOrder = static (x, y) =>
    {
        var first = x.Item1.Sequence.CompareTo(y.Item1.Sequence);
        return first != 0 ? first : x.Item2.Sequence.CompareTo(y.Item2.Sequence);
    };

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
