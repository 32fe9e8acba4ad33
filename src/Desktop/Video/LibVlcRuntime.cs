using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace VideoLibrary.Desktop.Video;

/// <summary>
/// Loads the system libvlc for LibVLCSharp and builds libvlc instances. Every user of libvlc in the app
/// (the video player, the camera feed) goes through <see cref="EnsureLoaded"/>, because a library's
/// import resolver can be set only once per process.
/// </summary>
public static class LibVlcRuntime
{
    /// <summary>The runtime library's file name; the versioned name needs no development package.</summary>
    public const string LibraryFileName = "libvlc.so.5";

    /// <summary>The audio output used when a sound server is there.</summary>
    public const string SoundServerOutput = "pulse";

    /// <summary>The audio output that discards the sound (no sound server, or tests).</summary>
    public const string SilentOutput = "adummy";

    private static readonly object Gate = new();
    private static IntPtr _handle;
    private static bool _initialized;

    /// <summary>Installs the import resolver and initialises LibVLCSharp; safe to call again and from any thread.</summary>
    /// <exception cref="DllNotFoundException">The system libvlc is not installed.</exception>
    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (_initialized) return;
            if (OperatingSystem.IsLinux())
            {
                _handle = NativeLibrary.Load(LibraryFileName);
                NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            }

            Core.Initialize();
            _initialized = true;
        }
    }

    /// <summary>
    /// The audio output to use: <see cref="SoundServerOutput"/> when PULSE_SERVER is set or the user's
    /// runtime directory has a pulse socket (PipeWire serves one too), else <see cref="SilentOutput"/>,
    /// since with no device libvlc's default output fails and spends time retrying.
    /// </summary>
    public static string ChooseAudioOutput(Func<string, string?> environment, Func<string, bool> fileExists)
    {
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return SoundServerOutput;
        string? runtimeDirectory = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDirectory) && fileExists(Path.Combine(runtimeDirectory, "pulse", "native"))) return SoundServerOutput;
        return SilentOutput;
    }

    /// <summary>The audio output for this process's environment.</summary>
    public static string ChooseAudioOutput() => ChooseAudioOutput(Environment.GetEnvironmentVariable, File.Exists);

    /// <summary>
    /// The libvlc options of a player that draws into memory: quiet, no window system of its own (the app
    /// owns the window), no title drawn into the picture, and the given audio output.
    /// </summary>
    public static string[] PlayerArguments(string audioOutput) =>
        ["--quiet", "--no-xlib", "--no-video-title-show", "--no-osd", "--no-snapshot-preview", $"--aout={audioOutput}"];

    /// <summary>Creates a libvlc instance with <paramref name="arguments"/>, loading the library first.</summary>
    public static LibVLC Create(IEnumerable<string> arguments)
    {
        EnsureLoaded();
        return new LibVLC(arguments.ToArray());
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == "libvlc" ? _handle : IntPtr.Zero;
}
