namespace IdleParty.Desktop.Tests;

public sealed class WindowTests
{
    [WindowFact]
    public void Window_run_writes_a_screenshot_of_the_window()
    {
        var png = Path.Combine(Path.GetTempPath(), $"idleparty-window-{Guid.NewGuid():N}.png");
        // A data folder of its own: the run starts the game's server, which keeps its file there.
        var home = Directory.CreateTempSubdirectory("idleparty-window-home-");
        try
        {
            var run = DesktopRunner.Run(new[] { "--frames", "60", "--screenshot", png }, underXvfb: WindowEnvironment.XvfbRun is not null,
                environment: new() { ["XDG_DATA_HOME"] = home.FullName });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
            Assert.True(File.Exists(png), "no screenshot written\n" + run.Stdout + run.Stderr);

            var image = PngImage.Read(png);
            Assert.Equal((540, 960), (image.Width, image.Height));
            var colours = image.Pixels.Distinct().Count();
            Assert.True(colours > 16, $"the screenshot has only {colours} colour(s)");
            // The clouds of the login page's meadow are white; nothing behind them is.
            Assert.Contains(image.Pixels, p => p == 0xFFFFFFFF);
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
            home.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The sheet is committed, so two runs must give the same bytes: nothing on it may depend on the run (the
    /// demo's throw-away folder, the clock). The two runs go side by side, each on its own display.
    /// </summary>
    [WindowFact]
    public void The_screens_demo_lays_every_screen_out_on_one_contact_sheet_the_same_on_every_run()
    {
        var pngs = new[] { 0, 1 }.Select(i => Path.Combine(Path.GetTempPath(), $"idleparty-sheet-{Guid.NewGuid():N}.png")).ToArray();
        try
        {
            var runs = pngs.Select(png => Task.Run(() => DesktopRunner.Run(new[] { "--demo", "screens", "--frames", "6000", "--screenshot", png }, underXvfb: WindowEnvironment.XvfbRun is not null)))
                .ToArray().Select(t => t.GetAwaiter().GetResult()).ToList();
            foreach (var run in runs)
            {
                Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
                Assert.Matches(@"contact sheet .* \(([4-9]\d) screens\)", run.Stdout);
                Assert.DoesNotContain("before its last", run.Stderr);
            }
            var image = PngImage.Read(pngs[0]);
            Assert.True(image.Width > 1000 && image.Height > image.Width, $"a sheet of {image.Width} x {image.Height}");
            Assert.True(File.ReadAllBytes(pngs[0]).AsSpan().SequenceEqual(File.ReadAllBytes(pngs[1])), "two runs of the demo drew different sheets");
        }
        finally
        {
            foreach (var png in pngs) if (File.Exists(png)) File.Delete(png);
        }
    }

    [Fact]
    public void Headless_run_needs_no_display_and_exits_cleanly()
    {
        var home = Directory.CreateTempSubdirectory("idleparty-headless-home-");
        var run = DesktopRunner.Run(new[] { "--headless", "--frames", "30" }, environment: new() { ["XDG_DATA_HOME"] = home.FullName });
        home.Delete(recursive: true);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("ran 30 frame(s) headless", run.Stdout);
    }

    [Theory]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--demo nothing-like-this", "unknown demo")]
    [InlineData("--bogus", "unknown option --bogus")]
    public void Bad_command_lines_exit_with_a_usage_error(string line, string message)
    {
        // Splitting at spaces turns "--frames 0" into two arguments and "--bogus" into one, so a
        // value in these cases cannot hold a space itself.
        var run = DesktopRunner.Run(line.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr);
    }
}
