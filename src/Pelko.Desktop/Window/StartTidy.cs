using System.Runtime;
using System.Runtime.InteropServices;
using Pelko.Scene;

namespace Pelko.Desktop.Window;

/// <summary>Gives back what the window's start-up used and let go of. The tunes are mixed from
/// whole tracks, the fonts rasterised on threads of their own, the shaders compiled and the
/// leaderboard started, all within the first second; after that a frame allocates nothing, so
/// no collection would ever come to take the leftovers back, and the C heap keeps its freed
/// pages. Once the window has drawn its first frames and both tunes are made, one thread
/// compacts the managed heap (returning the freed space to the system) and trims the C heap.</summary>
internal sealed class StartTidy : IDisposable
{
    private readonly ManualResetEventSlim _drawn = new();
    private volatile bool _stopped;

    public StartTidy()
    {
        new Thread(Run) { IsBackground = true, Name = "start tidy" }.Start();
    }

    /// <summary>Said by the frame thread once the first frames are drawn (allocates nothing).</summary>
    public void FirstFramesDrawn() => _drawn.Set();

    private void Run()
    {
        _drawn.Wait();
        if (_stopped) return;
        // Waits for the tunes if they are still being made.
        _ = SoundBank.HomeTune();
        _ = SoundBank.RunTune();
        if (_stopped) return;
        Tidy();
    }

    public static void Tidy()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        CHeap.Trim();
    }

    /// <summary>The window is closing: a tidy not yet begun is not begun (the event is left
    /// to the collector, as the thread may still be waiting on it).</summary>
    public void Dispose()
    {
        _stopped = true;
        _drawn.Set();
    }
}

/// <summary>The C heap (glibc's; elsewhere these do nothing). The graphics driver, the font
/// rasteriser and the audio library allocate there.</summary>
internal static partial class CHeap
{
    private const int MmapThreshold = -3;

    /// <summary>Blocks of this size and more get pages of their own, handed back whole when
    /// freed. By default the threshold rises to the largest block freed so far (here the fonts'
    /// atlases, megabytes), after which the driver's textures and buffers are carved from
    /// the heap and their pages stay with the process after they are freed.</summary>
    public const int LargeBlockBytes = 256 * 1024;

    /// <summary>Fixes the threshold, before the window and the fonts allocate.</summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallOpt(MmapThreshold, LargeBlockBytes); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    /// <summary>Hands the heap's free pages back to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
