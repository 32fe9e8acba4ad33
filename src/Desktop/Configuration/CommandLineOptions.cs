using System.Globalization;

namespace VideoLibrary.Desktop.Configuration;

/// <summary>
/// The desktop app's command line. Options take their value as the next argument or after '='
/// (<c>--frames 60</c> or <c>--frames=60</c>).
/// </summary>
public sealed class CommandLineOptions
{
    /// <summary>The window width used when none is given.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>The window height used when none is given.</summary>
    public const int DefaultHeight = 720;

    /// <summary>The text printed for --help.</summary>
    public const string Usage =
        """
        Usage: VideoLibrary [options]        (./run.sh passes its arguments on)

          --data-dir DIR     keep favourites, resume positions, settings and log.txt in DIR
                             (default: $XDG_DATA_HOME/video-library or ~/.local/share/video-library)
          --width W          window width in pixels (default 1280)
          --height H         window height in pixels (default 720)
          --frames N         quit after N frames
          --seconds S        quit after S seconds of app time
          --fixed-step       advance the app clock by exactly 1/60 s every frame
          --screenshot FILE  save the last frame as a PNG file before quitting
          --script FILE      run the input steps in FILE
          --stats FILE       write every frame's time, split into update, draw, upload, capture
                             and present, with the longest frames, to FILE when the app ends
          --content DIR      read scenes and assets from DIR (default: the content beside the app)
          --api-base URL     talk to the video service at URL; it needs an access token from
                             VIDEO_LIBRARY_TOKEN or --token-file, without one no request is sent
          --token-file FILE  read the service access token from the first line of FILE
          --folder NAME      show the videos of the service folder NAME
          --library DIR      serve the generated library in DIR from the embedded service
          --own-folder DIR   serve the video files in DIR from the embedded service
          --camera SOURCE    use a video file, a picture or a libvlc address, looped, as the QR
                             scanner's camera instead of this computer's
          --audio-out FILE   also write the app's mixed sound to FILE (a WAV file)
          --mute             start with the sound muted (M mutes and unmutes while running)
          --volume PERCENT   the master volume of music, effects, voices and videos (default 100)
          --no-sound-device  play no sound on the sound device (the mix still runs)
          --help             print this text and quit

        With no token and no service address (on the command line, in the environment or in
        settings.json), the app starts its own service on this machine and serves the sample
        library, or the library of --library or --own-folder.
        """;

    /// <summary>The data directory given on the command line, or null for the default one.</summary>
    public string? DataDirectory { get; private init; }

    /// <summary>The window width in pixels.</summary>
    public int Width { get; private init; } = DefaultWidth;

    /// <summary>The window height in pixels.</summary>
    public int Height { get; private init; } = DefaultHeight;

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; private init; }

    /// <summary>Quit after this many seconds of app time; null runs until the window is closed.</summary>
    public double? Seconds { get; private init; }

    /// <summary>Every frame advances the app clock by exactly <see cref="FixedStepSeconds"/>.</summary>
    public bool FixedStep { get; private init; }

    /// <summary>The full path of the PNG file to write from the last frame, or null.</summary>
    public string? ScreenshotPath { get; private init; }

    /// <summary>The folder of authored content to use instead of the one shipped with the app, or null.</summary>
    public string? ContentDirectory { get; private init; }

    /// <summary>The video service's base address, or null.</summary>
    public string? ApiBase { get; private init; }

    /// <summary>A file holding the access token, or null.</summary>
    public string? TokenFile { get; private init; }

    /// <summary>The service folder to show, or null for the configured default.</summary>
    public string? Folder { get; private init; }

    /// <summary>A generated library for the embedded service, or null.</summary>
    public string? LibraryDirectory { get; private init; }

    /// <summary>A folder of the user's own videos for the embedded service, or null.</summary>
    public string? OwnFolder { get; private init; }

    /// <summary>The scanner's stand-in camera: a file (made absolute) or a libvlc address; null for the real camera.</summary>
    public string? Camera { get; private init; }

    /// <summary>The full path of the frame-time report to write when the run ends, or null.</summary>
    public string? StatsPath { get; private init; }

    /// <summary>The full path of a file of input steps, or null.</summary>
    public string? ScriptPath { get; private init; }

    /// <summary>A WAV file to write the mixed sound to, or null.</summary>
    public string? AudioOutPath { get; private init; }

    /// <summary>Start muted.</summary>
    public bool Mute { get; private init; }

    /// <summary>The master volume, 0 to 1.</summary>
    public float Volume { get; private init; } = 1f;

    /// <summary>Leave the sound device closed.</summary>
    public bool NoSoundDevice { get; private init; }

    /// <summary>--help was given: print <see cref="Usage"/> and do nothing else.</summary>
    public bool ShowHelp { get; private init; }

    /// <summary>The length of one frame with <see cref="FixedStep"/>.</summary>
    public static float FixedStepSeconds => 1f / 60f;

    /// <summary>Reads <paramref name="args"/>; throws <see cref="CommandLineException"/> for anything it cannot use.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        string? dataDirectory = null, screenshot = null, script = null, content = null, stats = null;
        string? apiBase = null, tokenFile = null, folder = null, library = null, ownFolder = null, camera = null;
        int width = DefaultWidth, height = DefaultHeight;
        int? frames = null;
        double? seconds = null;
        bool fixedStep = false, help = false, mute = false, noSoundDevice = false;
        string? audioOut = null;
        float volume = 1f;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    NoValue(name, inlineValue);
                    help = true;
                    break;
                case "--fixed-step":
                    NoValue(name, inlineValue);
                    fixedStep = true;
                    break;
                case "--mute":
                    NoValue(name, inlineValue);
                    mute = true;
                    break;
                case "--no-sound-device":
                    NoValue(name, inlineValue);
                    noSoundDevice = true;
                    break;
                case "--audio-out":
                    audioOut = FullPath(name, Value(args, ref i, name, inlineValue));
                    if (!audioOut.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                    {
                        throw new CommandLineException($"--audio-out needs a file name ending in .wav, not '{audioOut}'");
                    }

                    break;
                case "--volume":
                    volume = Percent(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--data-dir":
                    dataDirectory = FullPath(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--screenshot":
                    screenshot = FullPath(name, Value(args, ref i, name, inlineValue));
                    if (!screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        throw new CommandLineException($"--screenshot needs a file name ending in .png, not '{screenshot}'");
                    }

                    break;
                case "--script":
                    script = FullPath(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--stats":
                    stats = FullPath(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--content":
                    content = FullPath(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--api-base":
                    apiBase = Value(args, ref i, name, inlineValue);
                    break;
                case "--token-file":
                    tokenFile = FullPath(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--folder":
                    folder = Value(args, ref i, name, inlineValue);
                    break;
                case "--library":
                    library = FullPath(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--own-folder":
                    ownFolder = FullPath(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--camera":
                    camera = CameraSource(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--frames":
                    frames = PositiveInt(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--width":
                    width = PositiveInt(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--height":
                    height = PositiveInt(name, Value(args, ref i, name, inlineValue));
                    break;
                case "--seconds":
                    seconds = PositiveSeconds(name, Value(args, ref i, name, inlineValue));
                    break;
                default:
                    throw new CommandLineException(arg.StartsWith('-')
                        ? $"unknown option '{arg}'"
                        : $"unexpected argument '{arg}': the app takes options only");
            }
        }

        return new CommandLineOptions
        {
            DataDirectory = dataDirectory,
            Width = width,
            Height = height,
            Frames = frames,
            Seconds = seconds,
            FixedStep = fixedStep,
            ScreenshotPath = screenshot,
            ScriptPath = script,
            StatsPath = stats,
            ContentDirectory = content,
            ApiBase = apiBase,
            TokenFile = tokenFile,
            Folder = folder,
            LibraryDirectory = library,
            OwnFolder = ownFolder,
            Camera = camera,
            ShowHelp = help,
            AudioOutPath = audioOut,
            Mute = mute,
            Volume = volume,
            NoSoundDevice = noSoundDevice,
        };
    }

    private static void NoValue(string name, string? inlineValue)
    {
        if (inlineValue is not null) throw new CommandLineException($"{name} takes no value");
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inlineValue)
    {
        if (inlineValue is not null)
        {
            if (inlineValue.Length == 0) throw new CommandLineException($"{name} needs a value");
            return inlineValue;
        }

        // An option name right after another one means the value was forgotten, not that it starts with "--".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            throw new CommandLineException($"{name} needs a value");
        }

        i++;
        return args[i];
    }

    private static string FullPath(string name, string value)
    {
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new CommandLineException($"{name}: '{value}' is not a usable path", e);
        }
    }

    private static string CameraSource(string name, string value) =>
        Cameras.CameraSettings.IsAddress(value) ? value : FullPath(name, value);

    private static int PositiveInt(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            throw new CommandLineException($"{name} needs a whole number of at least 1, not '{value}'");
        }

        return n;
    }

    private static float Percent(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 100)
        {
            throw new CommandLineException($"{name} needs a whole number from 0 to 100, not '{value}'");
        }

        return n / 100f;
    }

    private static double PositiveSeconds(string name, string value)
    {
        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !(s > 0) || double.IsInfinity(s))
        {
            throw new CommandLineException($"{name} needs a number of seconds above 0, not '{value}'");
        }

        return s;
    }
}
