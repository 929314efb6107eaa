/*
 * Builds small scenes in code and checks what the physics world answers about them. NewWorld
 * supplies a host with the world systems installed, and Add puts one collider on an object of its
 * own. The overlap, sweep and ray tests run no frame between setup and query, so a collider has to
 * be found as it stands at that moment. The trigger test needs RunFrames, because contacts are
 * reported in the physics step. The last test starts from a bare host and lets the world come into
 * being during a frame.
 */
using System.Numerics;

namespace IdleParty.Engine.Tests;

public class WorldPhysicsTests
{
    private static (EngineHost host, PhysicsWorld world) NewWorld()
    {
        // Install has to come before GetSystem, whose result is returned as non-null.
        var host = new EngineHost();
        WorldSystems.Install(host);
        return (host, host.GetSystem<PhysicsWorld>()!);
    }

    /// <summary>
    /// Layer and position are set before the collider is attached, while setup runs after it, so a
    /// test can change the size or trigger flag of a collider that already exists.
    /// </summary>
    private static T Add<T>(EngineHost host, string name, Vector3 at, int layer, Action<T>? setup = null) where T : Collider, new()
    {
        var o = host.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    [Fact]
    public void Overlap_finds_only_masked_layers_and_skips_disabled_and_inactive()
    {
        var (host, world) = NewWorld();
        // The first four colliders all stand 1 from the origin, well inside the radius of 2, so
        // only layer, enabled flag and active state can tell them apart.
        var enemy = Add<SphereCollider>(host, "enemy", new Vector3(1, 0, 0), Layers.Enemy);
        Add<SphereCollider>(host, "hero", new Vector3(-1, 0, 0), Layers.Player);
        var off = Add<CapsuleCollider>(host, "off", new Vector3(0, 0, 1), Layers.Enemy);
        off.Enabled = false;
        var hidden = Add<BoxCollider>(host, "hidden", new Vector3(0, 0, -1), Layers.Enemy);
        hidden.Object.SetActive(false);
        var far = Add<SphereCollider>(host, "far", new Vector3(10, 0, 0), Layers.Enemy);

        var found = world.OverlapSphere(Vector3.Zero, 2f, Layers.GetMask("Enemy"));
        Assert.Equal(new[] { enemy }, found);

        off.Enabled = true;
        hidden.Object.SetActive(true);
        // The array comparison also fixes the order: colliders switched back on appear in creation
        // order, not in the order they were enabled.
        Assert.Equal(new Collider[] { enemy, off, hidden }, world.OverlapSphere(Vector3.Zero, 2f, Layers.GetMask("Enemy")));
        // With the layer mask opened fully, distance alone keeps this one out: it is centred at 10
        // and the query reaches 2.
        Assert.DoesNotContain(far, world.OverlapSphere(Vector3.Zero, 2f, Layers.Everything));
    }

    [Theory]
    [InlineData(0)] // sphere
    [InlineData(1)] // capsule
    [InlineData(2)] // box
    public void Overlap_touches_each_shape_at_its_surface(int kind)
    {
        var (host, world) = NewWorld();
        var o = host.CreateObject("shape");
        o.Transform.Position = new Vector3(3, 0, 0);
        Collider c = kind switch
        {
            0 => o.AddComponent<SphereCollider>(),
            1 => o.AddComponent<CapsuleCollider>(),
            _ => o.AddComponent<BoxCollider>(),
        };
        // Every shape reaches 0.5 towards the origin along X.
        Assert.Empty(world.OverlapSphere(Vector3.Zero, 2.45f));
        // The centre is at 3 and the shape reaches 0.5, so its surface is at 2.5: a radius of 2.45
        // stops 0.05 short and 2.55 goes 0.05 in.
        Assert.Single(world.OverlapSphere(Vector3.Zero, 2.55f));
        Assert.Same(c, world.OverlapSphere(Vector3.Zero, 2.55f)[0]);
    }

    [Fact]
    public void Sweep_returns_every_collider_on_its_path_nearest_first_ties_by_creation()
    {
        var (host, world) = NewWorld();
        // Created first but expected last, so a result left in creation order would fail.
        var far = Add<SphereCollider>(host, "far", new Vector3(0, 0, 8), Layers.Enemy);
        var boxNear = Add<BoxCollider>(host, "box", new Vector3(0.4f, 0, 3), Layers.Enemy); // its face spans x -0.1..0.9
        // The tied pair mirrors each other across the sweep axis, so both are touched at the same
        // distance and only creation order can separate them.
        var tieA = Add<SphereCollider>(host, "tieA", new Vector3(-1, 0, 5), Layers.Enemy);
        var tieB = Add<SphereCollider>(host, "tieB", new Vector3(1, 0, 5), Layers.Enemy);
        var capsule = Add<CapsuleCollider>(host, "capsule", new Vector3(0, 0, 0.5f), Layers.Enemy); // overlapping at start
        // Its centre is 3 off the axis, while the sweep radius of 1 and its own 0.5 reach only
        // 1.5.
        Add<SphereCollider>(host, "beside", new Vector3(3, 0, 4), Layers.Enemy);
        Add<SphereCollider>(host, "behind", new Vector3(0, 0, -3), Layers.Enemy);
        Add<SphereCollider>(host, "otherLayer", new Vector3(0, 0, 6), Layers.Player);

        var hits = world.SphereCastAll(Vector3.Zero, 1f, Vector3.UnitZ, 10f, Layers.GetMask("Enemy"));
        Assert.Equal(new Collider[] { capsule, boxNear, tieA, tieB, far }, hits.Select(h => h.Collider));
        // A collider already overlapped at the start is reported at distance 0 rather than left
        // out.
        Assert.Equal(0, hits[0].Distance);
        Assert.Equal(1.5f, hits[1].Distance, 3); // box face at z 2.5 minus the radius
        Assert.Equal(hits[2].Distance, hits[3].Distance, 4);
        // Centre at 8, minus its own radius 0.5, minus the sweep radius 1, gives 6.5.
        Assert.Equal(6.5f, hits[4].Distance, 3);
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));

        // The same sweep cut short stops before the far sphere.
        Assert.DoesNotContain(far, world.SphereCastAll(Vector3.Zero, 1f, Vector3.UnitZ, 5f, Layers.Everything).Select(h => h.Collider));
    }

    [Fact]
    public void Ray_hits_the_nearest_collider_with_point_and_normal()
    {
        var (host, world) = NewWorld();
        Add<SphereCollider>(host, "back", new Vector3(0, 1, 10), Layers.Enemy);
        // A size of 2 around z 5 puts the near face at z 4, which gives the distance, the point
        // and the normal facing back along the ray below.
        var front = Add<BoxCollider>(host, "front", new Vector3(0, 1, 5), Layers.Enemy, b => b.Size = new Vector3(2, 2, 2));
        Add<SphereCollider>(host, "mine", new Vector3(0, 1, 2), Layers.Player);

        Assert.True(world.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 100, Layers.GetMask("Enemy")));
        Assert.Same(front, hit.Collider);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(4f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // The face is 4 away, so a ray of length 3.5 ends before it.
        Assert.False(world.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 3.5f, Layers.GetMask("Enemy")));
        // At height 5 the ray passes over the box, whose top is at y 2, and over the sphere behind
        // it.
        Assert.False(world.Raycast(new Vector3(0, 5, 0), Vector3.UnitZ, out _, 100, Layers.GetMask("Enemy")));
        // Called without a length or mask, the query also counts the player-layer sphere that the
        // masked rays ignored.
        Assert.Equal(3, world.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ).Count);
        // Starting inside the box, the ray sees only what lies beyond it.
        Assert.True(world.Raycast(new Vector3(0, 1, 5), Vector3.UnitZ, out hit, 100, Layers.GetMask("Enemy")));
        Assert.Equal("back", hit.Collider.Name);
    }

    /// <summary>
    /// Logs each callback with the other collider's name, so comparing the whole list catches a
    /// repeated event as well as a missing one.
    /// </summary>
    private sealed class Recorder : Component, ITriggerListener
    {
        public readonly List<string> Log = new();
        public void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Name);
        public void OnTriggerExit(Collider other) => Log.Add("exit " + other.Name);
    }

    [Fact]
    public void Trigger_enter_and_exit_fire_once_each_in_the_physics_step()
    {
        var (host, _) = NewWorld();
        // Only this collider is a trigger, yet the listeners on both objects are expected to hear
        // of the contact.
        var volume = Add<SphereCollider>(host, "volume", Vector3.Zero, Layers.Default, s => s.IsTrigger = true);
        var volumeLog = volume.Object.AddComponent<Recorder>();
        var unit = Add<CapsuleCollider>(host, "unit", new Vector3(5, 0, 0), Layers.Enemy);
        var unitLog = unit.Object.AddComponent<Recorder>();

        host.RunFrames(3);
        Assert.Empty(volumeLog.Log);

        // Two reaches of 0.5 meet at a distance of 1, so 0.8 overlaps by 0.2.
        unit.Transform.Position = new Vector3(0.8f, 0, 0);
        // Five frames in contact must still leave a single enter in each log.
        host.RunFrames(5);
        Assert.Equal(new[] { "enter unit" }, volumeLog.Log);
        Assert.Equal(new[] { "enter volume" }, unitLog.Log);

        unit.Enabled = false; // a collider switched off leaves the contact
        host.RunFrames(2);
        Assert.Equal(new[] { "enter unit", "exit unit" }, volumeLog.Log);
    }

    /// <summary>
    /// Creates its collider in the middle of the host's own update, and only once, because Made is
    /// checked first.
    /// </summary>
    private sealed class SpawnsInUpdate : EngineSystem
    {
        public Collider? Made;
        public override void Update()
        {
            if (Made is null) Made = Host.CreateObject("late").AddComponent<SphereCollider>();
        }
    }

    [Fact]
    public void First_use_of_the_world_from_inside_a_system_step_is_safe()
    {
        var host = new EngineHost(); // world systems not installed up front
        var spawner = host.AddSystem(new SpawnsInUpdate());
        host.RunFrames(3);
        Assert.NotNull(host.GetSystem<PhysicsWorld>());
        // Exactly one result shows that the late collider was registered, and not twice.
        Assert.Single(host.GetSystem<PhysicsWorld>()!.OverlapSphere(Vector3.Zero, 1));
        Assert.Same(spawner.Made, host.GetSystem<PhysicsWorld>()!.Colliders[0]);
    }
}
