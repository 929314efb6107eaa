using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using IdleParty.Engine;

namespace IdleParty.Desktop.Tests;

/// <summary>
/// Clicks in the real window: the executable runs on an Xvfb display of the test's own, the test moves
/// the X server's pointer and presses its button with XTest as a mouse would, and reads what the game
/// did from the executable's --log-clicks lines and its screenshot.
/// </summary>
public sealed class ClickTests
{
    public enum Gesture { QuickClick, SlowClick, DragAway }

    // A new guest starts in the first tutorial, whose mask takes every tap but the one it points at.
    internal static void SeedPlayerPastTheTutorials(string dataHome, string profile)
    {
        var store = GuestSave.Open(profile, Path.Combine(dataHome, StoragePaths.AppFolderName));
        var tutorials = DataManager.Instance.GetList<TutorialData>(DataManager.KEY_TUTORIAL).Count;
        store.SetInt(LocalDataManager.KEY_TUTORIAL_SEQUENCE, tutorials + 1);
        Assert.True(store.Save().Ok, "the seeded save was not written");
    }

    [XTestTheory]
    [InlineData(Gesture.QuickClick, false)] // down and up before the next frame: lost by a once-a-frame poll
    [InlineData(Gesture.SlowClick, false)]  // held over several frames: must still be one click, not two
    [InlineData(Gesture.DragAway, false)]   // let go off the button: the release counts where it was made, so no click
    [InlineData(Gesture.SlowClick, true)]   // the polling fallback
    [InlineData(Gesture.DragAway, true)]
    public void Heroes_button_in_the_window_opens_the_hero_page_once_per_click(Gesture gesture, bool poll)
    {
        using var x = XvfbDisplay.Start();
        var data = Directory.CreateTempSubdirectory("idleparty-click-");
        var png = Path.Combine(data.FullName, "after.png");
        try
        {
            SeedPlayerPastTheTutorials(data.FullName, "clicks");
            var args = new List<string> { "--guest", "--profile", "clicks", "--log-clicks", "--frames", "360", "--screenshot", png };
            if (poll) args.Add("--poll-button");
            using var app = LoggedRun.Start(args, x.Name, data.FullName);

            var window = app.WaitFor(@"^window \d+x\d+ at (-?\d+),(-?\d+); mouse button: (.*)$");
            Assert.Equal(poll ? "polled once a frame" : "XInput2 events of window", Regex.Replace(window.Groups[3].Value, " 0x[0-9a-f]+$", ""));
            app.WaitFor(@"^screen InGamePage ");
            var button = app.WaitFor(@"^  button ButtonHero at (-?\d+),(-?\d+)$");
            var (bx, by) = (Int(button, 1), Int(button, 2));
            var (wx, wy) = (Int(window, 1), Int(window, 2));
            // Let the page settle (its first frames) before touching it.
            Thread.Sleep(500);

            x.MoveTo(wx + bx, wy + by);
            Thread.Sleep(100);
            switch (gesture)
            {
                case Gesture.QuickClick: x.Click(holdMilliseconds: 0); break;
                case Gesture.SlowClick: x.Click(holdMilliseconds: 250); break; // about 15 frames at 60 a second
                case Gesture.DragAway:
                    // Up onto the battlefield, where nothing takes a click, and let go there.
                    x.Button(down: true);
                    for (var step = 1; step <= 10; step++) { Thread.Sleep(30); x.MoveTo(wx + bx, wy + by - step * 30); }
                    Thread.Sleep(100);
                    x.Button(down: false);
                    break;
            }

            var opens = gesture != Gesture.DragAway;
            if (opens) app.WaitFor(@"^screen UpgradePage ");
            var result = app.WaitForExit();
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
            Assert.DoesNotContain("mouse button events unavailable", result.Stderr);
            var clicks = Regex.Matches(result.Stdout, @"^click (\S+) at (-?\d+),(-?\d+) ", RegexOptions.Multiline).ToList();
            Assert.True(clicks.Count == (opens ? 1 : 0), $"{clicks.Count} click(s) seen\n{result.Stdout}");
            Assert.Equal(opens ? 1 : 0, Regex.Matches(result.Stdout, @"^screen UpgradePage ", RegexOptions.Multiline).Count);
            if (opens)
            {
                // The click is where the pointer was (window pixels, rounded on both sides).
                Assert.Equal("ButtonHero", clicks[0].Groups[1].Value);
                Assert.InRange(Int(clicks[0], 2), bx - 1, bx + 1);
                Assert.InRange(Int(clicks[0], 3), by - 1, by + 1);
            }

            // After a click the hero page's light card covers the battlefield's grass and road; after the drag they still show.
            var image = PngImage.Read(png);
            Assert.Equal((540, 960), (image.Width, image.Height));
            var light = new[] { (400, 300), (450, 380), (150, 450) }.Count(p =>
            {
                var c = image[p.Item1, p.Item2];
                return c >> 24 > 200 && ((c >> 16) & 0xFF) > 200 && ((c >> 8) & 0xFF) > 200;
            });
            Assert.True(light == (opens ? 3 : 0), $"{light} of 3 sample points show the hero page's card");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}

/// <summary>The desktop executable running on a given display, its stdout read line by line as it comes.</summary>
internal sealed class LoggedRun : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly System.Text.StringBuilder _stdout = new(), _stderr = new();
    private readonly Task _readOut, _readErr;

    private LoggedRun(Process p)
    {
        _process = p;
        _readOut = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                lock (_stdout) _stdout.AppendLine(line);
                _lines.Add(line);
            }
            _lines.CompleteAdding();
        });
        _readErr = Task.Run(() =>
        {
            while (p.StandardError.ReadLine() is { } line) lock (_stderr) _stderr.AppendLine(line);
        });
    }

    public static LoggedRun Start(IEnumerable<string> args, string display, string dataHome)
    {
        var psi = new ProcessStartInfo(DesktopRunner.DotnetHost())
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(DesktopRunner.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return new LoggedRun(Process.Start(psi)!);
    }

    /// <summary>Waits for the next stdout line that matches; fails with everything printed so far when none comes.</summary>
    public Match WaitFor(string pattern, int timeoutSeconds = 60)
    {
        var re = new Regex(pattern);
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                throw new Xunit.Sdk.XunitException($"no line matching {pattern}\nstdout:\n{Out()}\nstderr:\n{Err()}");
            var m = re.Match(line);
            if (m.Success) return m;
        }
    }

    public DesktopRunner.Result WaitForExit(int timeoutSeconds = 120)
    {
        if (!_process.WaitForExit(timeoutSeconds * 1000))
            throw new TimeoutException($"the desktop executable did not finish within {timeoutSeconds} s\n{Out()}");
        _process.WaitForExit();
        Task.WaitAll(_readOut, _readErr);
        return new DesktopRunner.Result(_process.ExitCode, Out(), Err());
    }

    /// <summary>The next stdout line, waiting at most that long; false when none came (or the run ended).</summary>
    public bool TryTake(out string line, TimeSpan wait)
    {
        if (_lines.TryTake(out var taken, wait)) { line = taken; return true; }
        line = "";
        return false;
    }

    /// <summary>Standard error so far.</summary>
    public string Stderr => Err();

    /// <summary>Standard output so far.</summary>
    public string Stdout => Out();

    public bool HasExited => _process.HasExited;

    private string Out() { lock (_stdout) return _stdout.ToString(); }
    private string Err() { lock (_stderr) return _stderr.ToString(); }

    /// <summary>The process id, for signals.</summary>
    public int Id => _process.Id;

    /// <summary>SIGKILL: no handler runs and nothing is flushed.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

/// <summary>An Xvfb server of the test's own (so the test can drive its pointer), with an XTest connection to it.</summary>
internal sealed unsafe class XvfbDisplay : IDisposable
{
    private readonly Process _server;
    private nint _display;

    /// <summary>The display's name for DISPLAY, e.g. ":3".</summary>
    public string Name { get; }

    private XvfbDisplay(Process server, string name, nint display) { _server = server; Name = name; _display = display; }

    public static readonly string? Xvfb = WindowEnvironment.FindOnPath("Xvfb");
    public static bool Available => Xvfb is not null && NativeLibrary.TryLoad("libX11.so.6", out _) && NativeLibrary.TryLoad("libXtst.so.6", out _);

    public static XvfbDisplay Start()
    {
        // -displayfd: the server picks a free display number and writes it once it accepts connections.
        var psi = new ProcessStartInfo(Xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || number.Result is not { } n || !int.TryParse(n, out _))
        {
            if (!server.HasExited) server.Kill();
            throw new InvalidOperationException("Xvfb did not start: " + server.StandardError.ReadToEnd());
        }
        var name = ":" + n.Trim();
        var display = XOpenDisplay(name);
        if (display == 0) { server.Kill(); throw new InvalidOperationException($"cannot open the display {name}"); }
        int ev, err, major, minor;
        if (!XTestQueryExtension(display, &ev, &err, &major, &minor)) { XCloseDisplay(display); server.Kill(); throw new InvalidOperationException("Xvfb has no XTEST extension"); }
        return new XvfbDisplay(server, name, display);
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases the left button; with no hold both go out together, as a quick tap does.</summary>
    public void Click(int holdMilliseconds)
    {
        XTestFakeButtonEvent(_display, 1, true, 0);
        if (holdMilliseconds > 0) { XFlush(_display); Thread.Sleep(holdMilliseconds); }
        XTestFakeButtonEvent(_display, 1, false, 0);
        XFlush(_display);
    }

    public void Button(bool down) { XTestFakeButtonEvent(_display, 1, down, 0); XFlush(_display); }

    /// <summary>Presses and releases a key by its X name ("Escape", "Return").</summary>
    public void Key(string keysym)
    {
        var code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        if (code == 0) throw new ArgumentException($"no key {keysym}");
        // Held over a few frames: a key the game polls once a frame is seen down at least once.
        XTestFakeKeyEvent(_display, code, true, 0);
        XFlush(_display);
        Thread.Sleep(80);
        XTestFakeKeyEvent(_display, code, false, 0);
        XFlush(_display);
    }

    /// <summary>What the screen shows in a rectangle (root pixels), as RGBA pixels row by row (24-bit screens).</summary>
    public uint[] Capture(int x, int y, int width, int height)
    {
        const int ZPixmap = 2;
        var image = XGetImage(_display, XDefaultRootWindow(_display), x, y, (uint)width, (uint)height, ~(nuint)0, ZPixmap);
        if (image == 0) throw new InvalidOperationException($"XGetImage failed for {width}x{height} at {x},{y}");
        try
        {
            // struct XImage: width, height, xoffset, format (ints), data (pointer), then byte_order ... bytes_per_line, bits_per_pixel.
            var data = *(byte**)(image + 16);
            var bytesPerLine = *(int*)(image + 44);
            var bitsPerPixel = *(int*)(image + 48);
            if (bitsPerPixel != 32) throw new InvalidOperationException($"the screen has {bitsPerPixel} bits a pixel, not 32");
            var pixels = new uint[width * height];
            for (var row = 0; row < height; row++)
            {
                var line = (uint*)(data + (long)row * bytesPerLine);
                for (var col = 0; col < width; col++)
                {
                    var v = line[col]; // 0x00RRGGBB
                    pixels[row * width + col] = ((v >> 16) & 0xFF) << 24 | ((v >> 8) & 0xFF) << 16 | (v & 0xFF) << 8 | 0xFF;
                }
            }
            return pixels;
        }
        finally
        {
            XFree((nint)(*(byte**)(image + 16)));
            XFree(image);
        }
    }

    /// <summary>Types lower-case letters and digits with key presses, as a keyboard does.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            var code = XKeysymToKeycode(_display, XStringToKeysym(c.ToString()));
            if (code == 0) throw new ArgumentException($"no key for '{c}'");
            XTestFakeKeyEvent(_display, code, true, 0);
            XTestFakeKeyEvent(_display, code, false, 0);
            XFlush(_display);
            Thread.Sleep(40);
        }
    }

    public void Dispose()
    {
        if (_display != 0) { XCloseDisplay(_display); _display = 0; }
        if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(); }
        _server.Dispose();
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);
    [DllImport("libXtst.so.6")] private static extern unsafe bool XTestQueryExtension(nint display, int* ev, int* err, int* major, int* minor);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool press, ulong delay);
    [DllImport("libX11.so.6")] private static extern nuint XStringToKeysym(string name);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
}

/// <summary>A window test that drives the pointer; skipped, saying why, without Xvfb or libXtst.</summary>
public sealed class XTestTheoryAttribute : TheoryAttribute
{
    public XTestTheoryAttribute()
    {
        if (!XvfbDisplay.Available)
            Skip = "no Xvfb with XTest here (install the xvfb and libxtst6 packages)";
    }
}
