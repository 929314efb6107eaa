/*
 * Drives the world animator frame by frame and checks states, transitions, clip events and the
 * bone poses that clips produce. Controllers are built in code from clips, states, transitions and
 * parameters, then given to an Animator on an object whose host has the world systems installed.
 * As the host runs frames, the animator moves through its states, calls event methods by name on
 * the components beside it and poses the rig. Most tests read the current state or a receiver's
 * list of calls after a known number of frames, so clip lengths, frame counts and event times
 * belong together: changing one usually means working out the others again.
 */
using System.Numerics;

namespace IdleParty.Engine.Tests;

public class WorldAnimatorTests
{
    /// <summary>
    /// Clip events find these methods by their name as a string, so renaming one here silently cuts
    /// it off from its events. HitProcess is private on purpose of the checks: a lookup limited to
    /// public methods would miss it. Each call is stored with the clock time at which it arrived.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<(string What, double At)> Calls = new();
        private void HitProcess(int hitType) => Calls.Add(($"hit{hitType}", Clock.Time));
        public void AttackFinishCall() => Calls.Add(("finish", Clock.Time));
        public void AttackRotateStartCall(bool on) => Calls.Add(($"rotate{on}", Clock.Time));
        public void OnAnimSound(string key) => Calls.Add(($"sound {key}", Clock.Time));
        public void Tick() => Calls.Add(("tick", Clock.Time));
    }

    /// <summary>
    /// Puts the receiver on the same object as the animator, since that is where events look for
    /// their methods. The world systems are installed before any object exists, and the controller
    /// is assigned last.
    /// </summary>
    private static (EngineHost, Animator, Receiver) Setup(AnimatorController controller)
    {
        var host = new EngineHost();
        WorldSystems.Install(host);
        var o = host.CreateObject("unit");
        var receiver = o.AddComponent<Receiver>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        return (host, animator, receiver);
    }

    private static AnimatorController LoopWithEvent(float at)
    {
        var clip = new AnimationClip("Idle", 1f, loop: true).AddEvent(at, "HitProcess", 7);
        var c = new AnimatorController();
        c.AddState("Idle", clip);
        return c;
    }

    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(1f, 7f)]
    [InlineData(2f, 60f)]
    [InlineData(2f, 13f)]
    public void Event_fires_at_its_time_sooner_at_higher_speed_once_per_pass(float speed, float fps)
    {
        var (host, animator, receiver) = Setup(LoopWithEvent(0.5f));
        animator.Speed = speed;
        var dt = 1f / fps;
        while (host.Clock.Time < 3.2) host.RunFrame(dt);

        // Once per pass of the loop: passes end every 1/speed seconds.
        var expected = Enumerable.Range(0, 10).Select(k => (k + 0.5) / speed).Where(t => t <= host.Clock.Time).ToList();
        // The event sits at 0.5 in a one-second loop, so pass k fires at (k + 0.5) / speed: 0.5,
        // 1.5 and 2.5 at speed 1, and 0.25, 0.75 and so on up to 2.75 at speed 2. Equal counts
        // rule out both missed and doubled events, even at 7 frames a second.
        Assert.Equal(expected.Count, receiver.Calls.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal("hit7", receiver.Calls[i].What);
            // Heard in the first frame whose end reaches the moment.
            Assert.InRange(receiver.Calls[i].At, expected[i] - 1e-4, expected[i] + dt + 1e-4);
        }
    }

    [Fact]
    public void One_long_frame_fires_every_pass_it_covers_in_order()
    {
        var clip = new AnimationClip("Loop", 0.2f, true).AddEvent(0.05f, "Tick").AddEvent(0.15f, "HitProcess", 1);
        var c = new AnimatorController();
        c.AddState("Loop", clip);
        var (host, animator, receiver) = Setup(c);
        // The frame covers 0 to 0.3 of a loop 0.2 long. It meets the tick at 0.05, the hit at 0.15
        // and the next pass's tick at 0.25, while the second hit, due at 0.35, lies beyond it.
        host.RunFrame(0.3f); // 1.5 passes
        Assert.Equal(new[] { "tick", "hit1", "tick" }, receiver.Calls.Select(x => x.What));
    }

    private static AnimatorController Combat()
    {
        var idle = new AnimationClip("Idle", 1f, true);
        // The sound is added last but is due at 0.1, so the calls come in order of time and not in
        // order of adding. The events at 0 and 0.6 sit on the clip's very edges and must fire as
        // well, the last one even though the state is left at that moment.
        var attack = new AnimationClip("Attack01", 0.6f, false)
            .AddEvent(0f, "AttackRotateStartCall", 1)
            .AddEvent(0.3f, "HitProcess", 2)
            .AddEvent(0.6f, "AttackFinishCall")
            .AddEvent(0.1f, "OnAnimSound", stringArg: "swing");
        var c = new AnimatorController();
        c.AddParameter("IsAttack", AnimatorParameterType.Trigger).AddParameter("IsRun", AnimatorParameterType.Bool)
         .AddParameter("MoveSpd", AnimatorParameterType.Float, 1).AddParameter("IsDie", AnimatorParameterType.Trigger);
        // Transitions name their target as a string, so Idle can point to Run before Run has been
        // added. The attack's way back has no condition and depends on the exit time alone.
        c.AddState("Idle", idle).AddTransition("Run").If("IsRun");
        c.AddState("Run", new AnimationClip("Run", 0.5f, true)).AddTransition("Idle").IfNot("IsRun");
        c.States[0].AddTransition("Attack").If("IsAttack");
        c.AddState("Attack", attack).AddTransition("Idle", hasExitTime: true, exitTime: 1f);
        c.AddState("Dead", new AnimationClip("Death", 1f, false));
        c.AddAnyStateTransition("Dead").If("IsDie");
        return c;
    }

    [Fact]
    public void A_trigger_is_consumed_by_one_transition_and_events_carry_their_arguments()
    {
        var (host, animator, receiver) = Setup(Combat());
        host.RunFrames(3);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));

        animator.SetTrigger("IsAttack");
        host.RunFrame(1 / 60f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Attack"));
        Assert.False(animator.IsTriggerSet("IsAttack"));

        // Sixty frames last about a second, longer than the 0.6 s attack, so the state has had
        // time to return to Idle and to start again if the trigger had been left set.
        host.RunFrames(60);
        // One attack only: the trigger did not start a second one after the clip went back to idle.
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(new[] { "rotateTrue", "sound swing", "hit2", "finish" }, receiver.Calls.Select(c => c.What));

        animator.SetBool("IsRun", true);
        host.RunFrame(1 / 60f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Run"));
        animator.SetBool("IsRun", false);
        host.RunFrame(1 / 60f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));

        animator.SetTrigger("IsDie");
        host.RunFrames(2);
        Assert.True(animator.GetCurrentStateInfo().IsName("Dead"));
        animator.SetTrigger("IsDie"); // no restart of the state it is in
        host.RunFrames(30);
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime > 0.4f);

        // Rebind goes back to the first state and to the parameters' initial values, so MoveSpd
        // reads 1 again. It must also drop a trigger still waiting, or the unit would fall into
        // Dead again on the next frame.
        animator.Rebind();
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(1f, animator.GetFloat("MoveSpd"));
        Assert.False(animator.IsTriggerSet("IsDie"));
    }

    [Fact]
    public void Speed_zero_freezes_and_normalized_time_follows_speed()
    {
        var (host, animator, receiver) = Setup(Combat());
        animator.SetTrigger("IsAttack");
        host.RunFrame(0.01f);
        animator.Speed = 0;
        host.RunFrames(60);
        Assert.True(animator.GetCurrentStateInfo().IsName("Attack"));
        Assert.DoesNotContain(receiver.Calls, c => c.What == "hit2");
        animator.Speed = 2;
        host.RunFrame(0.1f);
        // The frame that enters the attack already advances it by 0.01 s. The frozen second adds
        // nothing, and 0.1 s at speed 2 adds 0.2 s, so the clip stands at 0.21 / 0.6 = 0.35.
        Assert.Equal((0.01f + 0.2f) / 0.6f, animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void Override_controller_swaps_clips_and_their_bone_motion()
    {
        var host = new EngineHost();
        WorldSystems.Install(host);
        var unit = host.CreateObject("unit");
        RigBuilder.Build(unit, RigKind.Humanoid);
        var clips = RigClips.Humanoid();
        var c = new AnimatorController();
        c.AddState("Idle", clips["Idle"]);
        var animator = unit.AddComponent<Animator>();
        animator.Controller = c;
        var head = unit.Transform.FindDeep("Bip001 Head")!;
        // Taken before any frame has run, so it is the bone's rest position and not one already
        // moved by the idle clip.
        var rest = head.LocalPosition;

        var over = new AnimatorOverrideController(c);
        var lifted = new AnimationClip("Lift", 1f, true);
        // Both keys hold the same value, so the head is lifted by 1 at whatever time the pose is
        // read. The track's vector is added to the rest position and does not replace it.
        lifted.Track("Bip001 Head").Key(0, Vector3.Zero, new Vector3(0, 1, 0)).Key(1, Vector3.Zero, new Vector3(0, 1, 0));
        // The replacement is filed under the clip it stands in for. The state keeps its own name
        // and transitions, and just the clip it plays is another.
        over[clips["Idle"]] = lifted;
        Assert.Single(over.AnimationClips);
        animator.Controller = over;
        host.RunFrames(5);
        Assert.Equal(rest.Y + 1, head.LocalPosition.Y, 3);

        animator.Controller = c;
        host.RunFrames(5);
        // The idle clip may move the head slightly, so a small distance from rest is allowed. A
        // lift of 1 left over from the override would be far outside it.
        Assert.True(MathF.Abs(head.LocalPosition.Y - rest.Y) < 0.1f);
    }

    [Fact]
    public void Rigs_carry_every_attach_bone_and_clips_move_them()
    {
        var host = new EngineHost();
        WorldSystems.Install(host);
        string[] bones = { "Bip001", "Bip001 Head", "Bip001 L Hand", "Bip001 R Hand", "Bip001 Prop1", "Bip001 Prop2", "Bip001 Spine", "Bip001 Pelvis", "Bone012" };
        foreach (var kind in Enum.GetValues<RigKind>())
        {
            var unit = host.CreateObject(kind.ToString());
            var renderer = RigBuilder.Build(unit, kind);
            foreach (var b in bones) Assert.NotNull(unit.Transform.FindDeep(b));
            Assert.InRange(renderer.Model.Parts.Count, 8, 40);
            var clips = RigClips.For(kind);
            Assert.All(RigClips.Names, n => Assert.True(clips.ContainsKey(n), $"{kind} lacks {n}"));
            // Tracks refer to bones by name, so a clip with a name the rig lacks would move
            // nothing without any error. Each kind's clips are therefore checked against that
            // kind's own skeleton.
            Assert.All(clips.Values, clip => Assert.All(clip.Tracks.Keys, b => Assert.NotNull(unit.Transform.FindDeep(b))));
        }
    }

    /// <summary>
    /// The private method sits in the base class on purpose of the lookup: reflection on a derived
    /// type does not return private methods of its base types, so the search has to walk up the
    /// chain of types.
    /// </summary>
    private class BaseReceiver : Component
    {
        public readonly List<string> Calls = new();
        private void Inherited() => Calls.Add("inherited");
    }

    /// <summary>
    /// The parameter's type decides what a handler receives: the event's float, its integer or the
    /// whole event. A return value, as in WithResult, is allowed and ignored.
    /// </summary>
    private sealed class KindsReceiver : BaseReceiver
    {
        public void Amount(float f) => Calls.Add($"float{f}");
        public void Whole(AnimationEvent e) => Calls.Add($"event{e.IntParameter}{e.StringParameter}");
        public int WithResult(int i) { Calls.Add($"result{i}"); return i; }
        public void Fail() => throw new InvalidOperationException("from the handler");
    }

    [Fact]
    public void Events_reach_every_argument_kind_inherited_methods_and_rethrow_the_handlers_own_error()
    {
        var clip = new AnimationClip("Idle", 1f, loop: false)
            .AddEvent(0.1f, "Amount", floatArg: 2.5f)
            .AddEvent(0.2f, "Whole", 4, stringArg: "x")
            .AddEvent(0.3f, "WithResult", 9)
            .AddEvent(0.4f, "Inherited")
            .AddEvent(0.5f, "Missing")
            .AddEvent(0.6f, "Fail");
        var c = new AnimatorController();
        c.AddState("Idle", clip);
        var host = new EngineHost();
        WorldSystems.Install(host);
        var o = host.CreateObject("unit");
        var receiver = o.AddComponent<KindsReceiver>();
        o.AddComponent<Animator>().Controller = c;

        while (host.Clock.Time < 0.55) host.RunFrame(0.05f);
        // The event named Missing has been passed by now. No component has such a method, and the
        // event is skipped without an error and without holding up the others.
        Assert.Equal(new[] { "float2.5", "event4x", "result9", "inherited" }, receiver.Calls);
        // Reflection normally wraps a handler's exception in a TargetInvocationException.
        // Expecting the handler's own type and message means the caller sees the error itself.
        var error = Assert.Throws<InvalidOperationException>(() => host.RunFrames(4, 0.05f));
        Assert.Equal("from the handler", error.Message);
    }

    [Fact]
    public void Transitions_and_conditions_added_after_the_controller_was_set_still_count()
    {
        var c = new AnimatorController();
        c.AddParameter("Go", AnimatorParameterType.Bool).AddParameter("Hit", AnimatorParameterType.Trigger);
        c.AddState("Idle", new AnimationClip("Idle", 1f, true));
        c.AddState("Run", new AnimationClip("Run", 1f, true));
        c.AddState("Hurt", new AnimationClip("Hurt", 1f, true));
        var (host, animator, _) = Setup(c);
        host.RunFrames(2);

        // The animator has already run with this controller, so anything it worked out from the
        // transitions earlier has to be renewed when one is added.
        c.States[0].AddTransition("Run").If("Go");
        animator.SetBool("Go", true);
        host.RunFrames(2);
        Assert.True(animator.GetCurrentStateInfo().IsName("Run"));

        // A condition added later: the any-state move now waits for both.
        var any = c.AddAnyStateTransition("Hurt").If("Hit");
        host.RunFrames(2);
        Assert.True(animator.GetCurrentStateInfo().IsName("Run"));
        any.If("Go");
        animator.SetBool("Go", false);
        animator.SetTrigger("Hit");
        host.RunFrames(2);
        Assert.True(animator.GetCurrentStateInfo().IsName("Run"));
        // A trigger is used up only by a transition that is taken. Hit was set while Go was false,
        // so it stays waiting and fires as soon as Go turns true.
        Assert.True(animator.IsTriggerSet("Hit"));
        animator.SetBool("Go", true);
        host.RunFrames(1);
        Assert.True(animator.GetCurrentStateInfo().IsName("Hurt"));
        Assert.False(animator.IsTriggerSet("Hit"));
        // Parameter kinds stay apart: a bool read of a float is false, a trigger set through SetBool counts.
        Assert.False(animator.GetBool("MoveSpd"));
        animator.SetBool("Hit", true);
        Assert.True(animator.IsTriggerSet("Hit"));
    }
    // A unit with a humanoid rig playing an idle loop and a trigger-started attack that returns on its exit time.
    private static (SceneObject Unit, Animator Animator) PosedUnit(EngineHost host, string name)
    {
        var unit = host.CreateObject(name);
        RigBuilder.Build(unit, RigKind.Humanoid);
        var clips = RigClips.Humanoid();
        var c = new AnimatorController();
        c.AddParameter("Attack", AnimatorParameterType.Trigger);
        c.AddState("Idle", clips["Idle"]);
        c.AddState("Attack01", clips["Attack01"]).AddTransition("Idle", hasExitTime: true, exitTime: 1f, duration: 0.2f);
        // Entering the attack blends over 0.15 and leaving it over 0.2, so the frames compared
        // later include mixtures of two clips and not just single ones.
        c.AddAnyStateTransition("Attack01", 0.15f).If("Attack");
        var animator = unit.AddComponent<Animator>();
        animator.Controller = c;
        return (unit, animator);
    }

    /// <summary>
    /// Lists the world matrices in tree order. Two units built from the same rig kind give lists
    /// whose entries match by index, so they can be compared as they stand, provided both units
    /// stand at the same place.
    /// </summary>
    private static Matrix4x4[] WorldPose(SceneObject unit) =>
        unit.SelfAndDescendants().Select(o => o.Transform.LocalToWorld).ToArray();

    [Fact]
    public void A_rig_read_only_now_and_then_holds_the_pose_of_one_read_every_frame()
    {
        var host = new EngineHost();
        WorldSystems.Install(host);
        var (watched, watchedAnimator) = PosedUnit(host, "watched");
        var (unseen, unseenAnimator) = PosedUnit(host, "unseen");
        var hand = "Bip001 Prop1";
        var tips = new List<Vector3>();
        for (var frame = 1; frame <= 150; frame++)
        {
            // Both animators get the same commands in the same frames, so the only difference
            // between the rigs is how often their bones are read.
            if (frame == 20 || frame == 90) { watchedAnimator.SetTrigger("Attack"); unseenAnimator.SetTrigger("Attack"); }
            if (frame == 110) { watchedAnimator.Play("Idle", 0, 0.5f); unseenAnimator.Play("Idle", 0, 0.5f); }
            host.RunFrame(1f / 60f);
            // Every frame: the watched rig's attach point, as a projectile or an effect would read it.
            var tip = watched.Transform.FindDeep(hand)!.Position - watched.Transform.Position;
            tips.Add(tip);
            // The unseen rig was last read at frame 50, so its pose has to be brought up to frame
            // 60 before the write is applied. Otherwise the write would land on an old pose, or be
            // lost when the pose is caught up.
            if (frame == 60)
            {
                // Game code writing a bone between frames: the write lands on the last pose (the next one replaces it).
                foreach (var u in new[] { watched, unseen }) u.Transform.FindDeep("Bip001 Spine")!.LocalScale = new Vector3(2, 2, 2);
            }
            if (frame % 25 == 0 || frame == 60 || frame == 61 || frame == 111)
            {
                // The unseen rig is read (through a child, at the end of its chain) only here.
                Assert.Equal(watched.Transform.FindDeep(hand)!.Position - watched.Transform.Position,
                    unseen.Transform.FindDeep(hand)!.Position - unseen.Transform.Position);
                // The comparison allows no tolerance: skipping frames must give the very same
                // floating-point values as posing in each one. Frame 61 checks that the written
                // scale is replaced, and frame 111 the pose just after the jump made by Play.
                Assert.Equal(WorldPose(watched), WorldPose(unseen));
            }
        }
        // The pose did move: the attack's swing takes the hand far from where the idle loop keeps it.
        Assert.True(tips.Max(t => Vector3.Distance(t, tips[0])) > 0.2f);
        Assert.True(watchedAnimator.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void Exit_time_and_condition_transitions_fire_after_frames_of_unchanged_parameters()
    {
        var c = new AnimatorController();
        c.AddParameter("Run", AnimatorParameterType.Bool).AddParameter("Speed", AnimatorParameterType.Float)
         .AddParameter("Hits", AnimatorParameterType.Int);
        c.AddState("Intro", new AnimationClip("Intro", 0.5f, false)).AddTransition("Idle", hasExitTime: true, exitTime: 1f, duration: 0);
        c.AddState("Idle", new AnimationClip("Idle", 1f, true)).AddTransition("Run", duration: 0).If("Run");
        c.AddState("Run", new AnimationClip("Run", 1f, true)).AddTransition("Hurt", duration: 0).When(AnimatorConditionMode.Greater, "Hits", 2);
        c.FindState("Run")!.AddTransition("Sprint", duration: 0).When(AnimatorConditionMode.Greater, "Speed", 5);
        c.AddState("Hurt", new AnimationClip("Hurt", 1f, true));
        c.AddState("Sprint", new AnimationClip("Sprint", 1f, true));
        var (host, animator, _) = Setup(c);

        // Nothing changes: the exit time alone moves Intro on, at 0.5 s.
        host.RunFrames(29);
        // 29 frames are about 0.483 s, just short of the 0.5 s clip, and two more make about 0.517
        // s. The margin of a frame on either side keeps rounding of the clock from deciding the
        // result.
        Assert.True(animator.GetCurrentStateInfo().IsName("Intro"));
        host.RunFrames(2);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        // Writing the value it already has is no change; the real one, many quiet frames later, is seen at once.
        host.RunFrames(100);
        animator.SetBool("Run", false);
        host.RunFrames(10);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        animator.SetBool("Run", true);
        host.RunFrames(1);
        Assert.True(animator.GetCurrentStateInfo().IsName("Run"));
        animator.SetInteger("Hits", 2);
        animator.SetFloat("Speed", 5);
        host.RunFrames(20);
        // Greater is strict, so Hits at 2 and Speed at 5 equal their limits and move nothing. The
        // step to 5.5 changes just one of them, and it must be noticed after 20 frames without a
        // change.
        Assert.True(animator.GetCurrentStateInfo().IsName("Run"));
        animator.SetFloat("Speed", 5.5f);
        host.RunFrames(1);
        Assert.True(animator.GetCurrentStateInfo().IsName("Sprint"));
    }
    [Fact]
    public void An_event_renamed_between_passes_calls_its_new_method_on_every_kind_of_component()
    {
        var clip = new AnimationClip("Loop", 0.5f, true).AddEvent(0.25f, "Tick");
        var c = new AnimatorController();
        c.AddState("Loop", clip);
        var (host, animator, receiver) = Setup(c);
        var second = animator.Object.AddComponent<KindsReceiver>();
        // Thirty frames are one pass of 0.5 s with the event in its middle, so each rename falls
        // well away from the moment the event fires.
        host.RunFrames(30); // one pass
        clip.Events[0].FunctionName = "AttackFinishCall";
        host.RunFrames(30);
        clip.Events[0].FunctionName = "Inherited";
        host.RunFrames(30);
        // Tick and AttackFinishCall exist only on the first component and Inherited only on the
        // second. Each name is looked up anew for each component type, and a component without the
        // method is passed over.
        Assert.Equal(new[] { "tick", "finish" }, receiver.Calls.Select(x => x.What));
        Assert.Equal(new[] { "inherited" }, second.Calls);
    }
}
