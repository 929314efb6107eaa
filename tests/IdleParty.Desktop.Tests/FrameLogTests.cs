/*
 * Checks that the frame-log and fps flags are parsed, that a frame log is refused in a headless
 * run, and that FrameLog writes its header and then a tab-separated line for a frame.
 */
using IdleParty.Engine;

namespace IdleParty.Desktop.Tests;

public sealed class FrameLogTests
{
    [Fact]
    public void Frame_log_and_fps_flags_are_read_and_the_log_refuses_headless()
    {
        var o = DesktopArguments.Parse(new[] { "--frames", "10", "--frame-log", "/tmp/f.tsv", "--fps" });
        Assert.Equal("/tmp/f.tsv", o.FrameLogPath);
        Assert.True(o.ShowFps);
        var e = Assert.Throws<UsageException>(() => DesktopArguments.Parse(new[] { "--headless", "--frames", "5", "--frame-log=/tmp/f.tsv" }));
        Assert.Contains("--frame-log", e.Message);
    }

    [Fact]
    public void Each_frame_is_one_tab_separated_line_under_the_header()
    {
        var text = new StringWriter();
        var log = new FrameLog(text);
        log.Write(new FrameTiming(7, 1.5, 0.25, 6.125, 8, 0.0004, 4448, 1));
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(FrameLog.Header, lines[0].TrimEnd('\r'));
        // The seventh column is computed: 0.25 + 6.125 + 8 + 0.0004 gives 14.375 at three
        // decimals, with the leading 1.5 left out.
        Assert.Equal("7\t1.500\t0.250\t6.125\t8.000\t0.000\t14.375\t4448\t1", lines[1]);
        Assert.Equal(1, log.Count);
    }
}
