/*
 * Drives NavAgents over a flat NavSurface and checks paths, stopping, obstacles, avoidance,
 * separation and ground queries. NewGround builds the host with its ground and Agent places
 * walkers on it; the tests then run frames at 60 per second and look at the resulting positions.
 * Several tests sample every frame, because an overlap or a shortcut in mid-walk would not show in
 * the final position. NavigationWorld is asked directly where the ground itself is in question.
 */
using System.Numerics;

namespace IdleParty.Engine.Tests;

public class WorldNavigationTests
{
    /// <summary>
    /// Builds a 40 by 40 ground centred on the origin, so its edges lie at -20 and 20 on both axes.
    /// The callback adds obstacles before Invalidate, so the first query already sees them.
    /// </summary>
    private static EngineHost NewGround(Action<NavSurface>? more = null)
    {
        var host = new EngineHost();
        WorldSystems.Install(host);
        var map = host.CreateObject("map");
        var surface = map.AddComponent<NavSurface>();
        surface.AddRectangle(Vector2.Zero, new Vector2(40, 40));
        more?.Invoke(surface);
        host.GetSystem<NavigationWorld>()!.Invalidate();
        return host;
    }

    private static NavAgent Agent(EngineHost host, string name, Vector3 at, Action<NavAgent>? setup = null)
    {
        var o = host.CreateObject(name);
        // The position is set before the component is added, so the agent starts out at its
        // intended place, on or off the ground.
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        setup?.Invoke(a);
        return a;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Agent_reaches_its_destination_and_stops_at_the_stopping_distance(float stopping)
    {
        var host = NewGround();
        var agent = Agent(host, "a", new Vector3(-8, 0, 0), a => { a.Speed = 4; a.Acceleration = 20; a.StoppingDistance = stopping; });
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        Assert.True(agent.HasPath);

        // The walk is 14 units at speed 4, about 3.5 s plus a short ramp, so 8 s leaves ample time
        // to settle.
        host.RunFrames(60 * 8);
        var left = Vector3.Distance(agent.Transform.Position, new Vector3(6, 0, 0));
        // The band is two-sided: stopping too early fails just as overshooting does.
        Assert.InRange(left, stopping - 0.05f, stopping + 0.05f);
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.InRange(agent.RemainingDistance, stopping - 0.05f, stopping + 0.05f);
        // It turned to face where it went.
        Assert.True(agent.Transform.Forward.X > 0.95f);
    }

    [Fact]
    public void The_ground_follows_its_object_and_new_polygons_without_being_told()
    {
        // The ground is kept between frames while nothing about it changes; what changes must still show.
        NavSurface? surface = null;
        var host = NewGround(s => surface = s);
        var nav = host.GetSystem<NavigationWorld>()!;
        // x = 30 lies beyond the edge at 20. Once the surface moves by 25 it spans 5 to 45 and
        // covers the point.
        var far = new Vector2(30, 0);
        Assert.False(nav.IsWalkable(far));
        surface!.Transform.Position = new Vector3(25, 0, 0);
        host.RunFrame(1 / 60f);
        Assert.True(nav.IsWalkable(far));
        // Obstacle coordinates are local to the surface: 5 + 25 puts this one at world x = 30,
        // right over the point.
        surface.AddObstacleRectangle(new Vector2(5, 0), new Vector2(2, 2));
        host.RunFrame(1 / 60f);
        Assert.False(nav.IsWalkable(far));
        surface.Object.SetActive(false);
        host.RunFrame(1 / 60f);
        Assert.False(nav.HasGround);

        // A path into a reused list is the path a new list gets.
        surface.Object.SetActive(true);
        // Back at the origin, the obstacle covers x from 4 to 6 and blocks the straight line from
        // -8 to 8.
        surface.Transform.Position = Vector3.Zero;
        host.RunFrame(1 / 60f);
        // The list starts with a stale point, so the equality below also proves that FindPath
        // clears what it is given.
        var reused = new List<Vector3> { Vector3.One };
        Assert.True(nav.FindPath(new Vector3(-8, 0, 0), new Vector3(8, 0, 0), reused));
        Assert.Equal(nav.FindPath(new Vector3(-8, 0, 0), new Vector3(8, 0, 0)), reused);
        // A straight path would have just its two ends; more points mean corners.
        Assert.True(reused.Count > 2, "the obstacle at x = 5 is walked round");
    }

    [Fact]
    public void Agent_goes_round_an_obstacle_and_stays_off_it()
    {
        var host = NewGround(s => s.AddObstacleRectangle(Vector2.Zero, new Vector2(2, 8)));
        var nav = host.GetSystem<NavigationWorld>()!;
        var agent = Agent(host, "a", new Vector3(-5, 0, 0), a => a.Speed = 5);
        agent.SetDestination(new Vector3(5, 0, 0));
        var everOnObstacle = false;
        for (var i = 0; i < 60 * 10; i++)
        {
            host.RunFrame(1 / 60f);
            var p = agent.Transform.Position;
            // These are the obstacle's half sizes, 2 / 2 and 8 / 2. The test uses the agent's
            // centre, not its radius.
            if (MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 4f) everOnObstacle = true;
        }
        Assert.False(everOnObstacle);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(5, 0, 0)) < 0.1f);
        Assert.False(nav.IsWalkable(Vector2.Zero));
    }

    /// <summary>
    /// The second case has one agent that does not avoid, so the other has to keep the pair apart
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(ObstacleAvoidanceType.LowQuality, ObstacleAvoidanceType.LowQuality)]
    [InlineData(ObstacleAvoidanceType.LowQuality, ObstacleAvoidanceType.None)]
    public void Two_agents_pass_head_on_without_overlapping_when_avoidance_is_on(ObstacleAvoidanceType a, ObstacleAvoidanceType b)
    {
        var host = NewGround();
        var left = Agent(host, "left", new Vector3(-6, 0, 0), x => { x.ObstacleAvoidanceType = a; x.Speed = 3; });
        var right = Agent(host, "right", new Vector3(6, 0, 0), x => { x.ObstacleAvoidanceType = b; x.Speed = 3; });
        left.SetDestination(new Vector3(6, 0, 0));
        right.SetDestination(new Vector3(-6, 0, 0));
        var closest = float.MaxValue;
        for (var i = 0; i < 60 * 12; i++)
        {
            host.RunFrame(1 / 60f);
            // The smallest gap over the whole walk is kept, since the agents are far apart again
            // by the end.
            closest = MathF.Min(closest, Vector3.Distance(left.Transform.Position, right.Transform.Position));
        }
        Assert.True(closest >= left.Radius + right.Radius - 1e-3f, $"closest {closest}");
        Assert.True(Vector3.Distance(left.Transform.Position, new Vector3(6, 0, 0)) < 0.3f);
        Assert.True(Vector3.Distance(right.Transform.Position, new Vector3(-6, 0, 0)) < 0.3f);
    }

    [Fact]
    public void Agents_without_avoidance_walk_through_each_other()
    {
        var host = NewGround();
        var left = Agent(host, "left", new Vector3(-3, 0, 0), x => x.ObstacleAvoidanceType = ObstacleAvoidanceType.None);
        var right = Agent(host, "right", new Vector3(3, 0, 0), x => x.ObstacleAvoidanceType = ObstacleAvoidanceType.None);
        left.SetDestination(new Vector3(3, 0, 0));
        right.SetDestination(new Vector3(-3, 0, 0));
        var closest = float.MaxValue;
        for (var i = 0; i < 60 * 5; i++)
        {
            host.RunFrame(1 / 60f);
            closest = MathF.Min(closest, Vector3.Distance(left.Transform.Position, right.Transform.Position));
        }
        // The centres nearly coincide at some frame, so neither avoidance nor separation may act
        // between two agents that both have it off.
        Assert.True(closest < 0.2f);
    }

    [Fact]
    public void Stop_warp_and_sampling()
    {
        var host = NewGround(s => s.AddObstacleCircle(new Vector2(10, 10), 2));
        var nav = host.GetSystem<NavigationWorld>()!;
        // The nearest ground to x = 25 is the edge at 20, 5 away: within a reach of 10, but not
        // within the 4 tried below.
        Assert.True(nav.SamplePosition(new Vector3(25, 0, 0), out var hit, 10));
        Assert.Equal(20f, hit.Position.X, 2);
        Assert.Equal(5f, hit.Distance, 2);
        Assert.False(nav.SamplePosition(new Vector3(25, 0, 0), out _, 4));
        Assert.True(nav.SamplePosition(new Vector3(10, 0.15f, 10), out hit, 10)); // inside the obstacle: pushed to its edge
        Assert.InRange(Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(10, 10)), 1.8f, 2.1f);

        var agent = Agent(host, "a", Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        host.RunFrames(20);
        agent.IsStopped = true;
        // Velocity is zeroed as well, so no leftover motion can carry the agent on and the
        // position can be compared exactly.
        agent.Velocity = Vector3.Zero;
        var held = agent.Transform.Position;
        host.RunFrames(30);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.Warp(new Vector3(-5, 0, -5)));
        // A warp drops the old path; otherwise the agent would have a route from a place it has
        // left.
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(-5, 0, -5), agent.Transform.Position);

        var offGround = Agent(host, "b", new Vector3(100, 0, 100));
        Assert.False(offGround.IsOnNavMesh);
        Assert.False(offGround.SetDestination(Vector3.Zero));
    }

    [Fact]
    public void Separation_pushes_only_agents_on_the_ground_as_their_number_changes()
    {
        // Four agents stacked on one point: the three on the ground end apart; the one off the ground and
        // the one switched off are never pushed, before or after the field shrinks and grows again.
        var host = NewGround();
        var a = Agent(host, "a", new Vector3(0, 0, 0));
        var b = Agent(host, "b", new Vector3(0.1f, 0, 0));
        var off = Agent(host, "off", new Vector3(100, 0, 100));
        var c = Agent(host, "c", new Vector3(0, 0, 0.1f));
        // This agent has avoidance off, yet it must still end up apart from the other three.
        var d = Agent(host, "d", new Vector3(-0.1f, 0, 0), x => x.ObstacleAvoidanceType = ObstacleAvoidanceType.None);
        Assert.False(off.IsOnNavMesh);
        host.RunFrames(30);
        void Apart(params NavAgent[] agents)
        {
            foreach (var x in agents)
            foreach (var y in agents)
                if (x != y) Assert.True(Vector3.Distance(x.Transform.Position, y.Transform.Position) >= x.Radius + y.Radius - 1e-3f, $"{x.Object.Name} {y.Object.Name}");
        }
        Apart(a, b, c, d);
        Assert.Equal(new Vector3(100, 0, 100), off.Transform.Position);

        c.Enabled = false;
        var parked = c.Transform.Position;
        // The point is read once, before the warps, so both agents land on the same spot and a
        // three-way stack has to be resolved.
        var into = a.Transform.Position;
        b.Warp(into);
        d.Warp(into);
        host.RunFrames(30);
        Apart(a, b, d);
        Assert.Equal(parked, c.Transform.Position);

        c.Enabled = true;
        // Warped onto a, the agent must be pushed again now that it is enabled, so the field has
        // to take it back in.
        c.Warp(a.Transform.Position);
        host.RunFrames(30);
        Apart(a, b, c, d);
        Assert.Equal(new Vector3(100, 0, 100), off.Transform.Position);
    }
}
