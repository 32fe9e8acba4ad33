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
        var layer = WindowLayer.Find(out string? reason);
        if (layer is null) return reason;
        nint? setCallback = layer.Function("glfwSetMouseButtonCallback");
        nint? currentContext = layer.Function("glfwGetCurrentContext");
        nint? raylibCallback = layer.Function("MouseButtonCallback");
        if (setCallback is null || currentContext is null || raylibCallback is null)
        {
            return $"{WindowLayer.LibraryFile} does not name the window layer's functions";
        }

        nint window = (nint)Raylib.GetWindowHandle();
        var current = (delegate* unmanaged[Cdecl]<nint>)currentContext.Value;
        if (window == 0 || current() != window) return "the window handle is not the window layer's current window";

        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback.Value;
        var queue = new PointerTransitions();
        s_transitions = queue;
        nint previous = set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        if (previous != raylibCallback.Value)
        {
            set(window, previous);
            s_transitions = null;
            return "the window's button callback is not the one expected";
        }

        s_previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        transitions = queue;
        return null;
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
}
