using System.Runtime.InteropServices;

namespace VideoLibrary.Desktop.Platform;

/// <summary>
/// The C heap's policy: what it keeps between the frames, and handing its free memory back. The video decoder's threads allocate and free
/// large picture pools in many heap arenas; the C library keeps what they freed for later use, so
/// without a trim every open leaves a little more memory with the process.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Free memory the C heap keeps at the top of an arena before it hands it back to the system.</summary>
    public const int KeptFreeBytes = 64 << 20;

    /// <summary>Blocks up to this size come from the heap's arenas instead of pages mapped for each one.</summary>
    public const int MappedFromBytes = 4 << 20;

    /// <summary>Free memory an arena keeps at its top while a video is open: the C library's own starting figure.</summary>
    public const int KeptFreeWhilePlayingBytes = 128 << 10;

    // mallopt's parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    private static bool _unavailable;
    private static bool _noOptions;
    private static volatile bool _frameMemoryKept;

    /// <summary>
    /// Fixes the C heap's two thresholds for the frames: the drawing library's software rasteriser
    /// allocates and frees some 10 MB a frame in blocks of up to a few megabytes. With the C library's
    /// own thresholds, which follow the largest mapped block freed so far, that memory went back to the
    /// system at the end of a frame and was faulted in again page by page in the next one whenever
    /// nothing large had been freed early enough: the work done before the first frame decided whether
    /// every later frame paid about 3,800 page faults (the menu's frame about 10 ms longer). Fixed, the
    /// frames reuse the same pages whatever ran before them. <see cref="Trim"/> still hands everything
    /// free back when asked. Call it first thing; does nothing where the C library has no such call.
    /// </summary>
    /// <returns>True when both thresholds were set.</returns>
    public static bool KeepFrameMemory()
    {
        if (_noOptions || !OperatingSystem.IsLinux()) return false;
        try
        {
            _frameMemoryKept = MallOpt(MmapThreshold, MappedFromBytes) != 0 && MallOpt(TrimThreshold, KeptFreeBytes) != 0;
            return _frameMemoryKept;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without mallopt (musl, say) keeps its own policy.
            _noOptions = true;
            return false;
        }
    }

    /// <summary>
    /// For the time a video is open: the video decoder's threads allocate and free their picture pools in
    /// heap arenas of their own, and each arena keeps what is free at its top up to the kept figure, which
    /// a trim does not hand back for those arenas. With <see cref="KeptFreeBytes"/> kept, every video left
    /// tens of megabytes more with the process (50 plays climbed from about 380 MB to 1,100). So while a
    /// video is open, and while it closes, an arena keeps no more than the C library keeps by default;
    /// <see cref="KeepFrameMemoryAgain"/> goes back to the frames' figure once the player has closed.
    /// Does nothing unless <see cref="KeepFrameMemory"/> set the thresholds.
    /// </summary>
    /// <returns>True when the threshold was changed.</returns>
    public static bool HandBackWhilePlaying() => SetKeptFree(KeptFreeWhilePlayingBytes);

    /// <summary>After a video has closed (and <see cref="Trim"/> has run): the frames keep their memory again.</summary>
    /// <returns>True when the threshold was changed.</returns>
    public static bool KeepFrameMemoryAgain() => SetKeptFree(KeptFreeBytes);

    // Only a heap whose thresholds this class fixed has them changed; mallopt is safe from any thread.
    private static bool SetKeptFree(int bytes) => _frameMemoryKept && MallOpt(TrimThreshold, bytes) != 0;

    /// <summary>Returns the free pages of every arena to the system; does nothing where the C library has no such call.</summary>
    /// <returns>True when memory was handed back.</returns>
    public static bool Trim()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            return MallocTrim(0) != 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without malloc_trim (musl, say) keeps its own policy.
            _unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
