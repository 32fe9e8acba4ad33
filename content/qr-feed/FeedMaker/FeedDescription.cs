namespace VideoLibrary.QrFeed;

/// <summary>The feed's description, read from feed.json.</summary>
public sealed class FeedDescription
{
    public int Width { get; set; } = 640;

    public int Height { get; set; } = 360;

    public int Fps { get; set; } = 30;

    public int SegmentFrames { get; set; } = 45;

    public Segment[] Segments { get; set; } = [];

    /// <summary>One stretch of the feed: a card with a code on it, or the empty desk.</summary>
    public sealed class Segment
    {
        public string Name { get; set; } = "";

        /// <summary>The code's text; null shows no code.</summary>
        public string? Text { get; set; }

        public float Degrees { get; set; }

        public bool Inverted { get; set; }

        /// <summary>Grain added to every channel, as the largest step either way.</summary>
        public int Noise { get; set; }

        /// <summary>Radius in pixels of the box blur over the whole frame.</summary>
        public int Blur { get; set; }

        /// <summary>Which empty desk to draw without a code.</summary>
        public int Scene { get; set; }
    }
}
