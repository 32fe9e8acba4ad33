using System.Diagnostics;
using VideoLibrary.TestKit;

namespace VideoLibrary.Bench;

/// <summary>
/// What the drivers that spawn the built app and the bare window program share: where they are, the
/// dotnet host that starts them, and the generated content (models, sound) the app reads as it does
/// when started by run.sh.
/// </summary>
internal static class ChildProcesses
{
    /// <summary>The variable naming the generated sound's folder.</summary>
    public const string AudioVariable = "VIDEO_LIBRARY_AUDIO_DIR";

    /// <summary>The app, copied beside the bench by its project reference.</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "VideoLibrary.dll");

    /// <summary>The bare Raylib-cs (and libvlc) program, copied beside the bench likewise.</summary>
    public static string BareDll => Path.Combine(AppContext.BaseDirectory, "VideoLibrary.BareWindow.dll");

    /// <summary>
    /// The app as run.sh publishes it on x86-64, with ready-to-run code; null when run.sh has not, or
    /// when that copy is older than the bench's own build of the app (run.sh publishes again only when
    /// it starts, so the copy can lag behind the code being measured).
    /// </summary>
    public static string? ReadyToRunAppDll
    {
        get
        {
            var dll = Path.Combine(Path.GetDirectoryName(RepositoryContent.Folder)!, "src", "Desktop", "bin", "Release", "net10.0-linux-x64-ready-to-run", "VideoLibrary.dll");
            if (!File.Exists(dll)) return null;
            if (File.Exists(AppDll) && File.GetLastWriteTimeUtc(dll) < File.GetLastWriteTimeUtc(AppDll))
            {
                Console.Error.WriteLine("the ready-to-run copy of the app is older than this build: run ./run.sh --help to publish it again; measuring the plain build");
                return null;
            }

            return dll;
        }
    }

    /// <summary>The generated models' folder.</summary>
    public static string ModelsDirectory => RepositoryContent.ModelsFolder;

    /// <summary>
    /// Names the generated models and sound in this process's environment, which the children inherit,
    /// running the generators (they keep their output in a cache) when set-up has not named them.
    /// </summary>
    public static void ProvideGeneratedContent()
    {
        Environment.SetEnvironmentVariable(Desktop.AppStartup.ModelsDirectoryVariable, ModelsDirectory);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(AudioVariable)))
        {
            var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(RepositoryContent.Folder, "audio", "generate.sh"));
            using var process = Process.Start(start)!;
            _ = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var dir = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (process.ExitCode == 0 && Directory.Exists(dir)) Environment.SetEnvironmentVariable(AudioVariable, dir);
            else Console.Error.WriteLine("the app's sound could not be generated; the app runs silent in this run");
        }
    }

    /// <summary>A start for "dotnet ARGS" with both outputs redirected.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in arguments) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Deletes a temporary folder; a leftover is harmless.</summary>
    public static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
