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

    /// <summary>
    /// The runtime settings ./run.sh starts the app with (scripts/app-environment: NAME=VALUE lines,
    /// "#" comments), so that a driver which starts the app as run.sh does measures what a user gets.
    /// </summary>
    public static IReadOnlyDictionary<string, string> RunShEnvironment { get; } = ReadEnvironmentFile(
        Path.Combine(Path.GetDirectoryName(RepositoryContent.Folder)!, "scripts", "app-environment"));

    /// <summary>
    /// Reads an "--app-env" option into <paramref name="into"/>: "NAME=VALUE" sets the variable for the
    /// app's runs, "NAME" alone leaves it unset (to measure without one of run.sh's settings).
    /// </summary>
    public static void AddAppEnvironment(IDictionary<string, string?> into, string option)
    {
        var pair = option.Split('=', 2);
        into[pair[0]] = pair.Length > 1 ? pair[1] : null;
    }

    /// <summary>run.sh's runtime settings with the drivers' "--app-env" options over them (null: unset).</summary>
    public static Dictionary<string, string?> AppEnvironment(IEnumerable<string> options)
    {
        var environment = RunShEnvironment.ToDictionary(e => e.Key, e => (string?)e.Value, StringComparer.Ordinal);
        foreach (var option in options) AddAppEnvironment(environment, option);
        return environment;
    }

    /// <summary>Sets (or, for a null value, removes) each variable of <paramref name="environment"/> in <paramref name="start"/>.</summary>
    public static void Apply(ProcessStartInfo start, IEnumerable<KeyValuePair<string, string?>> environment)
    {
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
    }

    /// <summary>How a run's environment reads in a driver's output: "NAME=VALUE ..." and "NAME unset" for the unset ones.</summary>
    public static string Describe(IEnumerable<KeyValuePair<string, string?>> environment) =>
        string.Join(" ", environment.Select(e => e.Value is null ? e.Key + " unset" : e.Key + "=" + e.Value)) is { Length: > 0 } text ? text : "the runtime's defaults";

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

    private static Dictionary<string, string> ReadEnvironmentFile(string path)
    {
        var environment = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return environment;
        foreach (var raw in File.ReadAllLines(path))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var pair = line.Split('=', 2);
            if (pair.Length == 2) environment[pair[0]] = pair[1];
        }

        return environment;
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
