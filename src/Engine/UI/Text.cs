namespace VideoLibrary.Engine.UI;

/// <summary>
/// A text label. Lines are broken at line feeds and, with <see cref="Wrap"/>, at spaces to fit the
/// rectangle's width, measured with the host's <see cref="IFontMetrics"/>; the renderer draws
/// <see cref="Lines"/> so headless layout and the screen agree. Sizes are canvas units.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private List<string>? _lines;
    private string? _linesContent;
    private float _linesFontSize;
    private float _linesWidth;
    private bool _linesWrap;
    private int _linesMax;
    private IFontMetrics? _linesMetrics;

    /// <summary>The text shown.</summary>
    public string Content { get; set; } = "";

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set; } = 14f;

    /// <summary>Where the block of lines sits in the rectangle, and how each line is aligned.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether lines break at spaces to fit the width (otherwise they run past the edge).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The most lines shown; a longer text ends its last line in an ellipsis. 0 shows every line.</summary>
    public int MaxLines { get; set; }

    /// <summary>A factor on the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The font the renderer should use; empty for its default.</summary>
    public string FontName { get; set; } = "";

    /// <summary>The measuring service: the host's, or the fixed-pitch default.</summary>
    public IFontMetrics Metrics => Host.Services.Get<IFontMetrics>() ?? DefaultFontMetrics.Instance;

    /// <summary>The height of one line, spacing included.</summary>
    public float LineHeight => Metrics.LineHeight(FontSize) * LineSpacing;

    /// <summary>The lines as drawn at the rectangle's current width.</summary>
    public IReadOnlyList<string> Lines => GetLines(RectTransform.Rect.Width);

    /// <inheritdoc />
    public float MinWidth => 0f;

    /// <inheritdoc />
    public float PreferredWidth
    {
        get
        {
            float widest = 0f;
            foreach (var line in GetLines(0f)) widest = MathF.Max(widest, Metrics.MeasureWidth(line, FontSize));
            return widest;
        }
    }

    /// <inheritdoc />
    public float FlexibleWidth => -1f;

    /// <inheritdoc />
    public float MinHeight => 0f;

    /// <inheritdoc />
    public float PreferredHeight => Lines.Count * LineHeight;

    /// <inheritdoc />
    public float FlexibleHeight => -1f;

    /// <summary>The lines for a given width; 0 or less means no wrapping.</summary>
    public IReadOnlyList<string> GetLines(float width)
    {
        var metrics = Metrics;
        _lines ??= new List<string>();
        bool wrap = Wrap && width > 0;
        if (_linesContent != Content || _linesFontSize != FontSize || _linesWrap != wrap || (wrap && _linesWidth != width) || _linesMax != MaxLines || !ReferenceEquals(_linesMetrics, metrics))
        {
            TextWrapper.Wrap(Content, FontSize, width, wrap, metrics, _lines);
            TextWrapper.Truncate(_lines, MaxLines, FontSize, width, metrics);
            _linesMax = MaxLines;
            _linesContent = Content;
            _linesFontSize = FontSize;
            _linesWidth = width;
            _linesWrap = wrap;
            _linesMetrics = metrics;
        }

        return _lines;
    }
}
