using System.Diagnostics;

namespace VideoLibrary.Desktop.Tests.Video;

/// <summary>
/// Small MP4 files made with ffmpeg once per test run, in a temporary directory: a moving test picture
/// (the timer and the moving bar make every picture different) with sound, a sound-only file, and a
/// file cut off in the middle.
/// </summary>
public sealed class VideoTestMedia : IAsyncLifetime
{
    /// <summary>Picture size of the clips.</summary>
    public const int Width = 320;

    /// <summary>Picture height of the clips.</summary>
    public const int Height = 180;

    /// <summary>Length of <see cref="ShortClip"/> in milliseconds.</summary>
    public const int ShortClipMs = 2000;

    /// <summary>Length of <see cref="LongClip"/> in milliseconds.</summary>
    public const int LongClipMs = 4000;

    private static readonly TimeSpan GenerateBound = TimeSpan.FromSeconds(60);

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "vl-video-tests-" + Guid.NewGuid().ToString("N"));

    public string ShortClip => Path.Combine(Directory, "short.mp4");

    public string LongClip => Path.Combine(Directory, "long.mp4");

    public string SoundOnly => Path.Combine(Directory, "sound.mp4");

    public string CutClip => Path.Combine(Directory, "cut.mp4");

    public async Task InitializeAsync()
    {
        System.IO.Directory.CreateDirectory(Directory);
        await Task.WhenAll(
            Clip(ShortClip, ShortClipMs),
            Clip(LongClip, LongClipMs),
            Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440", "-t", "2", "-c:a", "aac", "-movflags", "+faststart", SoundOnly));

        // The index at the front still promises four seconds; the data stops after about two.
        byte[] whole = await File.ReadAllBytesAsync(LongClip);
        await File.WriteAllBytesAsync(CutClip, whole.AsSpan(0, whole.Length * 55 / 100).ToArray());
    }

    public Task DisposeAsync()
    {
        try
        {
            System.IO.Directory.Delete(Directory, true);
        }
        catch (IOException)
        {
            // A player that is still closing may hold a file; the temporary directory is cleaned up later.
        }

        return Task.CompletedTask;
    }

    /// <summary>Every picture of <paramref name="clip"/> as ffmpeg decodes it, in BGRA rows of <see cref="Width"/> pixels.</summary>
    public static async Task<IReadOnlyList<byte[]>> ReferencePicturesAsync(string clip)
    {
        string raw = Path.Combine(Path.GetDirectoryName(clip)!, Path.GetFileNameWithoutExtension(clip) + ".bgra");
        await Ffmpeg("-i", clip, "-f", "rawvideo", "-pix_fmt", "bgra", raw);
        byte[] all = await File.ReadAllBytesAsync(raw);
        int size = Width * Height * 4;
        return Enumerable.Range(0, all.Length / size).Select(i => all.AsSpan(i * size, size).ToArray()).ToArray();
    }

    private static Task Clip(string path, int lengthMs) => Ffmpeg(
        "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate=25",
        "-f", "lavfi", "-i", "sine=frequency=440",
        "-t", (lengthMs / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "25",
        "-c:a", "aac", "-movflags", "+faststart", path);

    private static async Task Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(arguments)) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        using var bound = new CancellationTokenSource(GenerateBound);
        await process.WaitForExitAsync(bound.Token);
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {await errors}");
    }
}
