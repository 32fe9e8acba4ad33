using System.Text.Json;
using VideoLibrary.QrFeed;

// Draws the stand-in camera's test feed: every frame as raw RGB24 on standard output (ffmpeg encodes it),
// and one still per segment as a PPM file in the folder given.
//   qr-feed-maker FEED.json STILLS-DIR > frames.rgb
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: qr-feed-maker FEED.json STILLS-DIR > frames.rgb");
    return 2;
}

var feed = JsonSerializer.Deserialize<FeedDescription>(File.ReadAllText(args[0]), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
    ?? throw new InvalidDataException($"{args[0]} holds no feed");
Directory.CreateDirectory(args[1]);
using var output = Console.OpenStandardOutput();
var painter = new FramePainter(feed.Width, feed.Height);
var frame = new byte[feed.Width * feed.Height * 3];
for (int s = 0; s < feed.Segments.Length; s++)
{
    var segment = feed.Segments[s];
    for (int f = 0; f < feed.SegmentFrames; f++)
    {
        painter.Paint(segment, s, f, feed.SegmentFrames, frame);
        output.Write(frame);
        if (f == feed.SegmentFrames / 2) FramePainter.WritePpm(Path.Combine(args[1], segment.Name + ".ppm"), frame, feed.Width, feed.Height);
    }
}

return 0;
