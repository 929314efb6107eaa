using System.Diagnostics;
using System.Globalization;

namespace IdleParty.Engine;

/// <summary>A device that can say how long the last frame's present (showing the drawn picture) took.</summary>
public interface IPresentTimer
{
    /// <summary>Seconds spent presenting inside the last <see cref="IDevice.Render"/>.</summary>
    double LastPresentSeconds { get; }
}

/// <summary>Where one windowed frame's time went, in milliseconds.</summary>
/// <param name="Wait">Waiting for the frame's turn (the frame-rate cap) and polling the window.</param>
/// <param name="Update">The host's update: systems, physics, components, routines, late updates.</param>
/// <param name="Draw">Drawing the world and the widgets into the canvas.</param>
/// <param name="Present">Showing the canvas in the window and swapping buffers.</param>
/// <param name="End">End-of-frame routines and queued destruction.</param>
/// <param name="AllocatedBytes">Managed bytes the main thread allocated during the frame (wait to end).</param>
public readonly record struct FrameTiming(long Frame, double Wait, double Update, double Draw, double Present, double End,
    long AllocatedBytes, int Gen0Collections)
{
    /// <summary>The frame's own work: everything but the wait.</summary>
    public double Work => Update + Draw + Present + End;
}

/// <summary>
/// Writes one line per frame of the window's loop: frame number, wait, update, draw, present, end of
/// frame and work in milliseconds, then the bytes allocated and the gen0 collections during the frame. The line is formatted into a reused buffer, so logging adds no garbage to the frames it measures.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame\twait_ms\tupdate_ms\tdraw_ms\tpresent_ms\tend_ms\twork_ms\talloc_bytes\tgen0";

    private readonly TextWriter _writer;
    private readonly char[] _line = new char[256];

    public FrameLog(TextWriter writer)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        _writer.WriteLine(Header);
    }

    /// <summary>Opens (replaces) a log file; its folder is created when missing.</summary>
    public static FrameLog Open(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FrameLog(new StreamWriter(full, append: false) { AutoFlush = false });
    }

    /// <summary>Frames written so far.</summary>
    public long Count { get; private set; }

    public void Write(in FrameTiming t)
    {
        Span<char> s = _line;
        var n = 0;
        Put(ref s, ref n, t.Frame);
        Put(ref s, ref n, t.Wait); Put(ref s, ref n, t.Update); Put(ref s, ref n, t.Draw);
        Put(ref s, ref n, t.Present); Put(ref s, ref n, t.End); Put(ref s, ref n, t.Work);
        Put(ref s, ref n, t.AllocatedBytes);
        Put(ref s, ref n, t.Gen0Collections, last: true);
        _writer.Write(_line.AsSpan(0, n));
        _writer.Write('\n');
        Count++;
    }

    private static void Put(ref Span<char> s, ref int n, long v, bool last = false)
    {
        v.TryFormat(s[n..], out var w, default, CultureInfo.InvariantCulture);
        n += w;
        if (!last) s[n++] = '\t';
    }

    private static void Put(ref Span<char> s, ref int n, double v)
    {
        v.TryFormat(s[n..], out var w, "0.000", CultureInfo.InvariantCulture);
        n += w;
        s[n++] = '\t';
    }

    public void Dispose() => _writer.Dispose();

    /// <summary>A stopwatch reading in milliseconds between two <see cref="Stopwatch.GetTimestamp"/> values.</summary>
    internal static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
