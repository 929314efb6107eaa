using IdleParty.Desktop;
using IdleParty.Engine;
using IdleParty.Engine.RaylibDevice;
using IdleParty.Game;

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
            IdleParty.Game.Debug.Verbose = options.Verbose;

            Demos.Builder? demo = null;
            if (options.Demo is not null && !Demos.TryGet(options.Demo, out demo))
            {
                Console.Error.WriteLine($"error: {Demos.UnknownMessage(options.Demo)}");
                return ExitUsage;
            }

            using var host = new EngineHost();
            RaylibDevice? device = null;
            try
            {
                if (!options.Headless)
                {
                    try { device = new RaylibDevice(); }
                    catch (InvalidOperationException e)
                    {
                        Console.Error.WriteLine($"error: {e.Message}");
                        return ExitFailure;
                    }
                    host.Device = device;
                    DeviceWiring.Attach(host, device);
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
                    GameBoot.Configure(host, new BootOptions { Language = options.Language, Profile = options.Profile, Headless = options.Headless, Guest = options.Guest, ShowFps = options.ShowFps });
                }

                if (device is null)
                {
                    var runner = new HeadlessHost(host);
                    var frames = runner.Run(options.Frames!.Value);
                    host.App.Quit();
                    Console.WriteLine($"ran {frames} frame(s) headless");
                    return ExitOk;
                }

                // A counted run (screenshots, checks) steps fixed 1/60 s frames so the same command shows the
                // same moment of play on a fast or a slow machine; an open-ended run follows the wall clock.
                using (var log = options.FrameLogPath is { } logPath ? FrameLog.Open(logPath) : null)
                    FrameLoop.Run(host, device, options.Frames ?? 0, fixedDelta: options.Frames is null ? null : 1f / 60f, log: log);
                if (options.ScreenshotPath is { } path)
                {
                    device.Screenshot(path);
                    Console.WriteLine($"screenshot {Path.GetFullPath(path)} ({device.Width} x {device.Height})");
                }
                host.App.Quit();
                return ExitOk;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return ExitFailure;
            }
        }

        private static int CheckData()
        {
            var report = DataChecker.CheckAssets();
            Console.WriteLine(report.ToText());
            return report.HasProblems() ? ExitFailure : ExitOk;
        }
    }
}
