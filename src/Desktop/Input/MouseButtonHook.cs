using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Input;

/// <summary>
/// Hears every press and release of the window's mouse buttons as the window system reports them, so a
/// click whose press and release arrive within one poll of the events is not lost. Raylib holds its
/// window layer (GLFW) inside its own library without exporting it, and reads a button only as the state
/// its callback last wrote. The library ships with its full symbol table, though: the hook finds the
/// window layer's own functions there, installs its callback on the window, and chains to the callback
/// it replaced (Raylib's), so Raylib's button state stays as it was. Before it touches the window it
/// checks that the symbols fit the loaded library: the exported function it measures from must lie where
/// the table says, the window handle must be the window layer's current one, and the callback it replaces
/// must be Raylib's. When any of that fails nothing is changed, and the caller keeps reading the state.
/// </summary>
public static unsafe class MouseButtonHook
{
    private const string LibraryFile = "libraylib.so";

    // The native callback has no object of its own, so its queue and the callback it chains to live here.
    private static PointerTransitions? s_transitions;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;

    /// <summary>
    /// Installs the hook on the open window and returns the queue it fills, or null (with the reason in
    /// <paramref name="log"/>) when the window layer cannot be reached. Call once, after the window opened.
    /// </summary>
    public static PointerTransitions? TryInstall(DebugLog log)
    {
        if (s_transitions is not null) return s_transitions;
        string? reason = Install(out var transitions);
        if (reason is null)
        {
            log.Info("window: mouse buttons are read from the window system's reports, every press and release in order");
            return transitions;
        }

        log.Warning($"window: {reason}; the mouse button is read as its state once a frame, so a click within one poll can be lost");
        return null;
    }

    private static string? Install(out PointerTransitions? transitions)
    {
        transitions = null;
        if (!OperatingSystem.IsLinux()) return "the window layer's functions are looked up on Linux only";
        string? path = LoadedLibraryPath();
        if (path is null) return $"{LibraryFile} is not among the loaded libraries";
        var symbols = ElfSymbols.Read(path);
        ulong? measure = symbols.Function("PollInputEvents");
        ulong? setCallback = symbols.Function("glfwSetMouseButtonCallback");
        ulong? currentContext = symbols.Function("glfwGetCurrentContext");
        ulong? raylibCallback = symbols.Function("MouseButtonCallback");
        if (measure is null || setCallback is null || currentContext is null || raylibCallback is null)
        {
            return $"{LibraryFile} does not name the window layer's functions";
        }

        if (!NativeLibrary.TryLoad(path, out nint library)) return $"{LibraryFile} could not be opened again";
        try
        {
            if (!NativeLibrary.TryGetExport(library, "PollInputEvents", out nint exported)) return $"{LibraryFile} does not export PollInputEvents";
            nint baseAddress = exported - (nint)measure.Value;
            // The exported table and the full one must agree on where the library lies.
            if (!NativeLibrary.TryGetExport(library, "GetWindowHandle", out nint handleExport) || symbols.Function("GetWindowHandle") is not { } handleAt
                || baseAddress + (nint)handleAt != handleExport)
            {
                return $"{LibraryFile}'s symbol table does not fit the loaded library";
            }

            nint window = (nint)Raylib.GetWindowHandle();
            var current = (delegate* unmanaged[Cdecl]<nint>)(baseAddress + (nint)currentContext.Value);
            if (window == 0 || current() != window) return "the window handle is not the window layer's current window";

            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)setCallback.Value);
            var queue = new PointerTransitions();
            s_transitions = queue;
            nint previous = set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            if (previous != baseAddress + (nint)raylibCallback.Value)
            {
                set(window, previous);
                s_transitions = null;
                return "the window's button callback is not the one expected";
            }

            s_previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
            transitions = queue;
            return null;
        }
        finally
        {
            // The library stays loaded by the app's own reference; this only drops the extra one.
            NativeLibrary.Free(library);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        try
        {
            s_transitions?.Record(button, action);
        }
        catch (Exception)
        {
            // An exception must not unwind into native code; the state read once a frame still sees the button.
        }

        if (s_previous != null) s_previous(window, button, action, mods);
    }

    private static string? LoadedLibraryPath()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                string path = line[slash..];
                if (Path.GetFileName(path) == LibraryFile) return path;
            }
        }
        catch (IOException)
        {
        }

        return null;
    }
}
