using BenchmarkDotNet.Attributes;
using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Bench;

/// <summary>
/// Battle simulation speed, headless: a guest's stage scene with five heroes (the slime and four
/// fighters) against seven enemies per stage, stepping whole frames of 1/60 s. <c>SimulatedSecond</c>
/// runs one second of game time (simulated seconds per wall second = 1 / its mean, the goal being at
/// least 500); <c>BattleFrame</c> is the CPU time of one frame.
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    private const int FramesPerSecond = 60;
    // Both made in [GlobalSetup], which the runner calls before any benchmark.
    private string _folder = "";
    private HeadlessHost _run = null!;

    /// <summary>
    /// With the widget canvases (battle page, health bars, hit numbers); false switches them off, leaving
    /// the battle itself: units, skills, effects, coins and the stage loop.
    /// </summary>
    [Params(true, false)]
    public bool WithUi;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "idleparty-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // The game's state lives in the host: make it (and make it current) before touching tables or saves.
        _run = new HeadlessHost(1f / FramesPerSecond, 3);
        _run.Host.MakeCurrent();
        // Real time, as the desktop executable's headless run: a runner's own clock follows the stepped
        // frames, which would make the automatic saves write (and sync to disk) every 2 s of game time.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        _run.Host.Clock.SetWallClock(() => wall.Elapsed.TotalSeconds);
        GameContext.Of(_run.Host);
        var tables = DataManager.Instance;
        foreach (var s in tables.GetList<StageData>(DataManager.KEY_STAGE))
        {
            // Seven enemies on every stage (its own kinds repeated), no boss.
            var kinds = s.enemy.Count > 0 ? s.enemy.ToList() : new List<int> { 1 };
            s.enemy.Clear();
            for (var i = 0; i < 7; i++) s.enemy.Add(kinds[i % kinds.Count]);
            s.boss.Clear();
        }
        foreach (var b in tables.GetList<BaseData>(DataManager.KEY_BASE)) b._deckPullCount = Math.Max(5, b._deckPullCount);

        LocalDataManager.Current.Preferences = PreferenceStore.Open(_folder);
        // The file the boot reads: the default profile keeps the guest file name.
        LocalDataManager.Current.Store = GuestSave.Open(BootOptions.DefaultProfile, _folder);
        var player = OperationalDataManager.Instance;
        player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        // A party past the tutorials: a new guest would sit behind the first tutorial's message.
        var tutorials = tables.GetList<TutorialData>(DataManager.KEY_TUTORIAL).Count;
        LocalDataManager.Current.Store.SetInt(LocalDataManager.KEY_TUTORIAL_SEQUENCE, tutorials + 1);
        StageScene.GrantStarterPartyIfEmpty();
        foreach (var id in new[] { 2, 3, 4 })
        {
            player.AddHeroInfoUpdatePassive(id, 1, true);
            if (!player.IsIncludedDeck(id)) LocalDataManager.Current.AddDeck(id);
        }
        foreach (var id in new[] { 1, 2, 3, 4 }) LocalDataManager.Current.LevelUpHero(id, 60);
        LocalDataManager.Current.SaveDatas(5);

        GameBoot.Configure(_run.Host, new BootOptions { Guest = true, Headless = true, DataFolder = _folder });
        _run.StepUntil(() => GameManager.Instance is { IsStarted: true } gm && gm.IsBattleState() && gm._enemyList.Count == 7, 600);
        var party = GameManager.Instance?._heroList.Count ?? 0;
        if (party != 5) throw new InvalidOperationException($"the party has {party} heroes, not 5");
        if (!WithUi)
            foreach (var canvas in _run.Host.GetSystem<IdleParty.Engine.UI.UiSystem>()?.Canvases.ToArray() ?? Array.Empty<IdleParty.Engine.UI.Canvas>())
                canvas.Object.SetActive(false);
        // Warm up into a running fight, long enough for the runtime to finish optimising the hot code;
        // otherwise a short run mostly measures the first, slower seconds.
        _run.Step(200 * FramesPerSecond);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _run?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException e) { Console.Error.WriteLine($"bench folder {_folder} left behind: {e.Message}"); }
    }

    /// <summary>
    /// The benchmark's battle as a report: set up as <see cref="Setup"/> does, then <paramref name="frames"/>
    /// frames with the host's profile attached (<c>-- --battle-report [frames] [--no-ui] [--no-profile] [--slices file]</c>).
    /// With a file, the time of each second of play goes into it, one line each, in order: the game runs the
    /// same in every run, so the quickest of several runs for each second, summed, is the code's speed with
    /// little of the machine's load in it (<c>tools/perf/slice_floor.py</c>).
    /// </summary>
    public static void Report(int frames, bool withUi, bool profiled, string? slicesFile = null)
    {
        var bench = new BattleBench { WithUi = withUi };
        bench.Setup();
        try
        {
            var profile = new HostProfile();
            if (profiled) bench._run.Host.Profile = profile;
            var cpu = HourReport.MainThreadCpuSeconds();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Timed by the second of play, for --slices (see the summary above).
            var slices = new List<double>();
            for (var done = 0; done < frames; done += FramesPerSecond)
            {
                var n = Math.Min(FramesPerSecond, frames - done);
                var start = clock.Elapsed.TotalSeconds;
                bench._run.Step(n);
                slices.Add((clock.Elapsed.TotalSeconds - start) * 1e6 / n);
            }
            var seconds = clock.Elapsed.TotalSeconds;
            cpu = HourReport.MainThreadCpuSeconds() - cpu;
            if (slicesFile is not null)
                File.WriteAllLines(slicesFile, slices.Select(x => x.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
            Console.WriteLine($"{frames} battle frames in {seconds:F2} s = {seconds * 1e6 / frames:F1} us a frame{(profiled ? " (profiled)" : "")}; " +
                              $"this thread's CPU {cpu * 1e6 / frames:F1} us a frame; " +
                              $"updating components {bench._run.Host.UpdatingComponents}, widget changes {bench._run.Host.WidgetChanges}");
            if (profiled) HourReport.Print(profile, frames);
        }
        finally { bench.Cleanup(); }
    }

    /// <summary>One second of game time (60 frames).</summary>
    [Benchmark]
    public void SimulatedSecond() => _run.Step(FramesPerSecond);

    /// <summary>One frame of the battle (update, physics steps, units, effects, bars).</summary>
    [Benchmark(OperationsPerInvoke = FramesPerSecond)]
    public void BattleFrame() => _run.Step(FramesPerSecond);
}
