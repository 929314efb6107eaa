using System.Runtime.InteropServices;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// The C heap's behaviour for the window's process. A software GL driver mallocs and frees buffers of a
/// few megabytes every frame (vertex data, the rasteriser's bins); by default glibc hands such blocks
/// back to the system when freed (trimming the heap top, unmapping large blocks), so the next frame
/// faults the same pages in again, which cost about a fifth of the frame's drawing. Keeping freed memory
/// for reuse does not raise the peak, which those same buffers set anyway.
/// </summary>
public static class NativeHeap
{
    private const int MTrimThreshold = -1, MMmapThreshold = -3; // glibc's M_TRIM_THRESHOLD, M_MMAP_THRESHOLD

    /// <summary>Free heap space kept before trimming, and the block size from which blocks get their own mapping.</summary>
    public const int KeepBytes = 64 << 20, OwnMappingBytes = 32 << 20;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);

    /// <summary>Applies the setting where the C library is glibc; elsewhere says why not and changes nothing.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // mallopt returns 1 on success.
            var ok = Mallopt(MTrimThreshold, KeepBytes) == 1 & Mallopt(MMmapThreshold, OwnMappingBytes) == 1;
            if (!ok) Console.Error.WriteLine("warning: the C heap refused its settings (mallopt); drawing may be slower");
            return ok;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Console.Error.WriteLine($"warning: the C heap is not glibc's, its settings are left alone ({e.Message})");
            return false;
        }
    }
}

/// <summary>
/// The thread count of Mesa's software rasteriser (llvmpipe), which otherwise starts one thread per core. The
/// battle's frame is small for the rasteriser: with a thread per core most of them wake for a sliver of each
/// frame, and on 15 cores the process spent about a tenth more CPU to show 60 frames a second than with 6
/// threads, for no shorter frames; on a loaded machine the extra threads only wait for cores. A value the user
/// set is left alone; a hardware driver ignores it.
/// </summary>
public static class SoftwareRasteriser
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int DefaultThreads = 6;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Sets the thread count for the driver the window loads next (before it opens); false when left alone.</summary>
    public static bool LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return false;
        var threads = Math.Min(Environment.ProcessorCount, DefaultThreads).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // The driver reads the C library's environment, which the runtime's own copy does not reach.
            if (SetEnv(ThreadsVariable, threads, 0) != 0) { Console.Error.WriteLine($"warning: {ThreadsVariable} could not be set; the rasteriser uses a thread per core"); return false; }
            Environment.SetEnvironmentVariable(ThreadsVariable, threads);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Console.Error.WriteLine($"warning: {ThreadsVariable} could not be set ({e.Message}); the rasteriser uses a thread per core");
            return false;
        }
    }
}
