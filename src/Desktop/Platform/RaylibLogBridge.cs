using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Platform;

/// <summary>
/// Sends the window library's own messages (driver, shader and file errors) to the app's log, so
/// they reach the log file too instead of only standard output.
/// </summary>
internal static unsafe partial class RaylibLogBridge
{
    private const int BufferSize = 1024;

    // The native callback has no state of its own, so the log it writes to is kept here.
    private static DebugLog? s_log;

    /// <summary>Routes the library's messages to <paramref name="log"/>.</summary>
    public static void Install(DebugLog log)
    {
        s_log = log;
        // The message arrives as a printf format and a va_list; on x64 Linux that list is a pointer
        // that libc's vsnprintf can take as it is. Elsewhere only warnings and errors are let through.
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            Raylib.SetTraceLogCallback(&OnMessage);
        }
        else
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            byte* buffer = stackalloc byte[BufferSize];
            int written = vsnprintf(buffer, BufferSize, format, args);
            string message = written >= 0
                ? Marshal.PtrToStringUTF8((nint)buffer) ?? string.Empty
                : Marshal.PtrToStringUTF8((nint)format) ?? string.Empty;
            s_log?.Write(ToLogLevel((TraceLogLevel)level), "raylib: " + message);
        }
        catch (Exception)
        {
            // An exception must not unwind into native code; a lost log line is the lesser harm.
        }
    }

    // The library's informational lines (GL details, each texture loaded) are developer detail.
    private static LogLevel ToLogLevel(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Debug,
    };

    [LibraryImport("libc.so.6")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
