using System.Diagnostics;
using System.Text.Json;

namespace VideoLibrary.Desktop.Tests.Cameras;

/// <summary>
/// The scanner's generated test feed (content/qr-feed/generate.sh): the directory test.sh exported, or
/// the generator run once for this test run (it finds its cached output again in a moment).
/// </summary>
public sealed class QrTestFeed
{
    private static readonly TimeSpan GenerateBound = TimeSpan.FromMinutes(5);
    private static readonly Lazy<QrTestFeed> Shared = new(Locate);

    private QrTestFeed(string directory)
    {
        Directory = directory;
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(directory, "feed.json")));
        var segments = new List<(string, string?)>();
        foreach (var segment in json.RootElement.GetProperty("segments").EnumerateArray())
        {
            segments.Add((segment.GetProperty("name").GetString()!, segment.TryGetProperty("text", out var text) ? text.GetString() : null));
        }

        Segments = segments;
    }

    public static QrTestFeed Instance => Shared.Value;

    public string Directory { get; }

    /// <summary>The looped video of every segment.</summary>
    public string Video => Path.Combine(Directory, "feed.mp4");

    /// <summary>Each segment's name and code text (null: no code), in feed order.</summary>
    public IReadOnlyList<(string Name, string? Text)> Segments { get; }

    /// <summary>The video IDs the feed's links carry.</summary>
    public IReadOnlyList<int> VideoIds => Segments
        .Where(s => s.Text is not null && s.Text.Contains("vimeo.com/", StringComparison.Ordinal))
        .Select(s => int.Parse(s.Text![(s.Text!.LastIndexOf('/') + 1)..], System.Globalization.CultureInfo.InvariantCulture))
        .ToArray();

    /// <summary>The middle frame of a segment as a PNG file.</summary>
    public string Still(string name) => Path.Combine(Directory, "stills", name + ".png");

    public string? TextOf(string name) => Segments.First(s => s.Name == name).Text;

    private static QrTestFeed Locate()
    {
        var exported = Environment.GetEnvironmentVariable("VIDEO_LIBRARY_QR_FEED_DIR");
        if (!string.IsNullOrEmpty(exported) && File.Exists(Path.Combine(exported, ".complete"))) return new QrTestFeed(exported);

        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "content", "qr-feed", "generate.sh"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException("content/qr-feed/generate.sh was not found above the test's folder");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(root.FullName, "content", "qr-feed", "generate.sh"));
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(GenerateBound)) throw new TimeoutException("the QR test feed generator did not finish");
        if (process.ExitCode != 0) throw new InvalidOperationException($"the QR test feed generator failed: {error.GetAwaiter().GetResult()}");
        string last = output.GetAwaiter().GetResult().TrimEnd().Split('\n')[^1];
        return new QrTestFeed(last);
    }
}
