namespace VideoLibrary.LocalService.Library;

/// <summary>
/// Tiny real media (a 16x9 JPEG, an 8x8 PNG, a one-second 64x36 MP4) that every video of a library
/// built without files shares, so in-memory libraries of any size cost no disk and still decode.
/// </summary>
internal static class PlaceholderMedia
{
    public static readonly byte[] Picture = Read("picture.jpg");

    public static readonly byte[] PlayButton = Read("play-button.png");

    public static readonly byte[] Video = Read("video.mp4");

    /// <summary>An adaptive playlist with no segments: well-formed, plays nothing.</summary>
    public static readonly byte[] EmptyPlaylist = "#EXTM3U\n#EXT-X-VERSION:3\n#EXT-X-TARGETDURATION:1\n#EXT-X-PLAYLIST-TYPE:VOD\n#EXT-X-ENDLIST\n"u8.ToArray();

    /// <summary>A DASH manifest with an empty period: well-formed, plays nothing.</summary>
    public static readonly byte[] EmptyDashManifest = """
        <?xml version="1.0" encoding="utf-8"?>
        <MPD xmlns="urn:mpeg:dash:schema:mpd:2011" type="static" mediaPresentationDuration="PT0S" minBufferTime="PT1S" profiles="urn:mpeg:dash:profile:isoff-live:2011"><Period id="0" start="PT0S"/></MPD>

        """u8.ToArray();

    private static byte[] Read(string name)
    {
        using var stream = typeof(PlaceholderMedia).Assembly.GetManifestResourceStream("Placeholders/" + name)
            ?? throw new InvalidOperationException($"The placeholder {name} is not embedded.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
