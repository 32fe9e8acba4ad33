using System.Runtime.InteropServices;

namespace VideoLibrary.Desktop.Diagnostics;

/// <summary>
/// The page faults the whole process has taken so far that needed no disk read (a page first touched,
/// or touched again after it was handed back): memory a frame takes from the system instead of reusing.
/// </summary>
public static unsafe partial class PageFaults
{
    private const int Self = 0;

    // struct rusage: two timevals, then the counters as longs; the minor faults are the fifth counter.
    private const int MinorFaultsIndex = 8;
    private const int RusageLongs = 18;

    private static bool _unavailable;

    /// <summary>The process's minor page faults so far, or 0 where the system does not count them.</summary>
    public static long Minor()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return 0;
        try
        {
            long* usage = stackalloc long[RusageLongs];
            return GetRusage(Self, usage) == 0 ? usage[MinorFaultsIndex] : 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
            return 0;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, long* usage);
}
