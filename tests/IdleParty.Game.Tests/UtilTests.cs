/*
 * Exercises the game's small runtime helpers (one-time registration, shared waits, delayed calls,
 * the event queue, the key table, float events and the frame-rate label) against a headless engine
 * host. xUnit builds a new instance of the class per test, so each test gets its own host, which
 * Dispose tears down. Time passes only when a test steps that host, at 60 frames a second, so 60
 * steps make one second and firing times can be checked exactly. The game-speed source is static
 * and outlives the host, so Dispose also puts it back.
 */
using System.Collections;
using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

public sealed class UtilTests : IDisposable
{
    private readonly HeadlessHost _run = new();
    private EngineHost Host => _run.Host;

    public void Dispose()
    {
        // One test halves this process-wide ratio; left in place, it would shorten the delays of
        // tests that run later.
        GameSpeed.RatioSource = static () => 1f;
        _run.Dispose();
    }

    private sealed class Owner : Component { }

    [Fact]
    public void A_process_wide_registration_runs_once_across_threads_and_again_after_one_that_threw()
    {
        var once = new RegisterOnce();
        var runs = 0;
        // The sleep keeps the first run busy while other threads arrive, and the interlocked count
        // stays right even if two runs overlap.
        Parallel.For(0, 16, _ => once.Run(() => { Interlocked.Increment(ref runs); Thread.Sleep(5); }));
        Assert.Equal(1, runs);

        // A registration that failed half-way is not counted as done: the next host tries it again.
        var flaky = new RegisterOnce();
        var tries = 0;
        Assert.Throws<InvalidOperationException>(() => flaky.Run(() => { tries++; throw new InvalidOperationException("template failed"); }));
        flaky.Run(() => tries++);
        // The throwing run and the retry make 2 tries; this third call must add none.
        flaky.Run(() => tries++);
        Assert.Equal(2, tries);
    }

    [Fact]
    public void Timed_waits_are_shared_per_exact_value()
    {
        var owner = Host.CreateObject("Owner").AddComponent<Owner>();
        var seen = new List<object>();
        // An iterator's body runs only when advanced, yet the list is read below without a step,
        // so StartRoutine must itself run to the first yield.
        IEnumerator Wait(float s)
        {
            var w = YieldInstructionCache.WaitForSeconds(s);
            seen.Add(w);
            yield return w;
        }
        owner.StartRoutine(Wait(0.3f));
        owner.StartRoutine(Wait(0.3f));
        owner.StartRoutine(Wait(0.31f));
        Assert.Same(seen[0], seen[1]);
        Assert.NotSame(seen[0], seen[2]);
        Assert.Equal(0.31f, ((WaitSeconds)seen[2]).Seconds);
        Assert.Same(WaitEndOfFrame.Instance, YieldInstructionCache.WaitForEndOfFrame);
        Assert.Same(WaitPhysicsStep.Instance, YieldInstructionCache.WaitForFixedUpdate);
    }

    private DelayCallFunction MakeDelayCall(float first, float delay, bool loop, bool firstCall, List<double> firedAt)
    {
        DelayCallFunction? call = null;
        // The fields have to be set inside the callback: the component scales its delays by the
        // game speed before Build returns, so values assigned afterwards would miss that.
        Host.Build("Delayed", root =>
        {
            call = root.AddComponent<DelayCallFunction>();
            call._firstDelayTime = first;
            call._delayTime = delay;
            call._isLoop = loop;
            call._firstCall = firstCall;
            call._event.AddListener(() => firedAt.Add(Host.Clock.Time));
        });
        return call.Must();
    }

    [Theory]
    [InlineData(true, new[] { 0.5, 1.5 })]  // fires after the first delay and after the second
    [InlineData(false, new[] { 1.5 })]      // without _firstCall only the second firing
    public void Non_looping_delayed_call_fires_after_each_delay(bool firstCall, double[] expected)
    {
        var fired = new List<double>();
        MakeDelayCall(0.5f, 1f, loop: false, firstCall, fired);
        _run.Step(60 * 4);
        Assert.Equal(expected.Length, fired.Count);
        // The tolerance of 0.02 s is just over one frame (1/60 s, about 0.017), as a call can only
        // fire on a frame.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(fired[i], expected[i] - 0.02, expected[i] + 0.02);
    }

    [Fact]
    public void Looping_delayed_call_repeats_until_its_object_turns_off_and_restarts_on_enable()
    {
        var fired = new List<double>();
        var call = MakeDelayCall(0.25f, 0.5f, loop: true, firstCall: false, fired);
        _run.Step(60 * 2); // 0.75, 1.25, 1.75
        Assert.Equal(3, fired.Count);
        call.Object.SetActive(false);
        _run.Step(60);
        Assert.Equal(3, fired.Count);
        call.Object.SetActive(true);
        // 45 frames reach 0.75 s and one is spare. A loop that resumed its remaining 0.25 s
        // instead of restarting would fire twice here.
        _run.Step(46); // 0.25 + 0.5 after the restart
        Assert.Equal(4, fired.Count);
    }

    [Fact]
    public void Delays_are_scaled_once_by_the_game_speed_ratio()
    {
        GameSpeed.RatioSource = () => 0.5f; // double speed
        var fired = new List<double>();
        var call = MakeDelayCall(1f, 2f, loop: false, firstCall: true, fired);
        Assert.Equal(0.5f, call._firstDelayTime);
        Assert.Equal(1f, call._delayTime);
        // The default keeps the unscaled 2 s. Scaled once, the calls come at 0.5 and 0.5 + 1 = 1.5
        // s; scaled twice, they would come at 0.25 and 0.75 s.
        Assert.Equal(2f, call._defaultDelayTime);
        _run.Step(60 * 3);
        Assert.Equal(2, fired.Count);
        Assert.InRange(fired[0], 0.48, 0.52);
        Assert.InRange(fired[1], 1.48, 1.52);
    }

    [Fact]
    public void Actions_queued_while_the_queue_runs_wait_for_the_next_battle_start()
    {
        var queue = Host.CreateObject("AppManagers").AddComponent<EventQueueManager>();
        Assert.Same(queue, EventQueueManager.Instance);
        var ran = new List<string>();
        queue.Enqueue(() => ran.Add("a"));
        queue.Enqueue(() => { ran.Add("b"); queue.Enqueue(() => ran.Add("late")); });
        queue.Enqueue(() => ran.Add("c"));

        queue.DequeueAll();
        Assert.Equal(new[] { "a", "b", "c" }, ran);
        // Only "late" remains: a pass runs what was queued when it began, so an action that queues
        // itself again cannot keep it going forever.
        Assert.Equal(1, queue.Count);

        queue.DequeueAll();
        Assert.Equal(new[] { "a", "b", "c", "late" }, ran);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Hash_table_keeps_the_first_value_of_a_key()
    {
        var table = new csHashTableDic();
        table.Add("hero", 1);
        // A repeated key is ignored, neither overwriting nor throwing.
        table.Add("hero", 2);
        Assert.Equal(1, table.Get("heroes", "hero"));
        Assert.Null(table.Get("heroes", "missing"));
        Assert.True(table.ContainKey("hero"));
        table.Claer();
        Assert.False(table.ContainKey("hero"));
        Assert.Empty(table.GetTable());
    }

    [Fact]
    public void Events_call_listeners_in_order_and_tolerate_changes_while_invoking()
    {
        var e = new myFloatEvent();
        var got = new List<string>();
        // Kept in a variable so that RemoveListener gets the same delegate that was added.
        Action<float> second = v => got.Add("second " + v);
        e.AddListener(v => { got.Add("first " + v); e.RemoveListener(second); });
        e.AddListener(second);
        e.Invoke(2f);
        e.Invoke(3f);
        // Removal during Invoke(2) does not stop that round from reaching the second listener; it
        // takes effect from Invoke(3).
        Assert.Equal(new[] { "first 2", "second 2", "first 3" }, got);
    }

    [Fact]
    public void Fps_display_is_off_at_creation_and_smooths_the_frame_time()
    {
        var fps = Host.CreateObject("Fps").AddComponent<FPSDisplay>();
        _run.Step(5);
        Assert.False(fps.Enabled);
        Assert.Equal(0f, fps.deltaTime);

        fps.Enabled = true;
        _run.Step(200);
        // The smoothed value starts at 0 and approaches the frame time gradually, hence the 200
        // frames before checking.
        Assert.InRange(fps.deltaTime, 1f / 60f - 1e-4f, 1f / 60f + 1e-4f);
        Assert.Equal("16.7 ms (60 fps)", fps.Text);
        // The label is drawn for the frame it was made in and dropped at the frame's end.
        Host.Update(1f / 60f);
        Assert.Contains(OverlayText.Of(Host).Labels, l => l.Text == fps.Text && l.Size == ReferenceCanvas.Height / 50f);
        Host.EndFrame();
        Assert.Empty(OverlayText.Of(Host).Labels);
    }
}
