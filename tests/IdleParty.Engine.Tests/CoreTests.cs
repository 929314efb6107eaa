/*
 * Exercises the engine host frame by frame: component lifecycle, templates, routines, scene loads,
 * pooling, transforms and the headless run loop. xUnit builds a new instance for each test, so
 * each one starts with its own HeadlessHost, which Dispose ends. A test sets up objects through
 * Host, moves time on with _run.Step or Host.RunFrame, and then compares logs, counters or
 * positions with exact expectations. A headless step lasts 1/60 s while a physics step needs 0.02
 * s, so the frame counts in the tests are chosen to fit both. Small private components and a
 * device record what the host calls.
 */
using System.Collections;
using System.Numerics;
using IdleParty.Engine;

namespace IdleParty.Engine.Tests;

public sealed class CoreTests : IDisposable
{
    private readonly HeadlessHost _run = new();
    private EngineHost Host => _run.Host;

    public void Dispose() => _run.Dispose();

    /// <summary>Writes every lifecycle step it receives into a shared log.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// A test may replace this list to merge several recorders into one order. Steps go to
        /// whichever list is set when they happen, so those before the replacement stay in the old
        /// one.
        /// </summary>
        public List<string> Log = new();
        public string Tag = "";
        public int Value;
        /// <summary>
        /// Minus one means OnCreate has not run; zero would be a real reading for both fields.
        /// </summary>
        public int ValueAtCreate = -1;
        public int ChildrenAtCreate = -1;

        /// <summary>
        /// With the tag "leader" the step "create" is logged as "leader:create"; without a tag the
        /// bare step is logged.
        /// </summary>
        private void Add(string step) => Log.Add(Tag.Length == 0 ? step : Tag + ":" + step);
        protected internal override void OnCreate()
        {
            ValueAtCreate = Value;
            ChildrenAtCreate = Transform.ChildCount;
            Add("create");
        }
        protected internal override void OnEnable() => Add("enable");
        protected internal override void OnBegin() => Add("start");
        protected internal override void OnUpdate() => Add("update");
        protected internal override void OnPhysicsStep() => Add("physics");
        protected internal override void OnLateUpdate() => Add("late");
        protected internal override void OnDisable() => Add("disable");
        protected internal override void OnDestroy() => Add("destroy");
    }

    /// <summary>
    /// Adds nothing to Component; it exists because routines are started and stopped on a component
    /// and end with its object.
    /// </summary>
    private sealed class RoutineOwner : Component { }

    /// <summary>
    /// Stands in as the drawing device so that each Render call leaves an entry in the same list
    /// the routines write to, which makes drawing order comparable with routine order.
    /// </summary>
    private sealed class RenderProbe : IDevice
    {
        public readonly List<string> Log;
        public RenderProbe(List<string> log) => Log = log;
        public int Width => 720;
        public int Height => 1280;
        public bool CloseRequested => false;
        public float BeginFrame(EngineHost host) => 1f / 60f;
        public void Render(EngineHost host) => Log.Add("render");
        public void Screenshot(string path) { }
        public void Dispose() { }
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_skips_inactive_objects()
    {
        var obj = Host.CreateObject("Unit");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "create", "enable" }, r.Log);

        // 1/60 s frames: the first physics step comes in the second frame (0.033 s >= 0.02 s).
        _run.Step(2);
        Assert.Equal(new[] { "create", "enable", "start", "update", "late", "physics", "update", "late" }, r.Log);

        r.Log.Clear();
        obj.SetActive(false);
        // Updates stop while the object is inactive, yet host time goes on, so these three frames
        // still count towards the physics steps below.
        _run.Step(3);
        Assert.Equal(new[] { "disable" }, r.Log);

        obj.SetActive(true);
        // Destroy only marks the object. It still gets its physics, update and late steps in the
        // coming frame, and is disabled and destroyed at the end of it.
        Component.Destroy(obj);
        Assert.True(obj.IsAlive == false && !obj.IsDestroyed); // queued until the end of the frame
        _run.Step();
        // This is the sixth frame: 6/60 s is 0.1 s, which completes the fifth step of 0.02 s,
        // hence one physics entry. There is no second "start", because re-enabling does not repeat
        // OnBegin.
        Assert.Equal(new[] { "disable", "enable", "physics", "update", "late", "disable", "destroy" }, r.Log);
        Assert.True(obj.IsDestroyed);

        // A component added to an inactive object is created only at the object's first activation.
        var sleeping = Host.CreateObject("Sleeping");
        sleeping.SetActive(false);
        var late = sleeping.AddComponent<Recorder>();
        _run.Step(2);
        Assert.Empty(late.Log);
        sleeping.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, late.Log);
        _run.Step();
        // Physics entries are filtered out because whether a step falls into this frame depends on
        // the time left over from the earlier ones, which is not the subject here.
        Assert.Equal(new[] { "create", "enable", "start", "update", "late" }, late.Log.Where(s => s != "physics"));
    }

    [Fact]
    public void Template_trees_are_built_whole_before_creation_steps_run()
    {
        var log = new List<string>();
        Host.Resources.RegisterTemplate("01_Prefab/Test/Squad", root =>
        {
            var leader = root.AddComponent<Recorder>();
            // Log and Tag are set after AddComponent. If OnCreate ran inside AddComponent, its
            // entry would go to the recorder's own list without a tag, and ValueAtCreate would be
            // 0 instead of 7.
            leader.Log = log; leader.Tag = "leader";
            var child = root.Host.CreateObject("Member", root.Transform);
            var member = child.AddComponent<Recorder>();
            member.Log = log; member.Tag = "member";
            var hidden = root.Host.CreateObject("Hidden", root.Transform);
            hidden.SetActive(false);
            var off = hidden.AddComponent<Recorder>();
            off.Log = log; off.Tag = "hidden";
            leader.Value = 7; // set after the components were added, as a template's field values are
        });

        var squad = Host.Resources.Instantiate("01_Prefab/Test/Squad");
        var leaderComp = squad.GetComponent<Recorder>()!;
        Assert.Equal(7, leaderComp.ValueAtCreate);
        // The count of 2 includes the inactive "Hidden" child, so the whole tree stood before the
        // first OnCreate. That child's own recorder logs nothing, as its object has not been
        // activated.
        Assert.Equal(2, leaderComp.ChildrenAtCreate);
        Assert.Equal(new[] { "leader:create", "leader:enable", "member:create", "member:enable" }, log);
        // The new object takes its name from the last segment of the template path.
        Assert.Equal("Squad", squad.Name);
        Assert.NotNull(squad.Transform.Find("Member"));
    }

    /// <summary>
    /// Yields the given wait once and calls done in the same pass that resumes it, so the callback
    /// can read the clock at the moment the wait ended.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// A wait of one game second takes 60 frames at scale 1 and 30 at scale 2. At scale 0 game time
    /// stands still, so the wait does not end and -1 is expected.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0f, -1)]
    public void Timed_waits_follow_the_time_scale_and_real_waits_do_not(float scale, int expectedFrame)
    {
        Host.Clock.TimeScale = scale;
        var owner = Host.CreateObject("Owner").AddComponent<RoutineOwner>();
        long gameDone = -1, realDone = -1;
        owner.StartRoutine(WaitThen(new WaitSeconds(1f), () => gameDone = Host.Clock.FrameCount));
        owner.StartRoutine(WaitThen(new WaitRealSeconds(0.5f), () => realDone = Host.Clock.FrameCount));
        // 120 frames are two real seconds, enough for the longest wait that is expected to end.
        // The half-second real wait is due near frame 30 at any of the scales.
        _run.Step(120);
        // Frame times of 1/60 s sum with rounding; allow one frame either way.
        if (expectedFrame < 0) Assert.Equal(-1, gameDone);
        else Assert.InRange(gameDone, expectedFrame - 1, expectedFrame + 1);
        Assert.InRange(realDone, 29, 31);
    }

    [Fact]
    public void One_wait_object_yielded_by_several_routines_keeps_a_deadline_per_routine()
    {
        // The deadline has to live with the routine, not in this object. Started at 0 s and 0.25
        // s, the two routines are due at 0.5 s and 0.75 s; a deadline kept in the object would let
        // one start disturb the other.
        var shared = new WaitSeconds(0.5f);
        var owner = Host.CreateObject("Owner").AddComponent<RoutineOwner>();
        double first = -1, second = -1;
        owner.StartRoutine(WaitThen(shared, () => first = Host.Clock.Time));
        _run.Step(15); // 0.25 s later the second routine starts on the same object
        owner.StartRoutine(WaitThen(shared, () => second = Host.Clock.Time));
        // With the 15 frames before, this reaches 1.25 s, past both deadlines.
        _run.Step(60);
        Assert.InRange(first, 0.49, 0.52);
        Assert.InRange(second, 0.74, 0.77);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_and_physics_waits_inside_a_step()
    {
        var log = new List<string>();
        // The device must be in place before the first RunFrame, or the log would lack the
        // "render" entry that the end-of-frame wait is measured against.
        Host.Device = new RenderProbe(log);
        var owner = Host.CreateObject("Owner").AddComponent<RoutineOwner>();
        bool inPhysics = false;
        // The body runs to its first yield during this call, so it is already waiting for the end
        // of the frame when frame one begins.
        owner.StartRoutine(Body());
        IEnumerator Body()
        {
            yield return WaitEndOfFrame.Instance;
            log.Add("end-of-frame");
            yield return WaitPhysicsStep.Instance;
            inPhysics = Host.Clock.InPhysicsStep;
            log.Add("physics");
        }
        Host.RunFrame(1f / 60f); // no physics step yet (0.0167 s < 0.02 s)
        Assert.Equal(new[] { "render", "end-of-frame" }, log);
        // After two frames 0.033 s have passed, so one physics step runs. The routine resumes
        // inside it, before this frame is drawn.
        Host.RunFrame(1f / 60f);
        Assert.Equal(new[] { "render", "end-of-frame", "physics", "render" }, log);
        Assert.True(inPhysics);
    }

    [Theory]
    [InlineData(true)]  // waiting for the end of the frame
    [InlineData(false)] // waiting for a physics step
    public void A_routine_that_throws_leaves_the_routines_queued_after_it_for_the_next_pass(bool endOfFrame)
    {
        var owner = Host.CreateObject("Owner").AddComponent<RoutineOwner>();
        // Both wait kinds go through the same test because a routine can throw while either queue
        // is being worked through.
        object wait = endOfFrame ? WaitEndOfFrame.Instance : WaitPhysicsStep.Instance;
        var resumed = new List<string>();
        // The order of these starts matters: the throwing routine must be queued first so that the
        // other two are still unserved when the exception leaves RunFrame.
        owner.StartRoutine(Throws());
        owner.StartRoutine(Records("second"));
        owner.StartRoutine(Records("third"));
        IEnumerator Throws() { yield return wait; throw new InvalidOperationException("broken routine"); }
        IEnumerator Records(string name) { yield return wait; resumed.Add(name); }

        // Frames of 1/40 s: each has one physics step.
        Assert.Throws<InvalidOperationException>(() => Host.RunFrame(1f / 40f));
        Assert.Empty(resumed);
        Host.RunFrame(1f / 40f);
        // The next frame serves the two that were left, in the order they were started, and the
        // broken routine does not throw again.
        Assert.Equal(new[] { "second", "third" }, resumed);
        Host.RunFrame(1f / 40f);
        // A third frame adds nothing, so a routine served late is taken off its queue rather than
        // resumed twice.
        Assert.Equal(2, resumed.Count);
    }

    [Fact]
    public void Nested_iterators_resume_their_callers_in_order_and_a_stop_ends_every_level()
    {
        var owner = Host.CreateObject("Owner").AddComponent<RoutineOwner>();
        var log = new List<string>();
        // Each level waits one frame, hands over to a deeper level until depth 3, and logs "leave"
        // only when control returns to it. The order of the leaves therefore shows that callers
        // resume from the innermost outwards.
        IEnumerator Level(int depth)
        {
            log.Add($"enter {depth}");
            yield return null;
            if (depth < 3) yield return Level(depth + 1);
            log.Add($"leave {depth}");
        }
        var done = owner.StartRoutine(Level(1));
        _run.Step(5);
        Assert.Equal(new[] { "enter 1", "enter 2", "enter 3", "leave 3", "leave 2", "leave 1" }, log);
        Assert.False(done.IsRunning);

        // Stopped two levels down: neither the inner nor the outer iterators go on.
        log.Clear();
        var stopped = owner.StartRoutine(Level(1));
        // "enter 1" is logged by StartRoutine itself and each frame goes one level deeper, so two
        // frames reach depth 3 before any level has left.
        _run.Step(2);
        Assert.Equal(new[] { "enter 1", "enter 2", "enter 3" }, log);
        owner.StopRoutine(stopped);
        _run.Step(5);
        // Still three entries: stopping the handle of the outer routine also drops the iterators
        // nested in it, or a "leave" would have followed.
        Assert.Equal(3, log.Count);
        Assert.False(stopped.IsRunning);
    }

    [Fact]
    public void Stopping_the_owner_stops_its_routines()
    {
        var obj = Host.CreateObject("Owner");
        var owner = obj.AddComponent<RoutineOwner>();
        var ticks = 0;
        var routine = owner.StartRoutine(Loop());
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        _run.Step(3);
        // One tick comes from StartRoutine, which runs to the first yield at once, and three come
        // from the frames.
        Assert.Equal(4, ticks);
        obj.SetActive(false);
        _run.Step(3);
        Assert.Equal(4, ticks);
        // Deactivating the object ends the routine for good instead of pausing it, so the handle
        // reports that it is no longer running.
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Background_load_holds_activation_at_ninety_percent_and_keeps_survivors()
    {
        var log = new List<string>();
        // This scene has no Prepare and is loaded directly, to give the background load something
        // to replace.
        Host.Scenes.Register(new SceneDefinition { Index = 0, Name = "Login", Build = (h, s) => h.CreateObject("LoginRoot") });
        Host.Scenes.Register(new SceneDefinition
        {
            Index = 2, Name = "Stage",
            Prepare = () => new[] { 0.25f, 0.5f, 1f },
            Build = (h, s) => h.CreateObject("StageRoot"),
        });
        Host.Scenes.LoadScene(0);
        var doomed = Host.CreateObject("Doomed").AddComponent<Recorder>();
        // The log is swapped after the component was created and enabled, so it holds only what
        // happens to the object from here on.
        doomed.Log = log;
        var kept = Host.CreateObject("Managers");
        var keptComp = kept.AddComponent<Recorder>();
        // Without this call "Managers" would belong to the scene being replaced and go away with
        // "Doomed".
        Host.Scenes.KeepAcrossLoads(kept);

        var op = Host.Scenes.LoadSceneAsync(2);
        op.AllowSceneActivation = false;
        // Ten frames are more than the three progress values of Prepare need. Although the last of
        // them is 1, Progress stays at 0.9 and scene 0 stays active while activation is withheld.
        _run.Step(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, Host.Scenes.ActiveScene.Index);

        var completed = false;
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        // One frame is enough once activation is allowed: it swaps the scenes, sets Progress to 1
        // and raises Completed.
        _run.Step();
        Assert.True(op.IsDone && completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(2, Host.Scenes.ActiveScene.Index);
        Assert.NotNull(Host.Scenes.ActiveScene.Find("StageRoot"));
        Assert.Null(Host.FindObject("LoginRoot"));
        Assert.Contains("destroy", log);
        Assert.True(kept.IsAlive);
        Assert.DoesNotContain("destroy", keptComp.Log);
        Assert.Same(kept, Host.FindObject("Managers"));
    }

    /// <summary>
    /// Keeps creation apart from pool use: OnCreate runs once per copy, while the spawn and despawn
    /// counts grow with each reuse.
    /// </summary>
    private sealed class PoolProbe : Component, IPoolable
    {
        public int Spawned, Despawned, Created;
        protected internal override void OnCreate() => Created++;
        public void OnSpawned() => Spawned++;
        public void OnDespawned() => Despawned++;
    }

    [Fact]
    public void Pool_reuses_despawned_copies()
    {
        Host.Resources.RegisterTemplate("01_Prefab/Effect/Spark", root => root.AddComponent<PoolProbe>());
        var a = Host.Pool.Spawn("01_Prefab/Effect", "Spark");
        var probe = a.GetComponent<PoolProbe>()!;
        Assert.True(a.ActiveInHierarchy);
        Host.Pool.Despawn(a);
        Assert.False(a.ActiveInHierarchy);
        // The copy was spawned by folder and name but is counted under the joined path, so both
        // ways of asking address one pool.
        Assert.Equal(1, Host.Pool.FreeCount("01_Prefab/Effect/Spark"));

        var b = Host.Pool.Spawn("01_Prefab/Effect/Spark", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(a, b);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.Equal(1, Host.Pool.CreatedCount);
        // Created stays 1 while Spawned is 2, which shows that the second Spawn took the old copy
        // back instead of building another.
        Assert.Equal((1, 2, 1), (probe.Created, probe.Spawned, probe.Despawned));

        var c = Host.Pool.Spawn("01_Prefab/Effect", "Spark"); // the only copy is in use: a new one
        Assert.NotSame(b, c);
        Assert.Equal(2, Host.Pool.CreatedCount);

        // A delay of 0.5 s is about 30 frames: after 20 the copy must still be active, and after
        // 35 it must be back in the pool.
        Host.Pool.Despawn(c, 0.5f);
        _run.Step(20);
        Assert.True(c.ActiveInHierarchy);
        _run.Step(15);
        Assert.False(c.ActiveInHierarchy);
    }

    /// <summary>
    /// Calls the pool again from inside the pool's own hooks. It keeps the copy it spawned, so that
    /// giving back the outer object also gives back the inner one.
    /// </summary>
    private sealed class SpawnsOnSpawn : Component, IPoolable
    {
        public SceneObject? Spawned;
        public void OnSpawned() => Spawned = Host.Pool.Spawn("01_Prefab/Effect", "Spark");
        public void OnDespawned() => Host.Pool.Despawn(Spawned);
    }

    [Fact]
    public void Pool_hooks_that_spawn_and_despawn_other_copies_reach_every_component_once()
    {
        Host.Resources.RegisterTemplate("01_Prefab/Effect/Spark", root => root.AddComponent<PoolProbe>());
        // The first hook spawns (or despawns) another copy, whose own hooks run inside it: the probe after it
        // must still be called once, from the outer object's list.
        Host.Resources.RegisterTemplate("01_Prefab/Effect/Burst", root =>
        {
            root.AddComponent<SpawnsOnSpawn>();
            root.AddComponent<PoolProbe>();
        });
        // Round 1 uses new copies and round 2 the pooled ones. The counters live on the reused
        // components, so after spawning they read (1, 0) and then (2, 1); a probe skipped or
        // called twice would break that.
        for (var round = 1; round <= 2; round++)
        {
            var burst = Host.Pool.Spawn("01_Prefab/Effect", "Burst");
            var inner = burst.GetComponent<SpawnsOnSpawn>()!.Spawned!;
            Assert.True(inner.ActiveInHierarchy);
            Assert.Equal((round, round - 1), (burst.GetComponent<PoolProbe>()!.Spawned, burst.GetComponent<PoolProbe>()!.Despawned));
            Assert.Equal((round, round - 1), (inner.GetComponent<PoolProbe>()!.Spawned, inner.GetComponent<PoolProbe>()!.Despawned));
            Host.Pool.Despawn(burst);
            Assert.False(inner.ActiveInHierarchy);
            Assert.Equal(round, burst.GetComponent<PoolProbe>()!.Despawned);
            Assert.Equal(round, inner.GetComponent<PoolProbe>()!.Despawned);
        }
        Assert.Equal(2, Host.Pool.CreatedCount); // one of each, reused in the second round
    }

    [Fact]
    public void Transforms_convert_between_local_and_world_and_find_by_path()
    {
        var map = Host.CreateObject("Map");
        map.Transform.Position = new Vector3(10, 0, 0);
        map.Transform.EulerAngles = new Vector3(0, 90, 0);
        map.Transform.LocalScale = new Vector3(2, 2, 2);
        var heroPos = Host.CreateObject("HeroPos", map.Transform);
        var pos1 = Host.CreateObject("pos1", heroPos.Transform);
        pos1.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90° turns +Z into +X; scale 2 doubles the offset.
        AssertNear(new Vector3(12, 0, 0), pos1.Transform.Position);
        AssertNear(Vector3.UnitX, pos1.Transform.Forward);

        // Writing the world position goes back through the parents: (10, 4, 0) less Map's (10, 0,
        // 0) is (0, 4, 0), the yaw leaves Y alone, and dividing by scale 2 gives (0, 2, 0).
        pos1.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), pos1.Transform.LocalPosition);

        var loose = Host.CreateObject("Loose");
        loose.Transform.Position = new Vector3(5, 5, 5);
        loose.Transform.SetParent(heroPos.Transform, worldPositionStays: true);
        AssertNear(new Vector3(5, 5, 5), loose.Transform.Position);
        // The parent of HeroPos is Map. With worldPositionStays false the local position is kept,
        // so the check works it out again from the world position by undoing Map's offset,
        // rotation and scale in that order.
        loose.Transform.SetParent(heroPos.Transform.Parent, worldPositionStays: false);
        AssertNear(loose.Transform.LocalPosition, Vector3.Transform(loose.Transform.Position - new Vector3(10, 0, 0),
            Quaternion.Inverse(map.Transform.Rotation)) / 2f);

        Assert.Same(pos1.Transform, map.Transform.Find("HeroPos/pos1"));
        Assert.Null(map.Transform.Find("HeroPos/pos2"));
        Assert.Same(pos1, Host.Scenes.ActiveScene.Find("Map/HeroPos/pos1"));
        Assert.Same(pos1.Transform, map.Transform.FindDeep("pos1"));
        Assert.Equal("Map/HeroPos/pos1", pos1.Path);
        // pos1 lies below Map, so this would close the hierarchy into a loop, and any walk up the
        // parents would not end.
        Assert.Throws<InvalidOperationException>(() => map.Transform.SetParent(pos1.Transform));
    }

    /// <summary>
    /// Compares by distance because rotations leave small rounding errors that an exact comparison
    /// of vectors would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Headless_runner_stops_when_the_game_quits()
    {
        var owner = Host.CreateObject("Owner").AddComponent<RoutineOwner>();
        owner.StartRoutine(QuitLater());
        IEnumerator QuitLater() { for (var i = 0; i < 5; i++) yield return null; Host.App.Quit(); }
        // 100 is only the upper limit; Run returns the number of frames it ran, including the one
        // in which Quit was called.
        Assert.Equal(5, _run.Run(100)); // the routine's first pass ran at once; frames 1-5 resume it
        Assert.Equal("Headless", Host.App.Platform);
    }

    [Fact]
    public void A_world_matrix_is_the_product_of_fresh_local_matrices_after_every_kind_of_change()
    {
        // Each level keeps its local matrix while its values stay: after any change (zeros of either sign
        // included), a world matrix must be what the values give afresh, bit for bit.
        var root = Host.CreateObject("Root").Transform;
        var mid = Host.CreateObject("Mid", root).Transform;
        var leaf = Host.CreateObject("Leaf", mid).Transform;
        // Rebuilds the matrix from the plain values without any kept state. Scale, rotation and
        // translation are multiplied in that order and the parent's matrix goes on the right;
        // another order could give different rounding or another result.
        static System.Numerics.Matrix4x4 Fresh(Transform t)
        {
            var local = System.Numerics.Matrix4x4.CreateScale(t.LocalScale) * System.Numerics.Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                        System.Numerics.Matrix4x4.CreateTranslation(t.LocalPosition);
            return t.Parent is null ? local : local * Fresh(t.Parent);
        }
        static float[] Bits(System.Numerics.Matrix4x4 m) =>
            [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
        // The changes build on one another, so their order matters. The two zero steps swap -0 for
        // 0: the values compare as equal although their bits differ, so a change test based on ==
        // would keep an outdated matrix.
        var changes = new (string, Action)[]
        {
            ("none", () => { }),
            ("move leaf", () => leaf.LocalPosition = new Vector3(1, 2, 3)),
            ("rotate mid", () => mid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f)),
            ("scale root", () => root.LocalScale = new Vector3(2, 0.5f, 1)),
            ("negative zero", () => leaf.LocalPosition = new Vector3(-0f, 2, 3)),
            ("positive zero again", () => leaf.LocalPosition = new Vector3(0f, 2, 3)),
            ("negative zero rotation", () => mid.LocalRotation = new Quaternion(-0f, 0, 0, 1)),
            ("root at negative zero", () => root.LocalPosition = new Vector3(-0f, 0, 0)),
            ("root at zero", () => root.LocalPosition = Vector3.Zero),
            ("world write", () => leaf.Position = new Vector3(-4, 1, 9)),
            ("new parent", () => leaf.SetParent(root)),
            ("back", () => leaf.SetParent(mid, false)),
        };
        foreach (var (name, change) in changes)
        {
            _ = leaf.LocalToWorld; // a kept matrix from before the change
            change();
            foreach (var t in new[] { root, mid, leaf })
            {
                // Compared as integers, because float equality treats -0 and 0 as the same and
                // would hide the very difference being tested.
                var kept = Bits(t.LocalToWorld).Select(BitConverter.SingleToInt32Bits);
                var fresh = Bits(Fresh(t)).Select(BitConverter.SingleToInt32Bits);
                Assert.True(kept.SequenceEqual(fresh), $"{name}: {t.Name}");
            }
        }
    }
}
