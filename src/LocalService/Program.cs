/*
 * Runs the video service as a console program. Main parses the command line, loads or builds a
 * library, settles the bearer token, starts the service and then waits for Ctrl+C or SIGTERM. The
 * order matters: the log level needs the parsed arguments, the service needs the library and
 * token, and the address is known only after the start. The exit code is 0 after help or a
 * requested stop, 1 for an expected failure while loading or running, and 2 for a bad command
 * line.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService;

/// <summary>Runs the embedded service on its own: <c>dotnet run --project src/LocalService -- --library DIR --port P --token-file F</c>.</summary>
internal static class Program
{
    /// <summary>
    /// Printed to standard output for --help and to standard error after a parse failure. Nothing
    /// ties it to the switch in Parse, so a new option must be added to both.
    /// </summary>
    private const string Usage = """
        Usage: VideoLibrary.LocalService [options]
          --library DIR        serve the library in DIR (DIR/manifest.json and its media)
          --own-folder DIR     build a library from the video files in DIR (needs ffmpeg)
          --scale N            serve N synthetic videos sharing the media of --library (or of the sample)
          --folder-name NAME   name of the main folder for --own-folder and --scale (default "Sample Library")
          --cache DIR          cache for --own-folder (default under the user's cache directory)
          --port P             loopback port, 0 for any free one (default 0)
          --token-file F       the bearer token; a new random one is written there if F does not exist
          --address-file F     write the base address to F once listening
          --write-manifest F   write the manifest being served to F
          --quiet              log warnings only
        Without --library or --own-folder the sample library is served: the one VIDEO_LIBRARY_SAMPLE_DIR
        names, or the one content/library/generate.sh made, else the sample manifest with placeholder media.
        """;

    private static async Task<int> Main(string[] args)
    {
        Arguments parsed;
        try
        {
            parsed = Arguments.Parse(args);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            await Console.Error.WriteLineAsync(Usage);
            return 2;
        }

        // Tested only after the whole line has parsed, so "--help --bogus" still ends as an error
        // with code 2.
        if (parsed.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        using var loggerFactory = LoggerFactory.Create(logging => logging
            .AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss ";
            })
            .SetMinimumLevel(parsed.Quiet ? LogLevel.Warning : LogLevel.Information));
        var logger = loggerFactory.CreateLogger("VideoLibrary.LocalService");

        try
        {
            var library = await LoadLibraryAsync(parsed, logger);
            // Written before the token is settled and the service starts, so the manifest is saved
            // even when a later step fails.
            if (parsed.WriteManifest is { } manifestPath)
            {
                await library.ToManifest().SaveAsync(manifestPath);
            }

            var token = await ReadOrCreateTokenAsync(parsed.TokenFile);
            // Declared inside the try, so the service is disposed before Main returns or a catch
            // below runs, and while the logger factory it uses is still alive.
            await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions
            {
                Library = library,
                Token = token,
                Port = parsed.Port,
                LoggerFactory = loggerFactory,
            });

            var address = service.BaseAddress.ToString().TrimEnd('/');
            Console.WriteLine("Local video service listening on " + address);
            if (parsed.TokenFile is null)
            {
                Console.WriteLine("No --token-file given: this run's token was made at random and is not shown.");
            }

            // With port 0 the number exists only once the socket is bound, so this has to follow
            // the start.
            if (parsed.AddressFile is { } addressFile)
            {
                await File.WriteAllTextAsync(addressFile, address + "\n");
            }

            await WaitForShutdownAsync();
            logger.LogInformation("Stopping");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Only the exception kinds in the filter end here, as one line without a stack trace;
            // others escape Main unhandled.
            logger.LogError("{Message}", e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Picks the source in order: own folder, then --library, then the sample. The early return
    /// passes over Scale, which is sound because Parse refuses the two together.
    /// </summary>
    private static async Task<MediaLibrary> LoadLibraryAsync(Arguments args, ILogger logger)
    {
        if (args.OwnFolder is { } ownFolder)
        {
            return await OwnFolderLibrary.BuildAsync(ownFolder, args.Cache, args.FolderName, logger);
        }

        MediaLibrary library;
        if (args.Library is { } directory)
        {
            library = await MediaLibrary.LoadAsync(directory);
        }
        else
        {
            library = await SampleLibrary.LoadAsync(AppContext.BaseDirectory);
            if (library.Directory is null)
            {
                logger.LogWarning("The sample media are not generated (run content/library/generate.sh): serving placeholders");
            }
        }

        // Zero is a real count, giving an empty main folder; only null means no scaling. The
        // loaded library acts as the template, and its directory goes along because the synthetic
        // entries reuse its media: with two usable videos, --scale 5 uses them as 0, 1, 0, 1, 0.
        return args.Scale is { } count
            ? MediaLibrary.FromManifest(SyntheticLibrary.CreateManifest(count, library.ToManifest(), args.FolderName), library.Directory)
            : library;
    }

    /// <summary>
    /// Returns null without a path, which leaves the service to make its own token. An existing
    /// file is only read, never replaced, even when its content is refused.
    /// </summary>
    private static async Task<string?> ReadOrCreateTokenAsync(string? path)
    {
        if (path is null)
        {
            return null;
        }

        if (File.Exists(path))
        {
            // The first line is the token; whatever follows it is not part of it.
            var text = await File.ReadAllTextAsync(path);
            var end = text.IndexOfAny(['\r', '\n']);
            // A file without a line break is taken whole. For "abc \r\nnote", end is 4 and
            // trimming "abc " leaves "abc".
            var token = (end < 0 ? text : text[..end]).Trim();
            if (token.Length == 0)
            {
                throw new InvalidDataException($"The first line of the token file {path} is empty.");
            }

            // Accepts only '!' to '~', so non-ASCII characters are refused too; the token has to
            // travel in an HTTP header.
            if (token.Any(c => c <= ' ' || c > '~'))
            {
                throw new InvalidDataException($"The token in {path} holds a space or a control character.");
            }

            return token;
        }

        // 24 random bytes become 48 lowercase hex digits, which pass the checks above on the next
        // run.
        var created = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        // CreateNew throws an IOException if the file has appeared since the check above, rather
        // than overwriting another token.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the test.
        if (!OperatingSystem.IsWindows())
        {
            // The token is a secret: readable by its owner only.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        // No byte order mark, so other programs reading the file see just the token. The block
        // closes the file before the token is returned, so it is complete before the service
        // starts.
        await using (var writer = new StreamWriter(path, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false), options))
        {
            await writer.WriteLineAsync(created);
        }

        return created;
    }

    /// <summary>
    /// Needed because the service's own host lifetime ignores signals. The handlers exist only from
    /// this call on; an earlier signal has its default effect.
    /// </summary>
    private static Task WaitForShutdownAsync()
    {
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive so that Main can dispose the
            // service. TrySetResult tolerates a repeated signal.
            e.Cancel = true;
            stop.TrySetResult();
        };

        // Kept alive by the closure until the process ends.
        var registration = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });
        // The closure keeps the registration referenced; if it were collected, its finalizer would
        // remove the handler. Main resumes only after it is disposed.
        return stop.Task.ContinueWith(_ => registration.Dispose(), TaskScheduler.Default);
    }

    private sealed record Arguments
    {
        public string? Library { get; init; }

        public string? OwnFolder { get; init; }

        public int? Scale { get; init; }

        public string FolderName { get; init; } = SampleLibrary.MainFolderName;

        public string? Cache { get; init; }

        public int Port { get; init; }

        public string? TokenFile { get; init; }

        public string? AddressFile { get; init; }

        public string? WriteManifest { get; init; }

        public bool Quiet { get; init; }

        public bool Help { get; init; }

        /// <summary>
        /// Options may come in any order, and a repeated one takes its last value. Bad input throws
        /// ArgumentException, which Main turns into the usage text.
        /// </summary>
        public static Arguments Parse(string[] args)
        {
            var parsed = new Arguments();
            for (var i = 0; i < args.Length; i++)
            {
                // Advances the loop's own index, so the loop then steps past the value: in "--port
                // 8080 --quiet", i goes from 0 to 1 here and to 2 next. The following argument is
                // taken whatever it looks like.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                int Number(int min, int max)
                {
                    // Read before Value moves the index, so the error names the option and not its
                    // value.
                    var name = args[i];
                    var text = Value();
                    // NumberStyles.None allows digits only, so "-1", "+5" and " 80" fail; both
                    // bounds are included.
                    return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                        ? n
                        : throw new ArgumentException($"{name} takes a number from {min} to {max}, not \"{text}\".");
                }

                parsed = args[i] switch
                {
                    "--library" => parsed with { Library = Value() },
                    "--own-folder" => parsed with { OwnFolder = Value() },
                    "--scale" => parsed with { Scale = Number(0, SyntheticLibrary.MaxCount) },
                    "--folder-name" => parsed with { FolderName = Value() },
                    "--cache" => parsed with { Cache = Value() },
                    "--port" => parsed with { Port = Number(0, 65535) },
                    "--token-file" => parsed with { TokenFile = Value() },
                    "--address-file" => parsed with { AddressFile = Value() },
                    "--write-manifest" => parsed with { WriteManifest = Value() },
                    "--quiet" => parsed with { Quiet = true },
                    "--help" or "-h" => parsed with { Help = true },
                    _ => throw new ArgumentException($"Unknown option \"{args[i]}\"."),
                };
            }

            // Checked after the loop because the options can come in either order.
            if (parsed.OwnFolder is not null && (parsed.Library is not null || parsed.Scale is not null))
            {
                throw new ArgumentException("--own-folder cannot be combined with --library or --scale.");
            }

            return parsed;
        }
    }
}
