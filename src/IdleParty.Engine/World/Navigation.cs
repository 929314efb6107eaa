using System.Numerics;

namespace IdleParty.Engine;

/// <summary>
/// The walkable ground of one map: convex polygons on the ground plane (in the object's local X/Z,
/// at local height <see cref="Height"/>) minus convex obstacles. Only surfaces on active objects count,
/// so hiding a map removes its ground.
/// </summary>
public sealed class NavSurface : Component
{
    public List<Vector2[]> Areas { get; } = new();
    public List<Vector2[]> Obstacles { get; } = new();
    public float Height { get; set; }

    public NavSurface AddRectangle(Vector2 center, Vector2 size)
    {
        Areas.Add(Rect(center, size));
        return this;
    }

    /// <summary>Adds a walkable convex polygon (points in order, either winding).</summary>
    public NavSurface AddPolygon(params Vector2[] points) { Areas.Add(points); return this; }

    public NavSurface AddObstacleRectangle(Vector2 center, Vector2 size) { Obstacles.Add(Rect(center, size)); return this; }

    public NavSurface AddObstacleCircle(Vector2 center, float radius, int sides = 10)
    {
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        Obstacles.Add(pts);
        return this;
    }

    private static Vector2[] Rect(Vector2 c, Vector2 s)
    {
        var h = s * 0.5f;
        return new[] { c + new Vector2(-h.X, -h.Y), c + new Vector2(h.X, -h.Y), c + new Vector2(h.X, h.Y), c + new Vector2(-h.X, h.Y) };
    }

    protected internal override void OnEnable() => WorldSystems.Get<NavigationWorld>(Host).AddSurface(this);
    protected internal override void OnDisable() => Host.GetSystem<NavigationWorld>()?.RemoveSurface(this);
    protected internal override void OnDestroy() => Host.GetSystem<NavigationWorld>()?.RemoveSurface(this);
}

/// <summary>Result of <see cref="NavigationWorld.SamplePosition"/>.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
}

public enum ObstacleAvoidanceType { None = 0, LowQuality = 1, MedQuality = 2, GoodQuality = 3, HighQuality = 4 }

/// <summary>
/// The walkable ground of all active surfaces, path finding over it (straight line when clear, else a
/// shortest path over the corners of the obstacles), and the per-frame movement of the agents with
/// their mutual avoidance.
/// </summary>
public sealed class NavigationWorld : EngineSystem
{
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<NavAgent> _agents = new();
    private readonly List<(Vector2[] Points, float Y)> _areas = new();
    private readonly List<Vector2[]> _obstacles = new();
    private long _builtFrame = -1;
    private bool _dirty = true;

    public override int Order => -50;
    public IReadOnlyList<NavAgent> Agents => _agents;

    internal void AddSurface(NavSurface s) { if (!_surfaces.Contains(s)) _surfaces.Add(s); _dirty = true; }
    internal void RemoveSurface(NavSurface s) { _surfaces.Remove(s); _dirty = true; }
    internal void AddAgent(NavAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void RemoveAgent(NavAgent a) => _agents.Remove(a);

    /// <summary>
    /// Marks the ground as changed. Moving a surface's object, switching it, changing its height or adding
    /// polygons is seen by itself on the next frame; changing the points of a polygon it already has needs this.
    /// </summary>
    public void Invalidate() => _dirty = true;

    // What the ground was built from: each active surface with its placement, height and polygon lists.
    // A map's ground stays where it is, so most frames find the same and keep the polygons they have.
    private readonly List<(NavSurface Surface, Matrix4x4 Placement, float Height, int Areas, int Obstacles)> _builtFrom = new();

    private void Build()
    {
        if (!_dirty && _builtFrame == Host.Clock.FrameCount) return;
        _builtFrame = Host.Clock.FrameCount;
        if (!_dirty && SameGround()) return;
        _dirty = false;
        _areas.Clear(); _obstacles.Clear(); _builtFrom.Clear();
        foreach (var s in _surfaces)
        {
            if (!s.IsActiveAndEnabled) continue;
            _builtFrom.Add((s, s.Transform.LocalToWorld, s.Height, s.Areas.Count, s.Obstacles.Count));
            var m = s.Transform.LocalToWorld;
            Vector2 W(Vector2 p) { var w = Vector3.Transform(new Vector3(p.X, s.Height, p.Y), m); return new Vector2(w.X, w.Z); }
            var y = Vector3.Transform(new Vector3(0, s.Height, 0), m).Y;
            foreach (var a in s.Areas) _areas.Add((a.Select(W).ToArray(), y));
            foreach (var o in s.Obstacles) _obstacles.Add(o.Select(W).ToArray());
        }
    }

    private bool SameGround()
    {
        var k = 0;
        foreach (var s in _surfaces)
        {
            if (!s.IsActiveAndEnabled) continue;
            if (k >= _builtFrom.Count) return false;
            var b = _builtFrom[k++];
            if (!ReferenceEquals(b.Surface, s) || b.Placement != s.Transform.LocalToWorld || b.Height != s.Height
                || b.Areas != s.Areas.Count || b.Obstacles != s.Obstacles.Count) return false;
        }
        return k == _builtFrom.Count;
    }

    public bool HasGround { get { Build(); return _areas.Count > 0; } }

    /// <summary>True when the ground point (x, z) is on some area and in no obstacle.</summary>
    public bool IsWalkable(Vector2 p)
    {
        Build();
        return Inside(p, out _) && !InObstacle(p);
    }

    private bool Inside(Vector2 p, out float y)
    {
        foreach (var (pts, h) in _areas)
            if (Poly.Contains(pts, p)) { y = h; return true; }
        y = 0;
        return false;
    }

    private bool InObstacle(Vector2 p)
    {
        foreach (var o in _obstacles) if (Poly.Contains(o, p)) return true;
        return false;
    }

    /// <summary>Ground height at (x, z), or the nearest area's height.</summary>
    public float HeightAt(Vector2 p)
    {
        Build();
        if (Inside(p, out var y)) return y;
        var best = float.MaxValue; var by = 0f;
        foreach (var (pts, h) in _areas)
        {
            var d = Vector2.Distance(Poly.Closest(pts, p), p);
            if (d < best) { best = d; by = h; }
        }
        return by;
    }

    /// <summary>The nearest walkable point to a world point within maxDistance (3-D distance).</summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        Build();
        hit = default;
        var p = new Vector2(point.X, point.Z);
        var best = float.MaxValue;
        Vector3 bestPos = default;
        // The candidates: the point itself, the nearest point of each area and of each obstacle's edge, and
        // the obstacles' corners (where an obstacle touches an area's edge, they are the way out). Looped
        // here rather than yielded, as units sample every few frames.
        void Consider(Vector2 c)
        {
            if (!Inside(c, out var y) || InObstacle(c)) return;
            var w = new Vector3(c.X, y, c.Y);
            var d = Vector3.Distance(w, point);
            if (d < best) { best = d; bestPos = w; }
        }
        Consider(p);
        foreach (var (pts, _) in _areas)
        {
            var c = Poly.Closest(pts, p);
            Consider(c + (Poly.Centroid(pts) - c).SafeNormalize() * 1e-3f);
        }
        foreach (var o in _obstacles)
        {
            var c = Poly.Closest(o, p);
            var outward = (c - Poly.Centroid(o)).SafeNormalize();
            Consider(c + outward * 1e-3f);
            foreach (var v in o) Consider(v + (v - Poly.Centroid(o)).SafeNormalize() * 1e-3f);
        }
        if (best > maxDistance) return false;
        hit = new NavMeshHit { Position = bestPos, Distance = best, Hit = true };
        return true;
    }

    /// <summary>A walkable point as near as possible to p (p itself when walkable).</summary>
    public Vector2 ClosestWalkable(Vector2 p)
    {
        if (IsWalkable(p)) return p;
        return SamplePosition(new Vector3(p.X, HeightAt(p), p.Y), out var hit, float.MaxValue) ? new Vector2(hit.Position.X, hit.Position.Z) : p;
    }

    /// <summary>True when the straight ground segment a-b stays on walkable ground.</summary>
    public bool SegmentClear(Vector2 a, Vector2 b)
    {
        Build();
        var len = Vector2.Distance(a, b);
        var steps = Math.Max(1, (int)MathF.Ceiling(len / 0.2f));
        for (var i = 0; i <= steps; i++)
            if (!IsWalkable(Vector2.Lerp(a, b, i / (float)steps))) return false;
        return true;
    }

    /// <summary>Ground path of corners from start to the walkable point nearest the goal; null when there is no ground.</summary>
    public List<Vector3>? FindPath(Vector3 start, Vector3 goal, float clearance = 0.3f)
    {
        var path = new List<Vector3>(2);
        return FindPath(start, goal, path, clearance) ? path : null;
    }

    /// <summary>As <see cref="FindPath(Vector3, Vector3, float)"/>, into a list the caller reuses (cleared first); false when there is no ground.</summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> path, float clearance = 0.3f)
    {
        path.Clear();
        Build();
        if (_areas.Count == 0) return false;
        var s = ClosestWalkable(new Vector2(start.X, start.Z));
        var g = ClosestWalkable(new Vector2(goal.X, goal.Z));
        // Units re-path as their targets move: the usual straight path adds its two ends and nothing else.
        var corners = SegmentClear(s, g) ? null : SearchCorners(s, g, clearance);
        if (corners is null) { path.Add(OnGround(s)); path.Add(OnGround(g)); }
        else foreach (var c in corners) path.Add(OnGround(c));
        return true;
    }

    private Vector3 OnGround(Vector2 p) => new(p.X, HeightAt(p), p.Y);

    private List<Vector2>? SearchCorners(Vector2 s, Vector2 g, float clearance)
    {
        var nodes = new List<Vector2> { s, g };
        foreach (var o in _obstacles)
        {
            var c = Poly.Centroid(o);
            foreach (var v in o)
            {
                var n = v + (v - c).SafeNormalize() * (clearance + 0.05f);
                if (IsWalkable(n)) nodes.Add(n);
            }
        }
        foreach (var (pts, _) in _areas)
        {
            var c = Poly.Centroid(pts);
            foreach (var v in pts)
            {
                var n = v + (c - v).SafeNormalize() * (clearance + 0.05f);
                if (IsWalkable(n)) nodes.Add(n);
            }
        }
        // A* over the visibility graph of the nodes.
        var count = nodes.Count;
        var gScore = Enumerable.Repeat(float.MaxValue, count).ToArray();
        var from = Enumerable.Repeat(-1, count).ToArray();
        var closed = new bool[count];
        gScore[0] = 0;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(0, Vector2.Distance(s, g));
        while (open.TryDequeue(out var cur, out _))
        {
            if (closed[cur]) continue;
            if (cur == 1) break;
            closed[cur] = true;
            for (var n = 0; n < count; n++)
            {
                if (closed[n] || n == cur) continue;
                var step = Vector2.Distance(nodes[cur], nodes[n]);
                var tentative = gScore[cur] + step;
                if (tentative >= gScore[n]) continue;
                if (!SegmentClear(nodes[cur], nodes[n])) continue;
                gScore[n] = tentative;
                from[n] = cur;
                open.Enqueue(n, tentative + Vector2.Distance(nodes[n], g));
            }
        }
        if (from[1] < 0) return null;
        var path = new List<Vector2>();
        for (var i = 1; i >= 0; i = from[i]) { path.Add(nodes[i]); if (i == 0) break; }
        path.Reverse();
        return path;
    }

    public override void Update()
    {
        var dt = Host.Clock.DeltaTime;
        if (dt <= 0 || _agents.Count == 0) return;
        Build();
        var live = LiveAgents();
        foreach (var a in live) a.BeginStep();
        foreach (var a in live) a.Steer(dt, live);
        foreach (var a in live) a.Integrate(dt);
        Separate(live);
        foreach (var a in live) a.EndStep(dt);
    }

    private NavAgent[] _live = Array.Empty<NavAgent>();

    /// <summary>The active agents, in order; the array is reused while their number stays the same.</summary>
    private NavAgent[] LiveAgents()
    {
        var n = 0;
        foreach (var a in _agents) if (a.IsActiveAndEnabled) n++;
        if (_live.Length != n) _live = new NavAgent[n];
        var k = 0;
        foreach (var a in _agents) if (a.IsActiveAndEnabled) _live[k++] = a;
        return _live;
    }

    // The agents on the ground and whether each avoids others, in the live order: a push only moves
    // an agent, so both hold for the whole separation and are read once instead of once per pair.
    private NavAgent[] _grounded = Array.Empty<NavAgent>();
    private bool[] _avoids = Array.Empty<bool>();

    /// <summary>Pushes apart agents that overlap when at least one of them avoids others.</summary>
    private void Separate(NavAgent[] live)
    {
        if (_grounded.Length < live.Length)
        {
            _grounded = new NavAgent[live.Length];
            _avoids = new bool[live.Length];
        }
        var n = 0;
        foreach (var agent in live)
        {
            if (!agent.IsOnNavMesh) continue;
            _avoids[n] = agent.ObstacleAvoidanceType != ObstacleAvoidanceType.None;
            _grounded[n++] = agent;
        }
        // Nothing left over from an earlier, larger field keeps a removed agent alive.
        Array.Clear(_grounded, n, _grounded.Length - n);
        var grounded = _grounded;
        var avoids = _avoids;
        for (var iter = 0; iter < 3; iter++)
        for (var i = 0; i < n; i++)
        for (var j = i + 1; j < n; j++)
        {
            var av = avoids[i];
            var bv = avoids[j];
            if (!av && !bv) continue;
            var a = grounded[i]; var b = grounded[j];
            var d = b.GroundPos - a.GroundPos;
            var min = a.Radius + b.Radius;
            var len = d.Length();
            if (len >= min) continue;
            var dir = len > 1e-5f ? d / len : new Vector2(1, 0);
            var push = min - len + 1e-4f;
            var shareA = av && bv ? 0.5f : av ? 1f : 0f;
            a.Nudge(-dir * push * shareA);
            b.Nudge(dir * push * (1 - shareA));
        }
    }
}

/// <summary>
/// Moves its object over the walkable ground towards a destination at a speed, with acceleration,
/// braking at the stopping distance, turning at an angular speed and optional avoidance of other agents.
/// </summary>
public sealed class NavAgent : Component
{
    private Vector2 _pos;
    private Vector2 _velocity;
    private Vector2 _desired;
    private List<Vector3>? _path;
    private readonly List<Vector3> _pathBuffer = new(2);
    private int _corner;
    private bool _onMesh;
    private Vector3 _destination;
    private NavigationWorld? _world;

    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public bool AutoBraking { get; set; } = true;
    public bool IsStopped { get; set; }
    public bool UpdateRotation { get; set; } = true;
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQuality;

    public bool IsOnNavMesh => _onMesh && IsActiveAndEnabled;
    public bool HasPath => _path is not null;
    public bool PathPending => false;
    public Vector3 Destination { get => _destination; set => SetDestination(value); }

    /// <summary>Current velocity; setting it moves the agent that way until steering takes over again.</summary>
    public Vector3 Velocity
    {
        get => new(_velocity.X, 0, _velocity.Y);
        set => _velocity = new Vector2(value.X, value.Z);
    }

    public Vector3 DesiredVelocity => new(_desired.X, 0, _desired.Y);

    /// <summary>Length of the rest of the path (0 without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (_path is null) return 0;
            var here = new Vector2(Transform.Position.X, Transform.Position.Z);
            var total = 0f;
            for (var i = _corner; i < _path.Count; i++)
            {
                var c = new Vector2(_path[i].X, _path[i].Z);
                total += Vector2.Distance(here, c);
                here = c;
            }
            return total;
        }
    }

    internal Vector2 GroundPos => _pos;

    protected internal override void OnEnable()
    {
        _world = WorldSystems.Get<NavigationWorld>(Host);
        _world.AddAgent(this);
        TryPlace(Transform.Position, 2f);
    }

    protected internal override void OnDisable()
    {
        Host.GetSystem<NavigationWorld>()?.RemoveAgent(this);
        _onMesh = false;
        _path = null;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnDestroy() => Host.GetSystem<NavigationWorld>()?.RemoveAgent(this);

    private bool TryPlace(Vector3 at, float within)
    {
        if (_world is null || !_world.SamplePosition(at, out var hit, within)) { _onMesh = false; return false; }
        Transform.Position = hit.Position;
        _pos = new Vector2(hit.Position.X, hit.Position.Z);
        _onMesh = true;
        return true;
    }

    /// <summary>Puts the agent at a point of the ground at once (nearest ground within 2 units).</summary>
    public bool Warp(Vector3 position)
    {
        _world ??= WorldSystems.Get<NavigationWorld>(Host);
        _path = null;
        _velocity = Vector2.Zero;
        if (TryPlace(position, 2f)) return true;
        Transform.Position = position;
        return false;
    }

    /// <summary>Plans a path to the point; false when the agent is not on the ground.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!IsOnNavMesh || _world is null) return false;
        // The agent's own list, refilled: units re-path every time their target moves.
        _path = _world.FindPath(Transform.Position, target, _pathBuffer, Radius) ? _pathBuffer : null;
        _corner = _path is { Count: > 1 } ? 1 : 0;
        return _path is not null;
    }

    public void ResetPath() { _path = null; _corner = 0; }

    internal void BeginStep()
    {
        var p = Transform.Position;
        _pos = new Vector2(p.X, p.Z);
        if (!_onMesh && _world is not null) TryPlace(p, 0.5f);
    }

    internal void Steer(float dt, NavAgent[] others)
    {
        if (!_onMesh) { _desired = Vector2.Zero; return; }
        _desired = Vector2.Zero;
        if (!IsStopped && _path is not null && _path.Count > 0)
        {
            AdvanceCorners();
            var remaining = RemainingGround();
            if (remaining > StoppingDistance + 1e-3f)
            {
                var corner = _path[Math.Min(_corner, _path.Count - 1)];
                var dir = (new Vector2(corner.X, corner.Z) - _pos).SafeNormalize();
                var speed = Speed;
                if (AutoBraking && _corner >= _path.Count - 1)
                    speed = MathF.Min(speed, MathF.Sqrt(2 * MathF.Max(Acceleration, 0.01f) * (remaining - StoppingDistance)));
                speed = MathF.Min(speed, (remaining - StoppingDistance) / MathF.Max(dt, 1e-4f));
                _desired = dir * MathF.Max(0, speed);
            }
        }
        if (ObstacleAvoidanceType != ObstacleAvoidanceType.None && _desired.LengthSquared() > 1e-8f)
            _desired = Avoid(_desired, others);

        // Accelerate towards the wanted velocity, braking as hard as needed to stop on time.
        var change = _desired - _velocity;
        var maxChange = MathF.Max(Acceleration, 0.01f) * dt;
        if (_desired.LengthSquared() < 1e-8f && IsStopped) maxChange *= 4;
        if (change.Length() > maxChange) change = change.SafeNormalize() * maxChange;
        _velocity += change;
        if (_desired.LengthSquared() < 1e-8f && _velocity.LengthSquared() < 1e-6f) _velocity = Vector2.Zero;
    }

    /// <summary>Bends the wanted velocity away from agents it would touch within the next two seconds.</summary>
    private Vector2 Avoid(Vector2 desired, NavAgent[] others)
    {
        var speed = desired.Length();
        var forward = desired / speed;
        var steer = Vector2.Zero;
        foreach (var o in others)
        {
            if (o == this || !o._onMesh) continue;
            var rel = o._pos - _pos;
            var dist = rel.Length();
            var min = Radius + o.Radius + 0.1f;
            if (dist > min + speed * 2f + 1f) continue;
            var relVel = desired - o._velocity;
            var rv2 = relVel.LengthSquared();
            var t = rv2 > 1e-6f ? Math.Clamp(Vector2.Dot(rel, relVel) / rv2, 0f, 2f) : 0f;
            var miss = rel - relVel * t;
            var missLen = miss.Length();
            if (missLen >= min) continue;
            if (Vector2.Dot(rel, forward) < -min) continue; // already behind us
            // Turn to the side away from the predicted contact; dead ahead, always pass on the right.
            var side = missLen > 1e-3f ? -miss / missLen : new Vector2(forward.Y, -forward.X);
            var urgency = (min - missLen) / min * (1f - t / 2.5f);
            steer += side * urgency * speed * 1.5f;
        }
        var result = desired + steer;
        var len = result.Length();
        return len > speed && len > 1e-6f ? result / len * speed : result;
    }

    private void AdvanceCorners()
    {
        while (_path is not null && _corner < _path.Count - 1)
        {
            var c = _path[_corner];
            if (Vector2.Distance(new Vector2(c.X, c.Z), _pos) > 0.15f) break;
            _corner++;
        }
    }

    private float RemainingGround()
    {
        var here = _pos; var total = 0f;
        for (var i = _corner; i < _path!.Count; i++)
        {
            var c = new Vector2(_path[i].X, _path[i].Z);
            total += Vector2.Distance(here, c);
            here = c;
        }
        return total;
    }

    internal void Integrate(float dt)
    {
        if (!_onMesh || _velocity.LengthSquared() < 1e-12f) return;
        MoveTo(_pos + _velocity * dt);
    }

    internal void Nudge(Vector2 by) { if (by.LengthSquared() > 0) MoveTo(_pos + by); }

    private void MoveTo(Vector2 target)
    {
        if (_world is null) return;
        if (_world.IsWalkable(target)) _pos = target;
        else
        {
            // Slide along the edge: keep whichever axis of the move stays on the ground.
            var xOnly = new Vector2(target.X, _pos.Y);
            var zOnly = new Vector2(_pos.X, target.Y);
            if (_world.IsWalkable(xOnly)) _pos = xOnly;
            else if (_world.IsWalkable(zOnly)) _pos = zOnly;
        }
    }

    internal void EndStep(float dt)
    {
        if (!_onMesh) return;
        var y = _world!.HeightAt(_pos);
        Transform.Position = new Vector3(_pos.X, y, _pos.Y);
        if (UpdateRotation && _velocity.LengthSquared() > 0.01f && AngularSpeed > 0)
        {
            var want = MathUtil.LookRotation(new Vector3(_velocity.X, 0, _velocity.Y), Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
        }
    }
}

internal static class Poly
{
    public static Vector2 SafeNormalize(this Vector2 v)
    {
        var l = v.Length();
        return l > 1e-8f ? v / l : Vector2.Zero;
    }

    /// <summary>Point in convex polygon of either winding (edges count as inside).</summary>
    public static bool Contains(Vector2[] pts, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-7f) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s; else if (s != sign) return false;
        }
        return true;
    }

    public static Vector2 Closest(Vector2[] pts, Vector2 p)
    {
        if (Contains(pts, p)) return p;
        var best = pts[0]; var bd = float.MaxValue;
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            var ab = b - a;
            var t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var c = a + ab * t;
            var d = Vector2.DistanceSquared(c, p);
            if (d < bd) { bd = d; best = c; }
        }
        return best;
    }

    public static Vector2 Centroid(Vector2[] pts)
    {
        var s = Vector2.Zero;
        foreach (var p in pts) s += p;
        return s / pts.Length;
    }
}

/// <summary>Navigation queries on the current host.</summary>
public static class NavMesh
{
    public static bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance) =>
        WorldSystems.Get<NavigationWorld>(EngineHost.Current).SamplePosition(point, out hit, maxDistance);
}
