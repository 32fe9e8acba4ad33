using System.Runtime.InteropServices;

namespace VideoLibrary.TestKit;

/// <summary>Makes the kinds of file a user's data directory should not hold, to show the app is not fooled by them.</summary>
public static class SpecialFiles
{
    /// <summary>Creates a named pipe at <paramref name="path"/>; opening it for reading waits for a writer.</summary>
    public static void MakeNamedPipe(string path)
    {
        Assert.True(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "named pipes in the file system need a Unix system");
        Assert.True(NativeMethods.MakeFifo(path, Convert.ToUInt32("600", 8)) == 0, $"mkfifo {path} failed: error {Marshal.GetLastPInvokeError()}");
    }

    private static class NativeMethods
    {
        [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        internal static extern int MakeFifo(string path, uint mode);
    }
}
