using System.Runtime.InteropServices;

namespace VideoLibrary.Desktop.Platform;

/// <summary>
/// Hands the C heap's free memory back to the system. The video decoder's threads allocate and free
/// large picture pools in many heap arenas; the C library keeps what they freed for later use, so
/// without a trim every open leaves a little more memory with the process.
/// </summary>
public static partial class NativeHeap
{
    private static bool _unavailable;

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

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
