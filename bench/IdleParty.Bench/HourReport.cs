using System.Diagnostics;
using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Bench;

/// <summary>
/// A report, not a benchmark: plays a guest's first hour headless (216,000 frames of 1/60 s, like
/// <c>--guest --headless --frames 216000</c>) with the host's profile attached, then lists where the
/// time went: each system's step and each component type's per-frame calls. Run with
/// <c>dotnet run -c Release --project bench/IdleParty.Bench -- --hour-report [frames]</c>.
/// </summary>
public static class HourReport
{
    public static void Run(int frames, bool profiled = true, bool fighting = false, int warmup = 0, (int Stage, int Level)? party = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "idleparty-hour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var clock = Stopwatch.StartNew();
            using var run = BootGuest(folder, clock, pastTheTutorials: fighting, party);
            run.Step(warmup); // unprofiled: start-up work that is not play
            var boot = clock.Elapsed.TotalSeconds;
            var profile = new HostProfile();
            if (profiled) run.Host.Profile = profile;
            clock.Restart();
            var cpu = MainThreadCpuSeconds();
            run.Step(frames);
            var play = clock.Elapsed.TotalSeconds;
            cpu = MainThreadCpuSeconds() - cpu;
            var game = frames / 60.0;
            Console.WriteLine($"boot {boot:F2} s; {frames} frames in {play:F2} s = {game / play:F0}x real time{(profiled ? " (profiled)" : "")}; " +
                              $"this thread's CPU {cpu:F2} s = {cpu * 1e6 / frames:F1} us a frame");
            var ui = run.Host.GetSystem<IdleParty.Engine.UI.UiSystem>();
            if (IdleParty.Game.Flow.GameManager.Instance is { } gm)
                Console.WriteLine($"stage {gm.m_stage}: cleared {gm.ClearedStageCount}, lost {gm.FailedStageCount} (timed out {gm.TimedOutStageCount})");
            Console.WriteLine($"canvas layouts {ui?.CanvasLayouts} in {ui?.Builds} layouts, canvases {ui?.Canvases.Count}, tweens {IdleParty.Engine.UI.TweenRunner.Of(run.Host).ActiveCount}, updating components {run.Host.UpdatingComponents}, widget changes {run.Host.WidgetChanges}, automatic saves {IdleParty.Game.Flow.AutoSave.Current?.Writes}");
            if (profiled) Print(profile, frames);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Plays the fighting party frame by frame with the profile attached and lists every frame that allocated
    /// at least <paramref name="threshold"/> managed bytes, with the parts that allocated them (largest first):
    /// the allocations of ordinary frames and the spikes, one by one.
    /// </summary>
    public static void AllocatingFrames(int frames, int warmup, long threshold)
    {
        var folder = Path.Combine(Path.GetTempPath(), "idleparty-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var clock = Stopwatch.StartNew();
            using var run = BootGuest(folder, clock, pastTheTutorials: true);
            run.Step(warmup);
            var profile = new HostProfile();
            run.Host.Profile = profile;
            run.Step(60); // the profile's own tables fill once
            long total = 0, allocating = 0;
            for (var f = 0; f < frames; f++)
            {
                profile.Clear();
                var before = GC.GetAllocatedBytesForCurrentThread();
                run.Step(1);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                if (bytes > 0) allocating++;
                if (bytes < threshold) continue;
                var parts = string.Join(", ", profile.Allocations().Take(8).Select(p => $"{p.Part} {p.Bytes}"));
                Console.WriteLine($"frame {warmup + 60 + f}: {bytes} B: {parts}");
            }
            Console.WriteLine($"{frames} frames: {total} B, {total / (double)frames:F0} B a frame, {allocating} frames allocating");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// A guest's game booted headless from <paramref name="folder"/>, made current, its wall clock
    /// <paramref name="clock"/>: real time, as the desktop executable's headless run, since the automatic
    /// saves coalesce by it too.
    /// </summary>
    private static HeadlessHost BootGuest(string folder, Stopwatch clock, bool pastTheTutorials, (int Stage, int Level)? party = null)
    {
        // A full party at a chosen stage and level (SeedParty) writes its save from a host of its own.
        if (party is { } p) SeedParty.Write(folder, BootOptions.DefaultProfile, p.Stage, p.Level);
        var run = new HeadlessHost(1f / 60f);
        run.Host.MakeCurrent();
        run.Host.Clock.SetWallClock(() => clock.Elapsed.TotalSeconds);
        if (pastTheTutorials && party is null) SeedPastTheTutorials(folder, BootOptions.DefaultProfile);
        GameBoot.Configure(run.Host, new BootOptions { Guest = true, Headless = true, DataFolder = folder });
        return run;
    }

    /// <summary>The profile's 40 largest parts, per frame.</summary>
    public static void Print(HostProfile profile, int frames)
    {
        Console.WriteLine("     total  per frame  calls/frame  part");
        foreach (var (part, ms, calls) in profile.Totals().Take(40))
            Console.WriteLine($"{ms,7:F0} ms {ms * 1000.0 / frames,7:F2} us {calls / (double)frames,9:F2}    {part}");
        Console.WriteLine("  allocated  per frame  part");
        foreach (var (part, bytes) in profile.Allocations().Take(40))
            Console.WriteLine($"{bytes / 1024.0,8:F0} KB {bytes / (double)frames,8:F0} B    {part}");
    }

    /// <summary>
    /// CPU time of the calling thread so far (user and system, from /proc; NaN elsewhere). Steadier than
    /// the wall clock on a loaded machine, and it leaves out the runtime's compiler thread.
    /// </summary>
    internal static double MainThreadCpuSeconds()
    {
        const string stat = "/proc/thread-self/stat";
        if (!File.Exists(stat)) return double.NaN;
        var text = File.ReadAllText(stat);
        // Fields after the command name (which is in brackets and may hold spaces): utime is the 14th field, stime the 15th.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) +
                    long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ is 100 on Linux
    }

    /// <summary>
    /// A guest who finished the tutorials with the starter party: a new guest's hour is the first
    /// tutorial's message waiting for a tap, which measures an idle screen rather than a battle.
    /// </summary>
    /// <returns>The folder the save went into (the game's data folder, not the XDG one).</returns>
    public static string SeedPastTheTutorials(string folder, string profile)
    {
        var store = GuestSave.Open(profile, folder);
        var tutorials = DataManager.Instance.GetList<TutorialData>(DataManager.KEY_TUTORIAL).Count;
        store.SetInt(LocalDataManager.KEY_TUTORIAL_SEQUENCE, tutorials + 1);
        if (!store.Save().Ok) throw new IOException("the seeded save was not written");
        return folder;
    }
}

/// <summary>
/// What the widgets of the fighting party's battle page ask the window to fill (<c>--draw-stats [frames]</c>):
/// the draw list's quads by area against the canvas, the largest ones and the translucent ones, so overdraw
/// can be read without a window.
/// </summary>
public static class DrawStats
{
    public static void Run(int frames)
    {
        var folder = Path.Combine(Path.GetTempPath(), "idleparty-draw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var run = new HeadlessHost(1f / 60f);
            run.Host.MakeCurrent();
            HourReport.SeedPastTheTutorials(folder, BootOptions.DefaultProfile);
            GameBoot.Configure(run.Host, new BootOptions { Guest = true, Headless = true, DataFolder = folder });
            run.Step(frames);
            var ui = run.Host.GetSystem<IdleParty.Engine.UI.UiSystem>()!;
            var list = ui.DrawList;
            var canvas = ui.ScreenSize.X * ui.ScreenSize.Y;
            var quads = list.Commands.Where(c => c.Kind == IdleParty.Engine.UI.DrawKind.Quad).ToList();
            double Area(IdleParty.Engine.UI.DrawCommand c) => c.Rect.Width * c.Rect.Height;
            Console.WriteLine($"{list.Commands.Count} commands, {quads.Count} quads, {list.Commands.Count(c => c.Kind == IdleParty.Engine.UI.DrawKind.Text)} texts; " +
                              $"quads cover {quads.Sum(Area) / canvas:F2} canvases, translucent ones {quads.Where(c => c.Color.A < 0.999f).Sum(Area) / canvas:F2}");
            var canvasRect = new IdleParty.Engine.UI.Rect(0, 0, ui.ScreenSize.X, ui.ScreenSize.Y);
            var outside = list.Commands.Where(c => c.Kind is IdleParty.Engine.UI.DrawKind.Quad or IdleParty.Engine.UI.DrawKind.Text && !c.Rect.Overlaps(canvasRect)).ToList();
            Console.WriteLine($"outside the canvas: {outside.Count(c => c.Kind == IdleParty.Engine.UI.DrawKind.Quad)} quads, {outside.Count(c => c.Kind == IdleParty.Engine.UI.DrawKind.Text)} texts");
            foreach (var c in quads.OrderByDescending(Area).Take(15))
                Console.WriteLine($"  {Area(c) / canvas,6:P1} {c.Rect} colour {c.Color} {(c.Texture is null ? "plain" : "textured")}");
            run.Dispose();
        }
        finally { Directory.Delete(folder, true); }
    }
}
