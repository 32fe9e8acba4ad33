using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop.Platform;

/// <summary>
/// Picture files on the desktop: files dropped onto the window (read once per frame on the main thread),
/// and a file chooser from the desktop's own dialog program (zenity, else kdialog) when one is installed.
/// The dialog runs as a separate process with its arguments passed as a list, never through a shell.
/// </summary>
public sealed class DesktopPictureFiles : IPictureFiles
{
    private readonly MainThreadQueue _mainThread;
    private readonly DebugLog _log;
    private readonly string? _chooser;
    private bool _choosing;

    private DesktopPictureFiles(MainThreadQueue mainThread, DebugLog log, string? chooser)
    {
        _mainThread = mainThread;
        _log = log;
        _chooser = chooser;
    }

    /// <inheritdoc />
    public event Action<string>? PictureChosen;

    /// <summary>Registers the picture files in <paramref name="host"/>'s services and watches the window for dropped files.</summary>
    public static DesktopPictureFiles Register(EngineHost host)
    {
        var files = new DesktopPictureFiles(host.MainThread, host.Log, FindOnPath("zenity") ?? FindOnPath("kdialog"));
        host.Services.Register<IPictureFiles>(files);
        host.AddSystem(HostStage.Input, files.TakeDroppedFiles);
        return files;
    }

    /// <inheritdoc />
    public bool Pick()
    {
        if (_chooser is null) return false;
        if (_choosing) return true;
        var start = new ProcessStartInfo(_chooser) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileName(_chooser) == "zenity")
        {
            foreach (var a in new[] { "--file-selection", "--title=Open an image", "--file-filter=Pictures | *.png *.jpg *.jpeg *.bmp *.gif *.tga" }) start.ArgumentList.Add(a);
        }
        else
        {
            foreach (var a in new[] { "--getopenfilename", ".", "*.png *.jpg *.jpeg *.bmp *.gif *.tga|Pictures", "--title", "Open an image" }) start.ArgumentList.Add(a);
        }

        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"the file chooser {_chooser} could not start: {e.Message}");
            return false;
        }

        if (process is null) return false;
        _choosing = true;
        _ = WaitForChoice(process);
        return true;
    }

    private static string? FindOnPath(string program)
    {
        foreach (var directory in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(directory, program);
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }

    private async Task WaitForChoice(Process process)
    {
        string path = "";
        try
        {
            path = (await process.StandardOutput.ReadToEndAsync()).Trim();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0) path = "";
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            path = "";
        }
        finally
        {
            process.Dispose();
        }

        _mainThread.Post(() =>
        {
            _choosing = false;
            if (path.Length > 0) PictureChosen?.Invoke(path);
        });
    }

    // Main thread, once per frame: the window's dropped files, the first one as the chosen picture.
    private unsafe void TakeDroppedFiles()
    {
        if (!Raylib.IsWindowReady() || !Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        string? first = null;
        try
        {
            if (list.Count > 0) first = Marshal.PtrToStringUTF8((IntPtr)list.Paths[0]);
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }

        if (!string.IsNullOrEmpty(first)) PictureChosen?.Invoke(first);
    }
}
