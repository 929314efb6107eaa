using IdleParty.Desktop;
using IdleParty.Engine;
using IdleParty.Engine.RaylibDevice;
using IdleParty.Game;
using IdleParty.Game.Player;

return DesktopProgram.Run(args);

namespace IdleParty.Desktop
{
    /// <summary>The desktop executable: the game in a window, or headless, or a demo, or the data check.</summary>
    public static class DesktopProgram
    {
        public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

        public static int Run(string[] args)
        {
            DesktopOptions options;
            try { options = DesktopArguments.Parse(args); }
            catch (UsageException e)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                Console.Error.WriteLine(DesktopArguments.Usage);
                return ExitUsage;
            }
            if (options.Help)
            {
                Console.WriteLine(DesktopArguments.Usage);
                return ExitOk;
            }
            if (options.CheckData) return CheckData();
            ShutdownSignals.IgnoreFileSizeSignal();
            // The player's files go to their own data folder or nowhere: never beside the program.
            if (!StoragePaths.TryGetDefaultDataFolder(out _, out var noFolder))
            {
                Console.Error.WriteLine($"error: {noFolder}");
                return ExitFailure;
            }

            // Drawn atlases are read from the cache folder when this build kept them there.
            IdleParty.Game.Ui.Framework.AtlasCache.Folder = StoragePaths.CacheFolder();

            Demos.Builder? demo = null;
            if (options.Demo is not null && !Demos.TryGet(options.Demo, out demo))
            {
                Console.Error.WriteLine($"error: {Demos.UnknownMessage(options.Demo)}");
                return ExitUsage;
            }

            // One copy of the game per profile: a second one would overwrite the first one's saves.
            ProfileLock? profileLock = null;
            if (demo is null)
            {
                profileLock = ProfileLock.TryAcquire(GuestSave.FileProfileOf(options.Profile), null, out var lockProblem, out var heldByOther);
                if (heldByOther)
                {
                    Console.Error.WriteLine($"error: {lockProblem}; close it first (or choose another --profile)");
                    return ExitInUse;
                }
                // Without a lock file the folder is not writable: the game starts and reports each failed save.
                if (profileLock is null) Console.Error.WriteLine($"warning: {lockProblem}; the game runs, but its progress cannot be saved there");
            }
            using var heldLock = profileLock;
            using var signals = ShutdownSignals.Install();

            GameServer? server = null;
            using var stopServer = new Disposer(() => server?.Dispose());
            using var host = new EngineHost();
            IdleParty.Game.Util.LogOptions.Of(host).Verbose = options.Verbose;
            // The game's parts reach the layers above them through ports; demos build parts without a whole game.
            GameContext.ConnectPorts(host);
            RaylibDevice? device = null;
            try
            {
                if (!options.Headless)
                {
                    try { device = new RaylibDevice(new RaylibDeviceOptions { ButtonEvents = !options.PollButton }); }
                    catch (InvalidOperationException e)
                    {
                        Console.Error.WriteLine($"error: {e.Message}");
                        return ExitFailure;
                    }
                    host.Device = device;
                    DeviceWiring.Attach(host, device);
                    if (options.LogClicks) ClickLog.Attach(host, device);
                }
                host.App.Platform = options.Headless ? "Headless" : "Desktop";

                if (demo is not null)
                {
                    if (options.Language is { } lang) LocalizeText.SetCinfigLang(lang);
                    demo(host, (options.Language ?? SystemLanguage.English).ToString());
                }
                else
                {
                    foreach (var screen in options.Push) ScreenLaunch.Request(screen);
                    // A guest run plays from the local save alone; sign-in needs the game server.
                    if (!options.Guest) server = GameServer.Start(options.Server, options.Profile);
                    // Other clients (another player's chat, say) can find the game's own server by it.
                    if (options.Verbose && server?.LocalAddress is { } local)
                        local.ContinueWith(t => Console.Error.WriteLine($"game server at {t.Result}"), TaskContinuationOptions.OnlyOnRanToCompletion);
                    GameBoot.Configure(host, new BootOptions
                    {
                        Language = options.Language, Profile = options.Profile, Headless = options.Headless, Guest = options.Guest, ShowFps = options.ShowFps,
                        Backend = server?.Client, BackendReady = server?.Ready, OpenUrl = GameServer.OpenUrl,
                    });
                }

                if (device is null)
                {
                    var frames = RunHeadless(host, options.Frames!.Value, options.RealTime, signals);
                    host.App.Quit();
                    Console.WriteLine($"ran {frames} frame(s) headless");
                    return Finished(host, signals);
                }

                // A counted run (screenshots, checks) steps fixed 1/60 s frames so the same command shows the
                // same moment of play on a fast or a slow machine; an open-ended run follows the wall clock.
                // A shutdown signal quits at the end of the frame in progress (the quit saves).
                // The screens demo offers each screen once it has settled; its picture goes on the contact sheet.
                using var sheet = options.Demo == "screens" ? new ContactSheet(device) : null;
                using (var log = options.FrameLogPath is { } logPath ? FrameLog.Open(logPath) : null)
                    FrameLoop.Run(host, device, options.Frames ?? 0, frame =>
                        {
                            if (signals.Requested) host.App.Quit();
                            if (sheet is not null && IdleParty.Game.Boot.ScreensDemo.Of(host) is { Pending: { } shown } tour)
                            {
                                sheet.Capture(shown);
                                tour.Taken();
                            }
                        },
                        fixedDelta: options.Frames is null ? null : 1f / 60f, log: log);
                if (signals.Requested)
                {
                    host.App.Quit();
                    return Finished(host, signals);
                }
                if (sheet is not null && IdleParty.Game.Boot.ScreensDemo.Of(host) is { Finished: false })
                    Console.Error.WriteLine($"warning: the screens tour ended after {sheet.Count} screen(s), before its last: give --frames more room");
                if (sheet is not null && options.ScreenshotPath is null)
                    Console.Error.WriteLine("warning: the screens demo writes its contact sheet to the --screenshot path, and none was given");
                if (sheet is not null && options.ScreenshotPath is { } sheetPath)
                {
                    sheet.Write(sheetPath);
                    Console.WriteLine($"contact sheet {Path.GetFullPath(sheetPath)} ({sheet.Count} screens)");
                }
                else if (options.ScreenshotPath is { } path)
                {
                    device.Screenshot(path);
                    Console.WriteLine($"screenshot {Path.GetFullPath(path)} ({device.Width} x {device.Height})");
                }
                host.App.Quit();
                return Finished(host, signals);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: {Shortened(e.Message)}");
                return ExitFailure;
            }
        }

        private sealed class Disposer(Action dispose) : IDisposable
        {
            public void Dispose() => dispose();
        }

        /// <summary>Exit code when another copy of the game holds the profile.</summary>
        public const int ExitInUse = 3;

        /// <summary>Exit code when the game ended but its last save did not reach the disk (or, for an account, the server).</summary>
        public const int ExitNotSaved = 4;

        /// <summary>
        /// After the quit (which saves): says whether the progress is on disk, or an account's on the server. A save that failed or was held
        /// back is never reported as saved; the exit code tells scripts and service managers the same.
        /// </summary>
        private static int Finished(EngineHost host, ShutdownSignals signals)
        {
            // An account's progress is its rows on the server; a guest's is the save file.
            var last = host.GetService<OperationalDataManager>()?.LastSaveReport ?? host.GetService<LocalDataManager>()?.LastSaveResult;
            var stopped = signals.Requested ? $"stopped by {signals.SignalName}; " : "";
            // Held back on purpose: the unusable files stay untouched until the player answers the question
            // about them, which the next start asks again. Nothing went wrong, so the run ends normally.
            if (last is { Status: StoreSaveStatus.Refused })
            {
                Console.Error.WriteLine($"{stopped}nothing saved: the unusable save is kept until the player answers");
                return ExitOk;
            }
            var problem = last is { Ok: false } failed ? failed.Problem ?? failed.Status.ToString() : null;
            if (problem is null)
            {
                if (signals.Requested) Console.Error.WriteLine($"{stopped}progress saved");
                return ExitOk;
            }
            Console.Error.WriteLine($"error: {stopped}progress NOT saved: {Shortened(problem)}");
            return ExitNotSaved;
        }

        /// <summary>A message as printed: long ones (a path of thousands of characters) are cut.</summary>
        private static string Shortened(string message) =>
            message.Length <= 300 ? message : $"{message[..300]}… ({message.Length} characters)";

        /// <summary>
        /// Headless frames of 1/60 s each, as fast as possible, or (real time) paced to the wall clock
        /// with each frame advancing the game by the time that really passed.
        /// </summary>
        private static int RunHeadless(EngineHost host, int frames, bool realTime, ShutdownSignals signals)
        {
            const double Step = 1.0 / 60.0;
            var n = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var last = 0.0;
            var reported = -1;
            while (n < frames && !host.App.QuitRequested && !signals.Requested)
            {
                var dt = Step;
                if (realTime)
                {
                    var wait = last + Step - clock.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    var now = clock.Elapsed.TotalSeconds;
                    dt = Math.Clamp(now - last, 0.001, 0.25);
                    last = now;
                    // The game's calendar time follows the wall clock too (the boot before the first frame and
                    // any clamped long frame would otherwise leave it behind), so what it stamps is true time.
                    var behind = DateTime.UtcNow - host.Clock.UtcNow - TimeSpan.FromSeconds(dt);
                    if (behind.Duration() > TimeSpan.FromMilliseconds(50)) host.Clock.ShiftUtc(behind);
                }
                host.RunFrame((float)dt);
                n++;
                // A real-time run reports each stage it reaches, so a watcher can tell what a kill lost.
                if (realTime && GameManager.Instance is { IsStarted: true } gm && gm.m_stage != reported)
                {
                    reported = gm.m_stage;
                    Console.WriteLine($"reached stage {reported} at {DateTime.UtcNow:O}");
                }
            }
            return n;
        }

        private static int CheckData()
        {
            var report = DataChecker.CheckAssets();
            Console.WriteLine(report.ToText());
            return report.HasProblems() ? ExitFailure : ExitOk;
        }
    }
}
