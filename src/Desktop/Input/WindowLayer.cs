using System.Runtime.InteropServices;

namespace VideoLibrary.Desktop.Input;

/// <summary>
/// The window layer (GLFW) that Raylib holds inside its own library without exporting it. The library
/// ships with its full symbol table, so its functions can be found there: the table's offsets are placed
/// by an exported function they are measured from, and a second exported function must then lie where
/// the table says, or the table does not fit the loaded library and nothing is found.
/// </summary>
public sealed class WindowLayer
{
    /// <summary>The Raylib library's file name.</summary>
    public const string LibraryFile = "libraylib.so";

    // Read once: the library does not move while the process runs.
    private static readonly Lazy<(WindowLayer? Layer, string? Reason)> s_found = new(() => (Locate(out var layer) is { } reason ? (null, reason) : (layer, null)));

    private readonly ElfSymbols _symbols;
    private readonly nint _base;

    private WindowLayer(ElfSymbols symbols, nint baseAddress)
    {
        _symbols = symbols;
        _base = baseAddress;
    }

    /// <summary>The loaded library's window layer, or null with the reason why it cannot be reached. Ask once Raylib is loaded (the window is open).</summary>
    public static WindowLayer? Find(out string? reason)
    {
        (var layer, reason) = s_found.Value;
        return layer;
    }

    /// <summary>Where the function named <paramref name="name"/> (the layer's or Raylib's own) lies in memory, or null.</summary>
    public nint? Function(string name) => _symbols.Function(name) is { } offset ? _base + (nint)offset : null;

    private static string? Locate(out WindowLayer? layer)
    {
        layer = null;
        if (!OperatingSystem.IsLinux()) return "the window layer's functions are looked up on Linux only";
        string? path = LoadedLibraryPath();
        if (path is null) return $"{LibraryFile} is not among the loaded libraries";
        var symbols = ElfSymbols.Read(path);
        if (symbols.Function("PollInputEvents") is not { } measure) return $"{LibraryFile} does not name the window layer's functions";
        if (!NativeLibrary.TryLoad(path, out nint library)) return $"{LibraryFile} could not be opened again";
        try
        {
            if (!NativeLibrary.TryGetExport(library, "PollInputEvents", out nint exported)) return $"{LibraryFile} does not export PollInputEvents";
            nint baseAddress = exported - (nint)measure;
            // The exported table and the full one must agree on where the library lies.
            if (!NativeLibrary.TryGetExport(library, "GetWindowHandle", out nint handleExport) || symbols.Function("GetWindowHandle") is not { } handleAt
                || baseAddress + (nint)handleAt != handleExport)
            {
                return $"{LibraryFile}'s symbol table does not fit the loaded library";
            }

            layer = new WindowLayer(symbols, baseAddress);
            return null;
        }
        finally
        {
            // The library stays loaded by the app's own reference; this only drops the extra one.
            NativeLibrary.Free(library);
        }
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
