/*
 * Turns a directory of video files into a library: FindVideoFiles lists them, PrepareAsync fills
 * one cache directory per file, and BuildAsync settles the ids, saves the manifest and loads the
 * library from the cache. A .done file, written last, marks a cache directory as complete, and
 * later scans then read its stored probe instead of running the tools. Files are prepared in
 * parallel, each writing to its own result slot, and the steps after that run in file order. An
 * InvalidOperationException skips one file; other exceptions end the build.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace VideoLibrary.LocalService.Library;

/// <summary>
/// Builds a library from a directory of the user's own video files: ffprobe reads each file's
/// length and size, ffmpeg makes the thumbnails and the smaller renditions. The results are cached
/// per file (keyed by its path, size and change time), so a second start only probes new files.
/// The originals are linked, never copied or changed.
/// </summary>
public static class OwnFolderLibrary
{
    /// <summary>
    /// Entries keep the leading dot because Path.GetExtension returns it; ".MP4" matches too.
    /// </summary>
    private static readonly HashSet<string> VideoExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".mp4", ".m4v", ".mov", ".mkv", ".webm", ".avi",
    };

    /// <summary>
    /// Only heights below the source's are made: a 1080 source gets both, a 720 source gets 360, a
    /// 360 source none.
    /// </summary>
    private static readonly int[] SmallerHeights = [720, 360];

    /// <summary>The default cache directory for <paramref name="sourceDirectory"/>.</summary>
    public static string DefaultCacheDirectory(string sourceDirectory) =>
        Path.Combine(Path.GetDirectoryName(SampleLibrary.CacheRoot)!, "own-folder", Hash(Path.GetFullPath(sourceDirectory)));

    /// <summary>
    /// Scans <paramref name="sourceDirectory"/> (with subdirectories; their names become tags) and
    /// returns a library of one folder named <paramref name="folderName"/> plus an empty "Rough cuts".
    /// A file ffprobe cannot read is skipped with a warning.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The source directory does not exist.</exception>
    public static async Task<MediaLibrary> BuildAsync(
        string sourceDirectory,
        string? cacheDirectory = null,
        string folderName = SampleLibrary.MainFolderName,
        ILogger? logger = null,
        CancellationToken cancellationToken = default)
    {
        var source = Path.GetFullPath(sourceDirectory);
        if (!Directory.Exists(source))
        {
            throw new DirectoryNotFoundException($"The folder \"{sourceDirectory}\" does not exist.");
        }

        var cache = Path.GetFullPath(cacheDirectory ?? DefaultCacheDirectory(source));
        Directory.CreateDirectory(Path.Combine(cache, "media"));
        var files = FindVideoFiles(source);

        // One slot per file, left null when the file is skipped, so the order does not depend on
        // which task ends first.
        var results = new LibraryManifest.Video?[files.Length];
        var ids = new HashSet<int>();
        // Half the processors, but at least one: 8 give 4, and 1 would give 0 without the Max.
        // ffmpeg runs several threads of its own.
        await Parallel.ForAsync(
            0,
            files.Length,
            new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2), CancellationToken = cancellationToken },
            async (i, token) =>
            {
                try
                {
                    results[i] = await PrepareAsync(source, files[i], cache, token);
                }
                catch (InvalidOperationException e)
                {
                    logger?.LogWarning("Skipping {File}: {Reason}", Path.GetRelativePath(source, files[i]), e.Message);
                }
            });

        var videos = new List<LibraryManifest.Video>();
        foreach (var video in results)
        {
            if (video is null)
            {
                continue;
            }

            // Ids come from a hash so that favourites and resume points survive a rescan; the rare
            // clash moves to the next free number.
            var id = video.Id;
            // Two files that hash to 7 get 7 and 8, the first in path order keeping 7. Hashed ids
            // are odd, so the first step up lands on an even number that only an earlier clash can
            // have taken. After int.MaxValue the search wraps to 1, which keeps ids positive.
            while (!ids.Add(id))
            {
                id = id == int.MaxValue ? 1 : id + 1;
            }

            videos.Add(video with { Id = id });
        }

        // With no videos there is no earliest time to take, so the folders get the Unix epoch.
        var created = videos.Count == 0 ? DateTimeOffset.UnixEpoch : videos.Min(v => v.CreatedTime);
        var manifest = new LibraryManifest
        {
            Folders =
            [
                new() { Id = 1, Name = folderName, CreatedTime = created },
                new() { Id = 2, Name = "Rough cuts", CreatedTime = created },
            ],
            Videos = videos,
        };
        // Saved before the load below, which is given only the cache directory and the list of
        // originals.
        await manifest.SaveAsync(Path.Combine(cache, LibraryManifest.FileName), cancellationToken);
        logger?.LogInformation("Own folder: {Count} videos from {Source}, media cached in {Cache}", videos.Count, source, cache);
        // The originals stay where they are; the library may serve them, and nothing else outside its cache.
        return await MediaLibrary.LoadAsync(cache, files, cancellationToken);
    }

    /// <summary>
    /// The video files under <paramref name="source"/>, sorted. Links to directories are followed
    /// only into places not seen yet, so a link back up the tree cannot loop, and a file reached by
    /// two ways (a link to it, a linked directory) is listed once, by the first way found (nearer the
    /// top first, then in name order).
    /// </summary>
    public static string[] FindVideoFiles(string source)
    {
        var seenDirectories = new HashSet<string>(StringComparer.Ordinal);
        var seenFiles = new HashSet<string>(StringComparer.Ordinal);
        var found = new List<string>();
        // A queue makes the search go level by level, which is what lets the way nearest the top
        // win.
        var pending = new Queue<string>();
        pending.Enqueue(source);
        while (pending.TryDequeue(out var directory))
        {
            // Real paths serve only for comparison; the path as found is what gets searched and
            // listed, so names and tags follow the link's place in the tree. A path that is
            // missing or loops gives null and is passed over.
            if (RealPath.Of(directory) is not { } realDirectory || !seenDirectories.Add(realDirectory))
            {
                continue;
            }

            string[] entries;
            try
            {
                entries = Directory.GetFileSystemEntries(directory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable directory is left out and the rest of the tree is still searched.
                continue;
            }

            // The system promises no order, and the order here decides which of two ways to a file
            // is kept.
            Array.Sort(entries, StringComparer.Ordinal);
            foreach (var entry in entries)
            {
                // Tested first, so a directory named "clip.mp4" is searched and not taken for a
                // video.
                if (Directory.Exists(entry))
                {
                    pending.Enqueue(entry);
                }
                else if (VideoExtensions.Contains(Path.GetExtension(entry)) && File.Exists(entry)
                    && RealPath.Of(entry) is { } realFile && seenFiles.Add(realFile))
                {
                    found.Add(entry);
                }
            }
        }

        // The search found files level by level; sorting by path gives the order that BuildAsync
        // relies on when ids clash.
        found.Sort(StringComparer.Ordinal);
        return [.. found];
    }

    /// <summary>
    /// Builds one file's manifest entry, running the tools only when its cache directory is not
    /// complete. The Id is a proposal that BuildAsync may move.
    /// </summary>
    private static async Task<LibraryManifest.Video> PrepareAsync(string source, string file, string cache, CancellationToken cancellationToken)
    {
        var info = new FileInfo(file);
        var relative = Path.GetRelativePath(source, file);
        // A change of path, length or change time gives a new key, and so a new directory with
        // fresh media.
        var key = Hash(string.Create(CultureInfo.InvariantCulture, $"{relative}|{info.Length}|{info.LastWriteTimeUtc.Ticks}"));
        var mediaDir = "media/" + key;
        var directory = Path.Combine(cache, "media", key);
        var probePath = Path.Combine(directory, "probe.json");
        var done = Path.Combine(directory, ".done");

        Probe probe;
        if (File.Exists(done))
        {
            probe = JsonSerializer.Deserialize<Probe>(await File.ReadAllTextAsync(probePath, cancellationToken))
                ?? throw new InvalidOperationException("its cached probe is empty");
        }
        else
        {
            Directory.CreateDirectory(directory);
            try
            {
                // The probe comes first because the thumbnails need its duration and the
                // renditions its size.
                probe = await ProbeAsync(file, cancellationToken);
                await MakeThumbnailsAsync(file, directory, probe, cancellationToken);
                await MakeRenditionsAsync(file, directory, probe, cancellationToken);
            }
            catch (InvalidOperationException)
            {
                // Nothing half-made stays behind; the next scan tries the file again.
                Directory.Delete(directory, recursive: true);
                throw;
            }

            var link = Path.Combine(directory, "source" + Path.GetExtension(file).ToLowerInvariant());
            // An attempt that stopped before .done may have left its link, and creating a link
            // over an existing one fails.
            if (File.Exists(link) || Directory.Exists(link))
            {
                File.Delete(link);
            }

            File.CreateSymbolicLink(link, file);
            await File.WriteAllTextAsync(probePath, JsonSerializer.Serialize(probe), cancellationToken);
            // Must stay last: a directory cut short by cancellation has no .done, so the next scan
            // makes it again and overwrites what is there.
            await File.WriteAllTextAsync(done, "", cancellationToken);
        }

        var files = new List<LibraryManifest.VideoFile>
        {
            new()
            {
                Quality = probe.Height >= 720 ? "hd" : "sd",
                Width = probe.Width,
                Height = probe.Height,
                Fps = probe.Fps,
                Path = mediaDir + "/source" + Path.GetExtension(file).ToLowerInvariant(),
                Type = MediaSource.ContentTypeOf(file),
            },
        };
        // Uses the same filter and EvenWidth as MakeRenditionsAsync, so the entries match the
        // renditions made; change both together.
        foreach (var height in SmallerHeights.Where(h => h < probe.Height))
        {
            files.Add(new()
            {
                Quality = height >= 720 ? "hd" : "sd",
                Width = EvenWidth(probe, height),
                Height = height,
                Fps = probe.Fps,
            });
        }

        // "Trips/Rome/a.mp4" gets the tags "trips", "rome" and "own"; a file at the top gets just
        // "own".
        var folders = Path.GetDirectoryName(relative)?.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries) ?? [];
        // The Id takes four hash bytes of the relative path, clears the sign bit and sets the
        // lowest bit, giving an odd number from 1 to int.MaxValue. Editing a file therefore keeps
        // its id, while renaming it changes the id. Duration is in whole seconds, with halves
        // going to the even number: 2.5 becomes 2.
        return new LibraryManifest.Video
        {
            Id = (int)(BitConverter.ToUInt32(SHA256.HashData(Encoding.UTF8.GetBytes(relative)), 0) & 0x7FFFFFFF) | 1,
            Folder = 1,
            Name = Path.GetFileNameWithoutExtension(file).Replace('_', ' '),
            Description = relative,
            Tags = [.. folders.Select(f => f.ToLowerInvariant()).Append("own")],
            CreatedTime = new DateTimeOffset(info.LastWriteTimeUtc, TimeSpan.Zero),
            Duration = (int)Math.Round(probe.Duration),
            MediaDir = mediaDir,
            Files = files,
        };
    }

    private static async Task<Probe> ProbeAsync(string file, CancellationToken cancellationToken)
    {
        var json = await MediaTools.RunAsync(
            "ffprobe",
            ["-v", "error", "-print_format", "json", "-show_format", "-show_streams", "-select_streams", "v:0", file],
            cancellationToken);
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        // An audio-only file ends here, and BuildAsync logs this message as the reason for
        // skipping it.
        if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
        {
            throw new InvalidOperationException("it has no video stream");
        }

        var stream = streams[0];
        // ffprobe writes the duration as a string; a missing or unreadable one counts as 0.
        var duration = root.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d)
            && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
        var fps = 24.0;
        // The rate is a fraction: "30000/1001" gives 29.97, while "0/0" fails the checks and
        // leaves 24.
        if (stream.TryGetProperty("avg_frame_rate", out var rate) && rate.GetString() is { } text && text.Split('/') is [var n, var m]
            && double.TryParse(n, CultureInfo.InvariantCulture, out var num) && double.TryParse(m, CultureInfo.InvariantCulture, out var den) && den > 0 && num > 0)
        {
            fps = Math.Round(num / den, 3);
        }

        return new Probe(duration, stream.GetProperty("width").GetInt32(), stream.GetProperty("height").GetInt32(), fps);
    }

    /// <summary>
    /// Makes every size in one ffmpeg run, so the video is opened and decoded once; split hands a
    /// copy of the frame to each size's chain.
    /// </summary>
    private static Task MakeThumbnailsAsync(string file, string directory, Probe probe, CancellationToken cancellationToken)
    {
        var sizes = PictureSizes.All;
        var graph = new StringBuilder("[0:v]split=" + sizes.Count.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < sizes.Count; i++)
        {
            graph.Append(CultureInfo.InvariantCulture, $"[s{i}]");
        }

        // Placed before -i, -ss seeks in the input instead of decoding up to that point. A 10 s
        // video is taken at 1 s, a 1.5 s one at 0.5 s, and an unknown length at 0.
        var arguments = new List<string> { "-v", "error", "-y", "-ss", Seconds(Math.Min(1, probe.Duration / 3)), "-i", file };
        for (var i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            // Scales until the box is covered, then crops the excess, so nothing is stretched or
            // padded: 1920x1080 for 100x75 becomes about 133x75 and loses its sides.
            graph.Append(CultureInfo.InvariantCulture, $";[s{i}]scale={w}:{h}:force_original_aspect_ratio=increase,crop={w}:{h}[t{i}]");
        }

        arguments.AddRange(["-filter_complex", graph.ToString()]);
        for (var i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            // Options apply to the output named after them, so each file repeats its own map,
            // frame count and quality.
            arguments.AddRange(["-map", $"[t{i}]", "-frames:v", "1", "-q:v", "4", Path.Combine(directory, string.Create(CultureInfo.InvariantCulture, $"thumb_{w}x{h}.jpg"))]);
        }

        return MediaTools.RunAsync("ffmpeg", arguments, cancellationToken);
    }

    private static async Task MakeRenditionsAsync(string file, string directory, Probe probe, CancellationToken cancellationToken)
    {
        foreach (var height in SmallerHeights.Where(h => h < probe.Height))
        {
            var output = Path.Combine(directory, height.ToString(CultureInfo.InvariantCulture) + "p.mp4");
            var partial = output + ".part.mp4";
            // The "?" makes audio optional, so a silent video still converts. yuv420p needs even
            // sizes, hence EvenWidth, and faststart puts the index at the front so playback can
            // begin before the whole file has arrived.
            await MediaTools.RunAsync(
                "ffmpeg",
                ["-v", "error", "-y", "-i", file, "-map", "0:v:0", "-map", "0:a:0?", "-vf", $"scale={EvenWidth(probe, height)}:{height}",
                 "-c:v", "libx264", "-preset", "veryfast", "-crf", "28", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "96k",
                 "-movflags", "+faststart", partial],
                cancellationToken);
            // Renamed only after ffmpeg succeeds, so the final name never holds a partly written
            // rendition.
            File.Move(partial, output, overwrite: true);
        }
    }

    /// <summary>
    /// Rounds half the width and doubles it, so the result is even: 1080x1920 at height 360 is
    /// 202.5 wide, halved and rounded to 101, giving 202.
    /// </summary>
    private static int EvenWidth(Probe probe, int height) =>
        probe.Height == 0 ? height * 16 / 9 : (int)Math.Round(probe.Width * (double)height / probe.Height / 2) * 2;

    /// <summary>
    /// The invariant culture keeps the decimal point that ffmpeg expects: a third of a second is
    /// "0.333".
    /// </summary>
    private static string Seconds(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    /// <summary>
    /// Stored as probe.json, so its property names are a file format: rename one and finished
    /// caches would load with that value at its default.
    /// </summary>
    private sealed record Probe(double Duration, int Width, int Height, double Fps);
}
