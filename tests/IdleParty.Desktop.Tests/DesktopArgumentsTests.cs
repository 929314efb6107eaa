/*
 * Checks two pure-looking parts of the desktop program through their results: the parsing of its
 * command line, and the fitting of a 720 by 1280 canvas into a window of another shape.
 * DesktopArguments.Parse either returns the settings or throws a UsageException whose text the
 * user can act on, so the tests compare both the values and the messages. It also looks at the
 * file system while parsing, so some cases rest on real paths under /tmp and /etc. The viewport
 * tests build a CanvasViewport for a window size and compare its offsets, scale and pixel
 * rectangles with figures worked out by hand. No test shares state with another.
 */
using System.Numerics;
using IdleParty.Engine.RaylibDevice;
using IdleParty.Game;

namespace IdleParty.Desktop.Tests;

public sealed class DesktopArgumentsTests
{
    [Fact]
    public void Reads_every_option_in_both_spellings()
    {
        // Mixes the "=" and the separate-word spelling in one call. The screenshot's folder has to
        // exist, because Parse refuses a missing one, and "korean" shows that case does not matter
        // in language names.
        var o = DesktopArguments.Parse(new[] { "--frames=60", "--screenshot", "/tmp/a.png", "--demo", "world", "--lang", "korean", "--profile", "p_2" });
        Assert.Equal(60, o.Frames);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal("world", o.Demo);
        Assert.Equal(SystemLanguage.Korean, o.Language);
        Assert.Equal("p_2", o.Profile);
        Assert.False(o.Headless);

        // An empty command line is valid: it leaves Frames null and selects the profile "default".
        var d = DesktopArguments.Parse(Array.Empty<string>());
        Assert.Null(d.Frames);
        Assert.Equal("default", d.Profile);
        Assert.True(DesktopArguments.Parse(new[] { "--check-data" }).CheckData);
        // --headless is paired with --frames because Parse rejects it alone.
        Assert.True(DesktopArguments.Parse(new[] { "--headless", "--frames", "5" }).Headless);
        var diag = DesktopArguments.Parse(new[] { "--log-clicks", "--poll-button" });
        Assert.True(diag.LogClicks && diag.PollButton);
        Assert.False(d.LogClicks || d.PollButton);

        Assert.Null(d.Server); // the game starts its own server
        Assert.Equal(new Uri("https://play.example.org/"), DesktopArguments.Parse(new[] { "--server=https://play.example.org/" }).Server);
        // Plain http is accepted for this loopback address, while the error cases below refuse it
        // for a named host.
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), DesktopArguments.Parse(new[] { "--server", "http://127.0.0.1:5080/" }).Server);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment of its message. The path rows need /tmp to be
    /// a folder and /etc/hostname to be a file. .NET's own enum parsing takes numbers and
    /// comma-separated names, which is why such values are tried for --lang and --push.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames -3", "whole number")]
    [InlineData("--frames 1.5", "whole number")]
    [InlineData("--frames 99999999999", "whole number")]
    [InlineData("--frames 2 --frames 3", "--frames is given twice")]
    [InlineData("--lang Klingon", "unknown language \"Klingon\"")]
    [InlineData("--lang 23", "unknown language")]
    [InlineData("--profile ../../etc", "invalid profile name")]
    [InlineData("--profile CON", "invalid profile name")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 2 --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames")]
    [InlineData("--headless --frames 2 --log-clicks", "need a window")]
    [InlineData("--help=yes", "takes no value")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    [InlineData("--lang Arabic,Basque", "unknown language")]
    [InlineData("--lang Arabic", "unknown language")]
    [InlineData("--push 5", "no page or popup named \"5\"")]
    [InlineData("--push Popup1,Popup2", "no page or popup named")]
    [InlineData("--push UpgradePage:0", "no page or popup named")]
    [InlineData("--profile guest", "file of the default profile")]
    [InlineData("--realtime --frames 5", "--realtime is for --headless")]
    [InlineData("--frames 5 --screenshot /nonexistent-idleparty/deeper/a.png", "does not exist")]
    [InlineData("--frames 5 --screenshot /tmp", "is a folder")]
    [InlineData("--frames 5 --frame-log /tmp", "is a folder")]
    [InlineData("--frames 5 --frame-log /etc/hostname/logs/frames.log", "\"/etc/hostname\" is a file, not a folder")]
    [InlineData("--frames 5 --screenshot /etc/hostname/a.png", "does not exist")]
    [InlineData("--frames 5 --screenshot /tmp/NAME256.png", "longer than 255 bytes")]
    [InlineData("--frames 5 --frame-log /tmp/NAME256/frames.log", "longer than 255 bytes")]
    [InlineData("--server http://play.example.org", "would send passwords and tokens unprotected")]
    [InlineData("--server play.example.org", "--server needs an address")]
    [InlineData("--server ftp://play.example.org", "http or https")]
    public void Bad_input_gets_a_clear_error(string line, string message)
    {
        // NAME256 becomes 256 letters, one past the 255-byte limit on a name. Splitting at single
        // spaces means no argument in a row can itself contain a space.
        var e = Assert.Throws<UsageException>(() => DesktopArguments.Parse(line.Replace("NAME256", new string('n', 256)).Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 0.75f)]     // same shape: fills the window
    [InlineData(1280, 960, 370, 0, 0.75f)]  // wide: bars left and right
    [InlineData(720, 1600, 0, 160, 1f)]     // tall: bars above and below
    public void Canvas_fits_the_window_with_bars_and_pointer_maps_back(int w, int h, float ox, float oy, float scale)
    {
        // The smaller of the two ratios sets the scale: 1280x960 gives min(1.78, 0.75) = 0.75, so
        // the canvas is 540 wide and each bar is (1280 - 540) / 2 = 370.
        var vp = CanvasViewport.Fit(w, h, 720, 1280);
        Assert.Equal(ox, vp.OffsetX, 3);
        Assert.Equal(oy, vp.OffsetY, 3);
        Assert.Equal(scale, vp.Scale, 4);
        // The window's centre is the canvas's centre; a point on a bar is outside the canvas.
        Assert.Equal(new Vector2(360, 640), vp.WindowToCanvas(new Vector2(w / 2f, h / 2f)));
        var p = new Vector2(100, 1200);
        Assert.True(Vector2.Distance(p, vp.WindowToCanvas(vp.CanvasToWindow(p))) < 1e-3f);
        // Runs only for the wide window, where x 185 maps to (185 - 370) / 0.75, about -247, left
        // of the canvas.
        if (ox > 0) Assert.False(vp.ContainsCanvasPoint(vp.WindowToCanvas(new Vector2(ox / 2, h / 2f))));
    }

    /// <summary>
    /// Lower edges round down and upper edges round up, then both are cut to the canvas. The
    /// sliver's x runs from 377.65 to 377.8 and so becomes 377 to 378; without the outward rounding
    /// it could vanish.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 720, 100, 0, 0, 540, 75)]           // a clip across the top
    [InlineData(1280, 960, 0, 0, 720, 100, 370, 0, 910, 75)]        // the same beside bars
    [InlineData(1280, 960, -50, 1200, 100, 1400, 370, 900, 445, 960)] // partly off the canvas: cut to it
    [InlineData(1280, 960, 10.2f, 10.2f, 10.4f, 10.4f, 377, 7, 378, 8)] // a sliver keeps its pixel
    [InlineData(1280, 960, 800, 0, 900, 50, 910, 0, 910, 38)]       // wholly on a bar: nothing
    public void Canvas_rectangles_become_window_pixels_inside_the_canvas(int w, int h, float x, float y, float xMax, float yMax, int x0, int y0, int x1, int y1)
    {
        var vp = CanvasViewport.Fit(w, h, 720, 1280);
        Assert.Equal((x0, y0, x1, y1), vp.CanvasToWindowPixels(x, y, xMax, yMax));
        var (bx0, by0, bx1, by1) = vp.PixelBounds;
        // The expected bounds are chosen by width alone, which works while the rows use only
        // 540x960 and 1280x960.
        Assert.Equal(w > 540 ? (370, 0, 910, 960) : (0, 0, 540, 960), (bx0, by0, bx1, by1));
    }

    [Fact]
    public void A_bad_argument_is_quoted_as_a_short_excerpt_and_nothing_is_created()
    {
        var huge = new string('x', 100_000);
        foreach (var line in new[] { new[] { huge }, new[] { "--lang", huge }, new[] { "--profile", huge }, new[] { "--push", huge } })
        {
            var e = Assert.Throws<UsageException>(() => DesktopArguments.Parse(line));
            Assert.True(e.Message.Length < 300, $"message of {e.Message.Length} characters");
            // The message must still give the full length, so the user can tell that the quoted
            // text was cut.
            Assert.Contains("(100000 characters)", e.Message);
        }

        Assert.Throws<UsageException>(() => DesktopArguments.Parse(new[] { "--frames", "5", "--screenshot", "/tmp/idleparty-no-such-folder/x/shot.png" }));
        Assert.False(Directory.Exists("/tmp/idleparty-no-such-folder"));
        Assert.Equal(SystemLanguage.Thai, DesktopArguments.Parse(new[] { "--lang", "thai" }).Language);
        // Adding or removing an accepted language means changing this count.
        Assert.Equal(9, DesktopArguments.Languages.Count);
    }
}
