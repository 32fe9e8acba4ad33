namespace VideoLibrary.Engine.UI;

/// <summary>Breaks text into lines: at line feeds always, and when wrapping at spaces to fit a width (a word too long for a line is cut).</summary>
internal static class TextWrapper
{
    public static void Wrap(string text, float fontSize, float maxWidth, bool wrap, IFontMetrics metrics, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            var p = paragraph.TrimEnd('\r');
            if (!wrap || maxWidth <= 0 || metrics.MeasureWidth(p, fontSize) <= maxWidth)
            {
                lines.Add(p);
                continue;
            }

            var current = "";
            foreach (var word in p.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (metrics.MeasureWidth(candidate, fontSize) <= maxWidth)
                {
                    current = candidate;
                    continue;
                }

                if (current.Length > 0) lines.Add(current);
                current = word;
                while (current.Length > 1 && metrics.MeasureWidth(current, fontSize) > maxWidth)
                {
                    int fit = 1;
                    while (fit < current.Length && metrics.MeasureWidth(current.AsSpan(0, fit + 1), fontSize) <= maxWidth) fit++;
                    lines.Add(current[..fit]);
                    current = current[fit..];
                }
            }

            lines.Add(current);
        }
    }

    /// <summary>
    /// Keeps at most <paramref name="maxLines"/> lines; when some are dropped, the last kept line ends in
    /// an ellipsis, shortened until it fits <paramref name="maxWidth"/> (no limit when it is 0 or less).
    /// </summary>
    public static void Truncate(List<string> lines, int maxLines, float fontSize, float maxWidth, IFontMetrics metrics)
    {
        if (maxLines <= 0 || lines.Count <= maxLines) return;
        lines.RemoveRange(maxLines, lines.Count - maxLines);
        string last = lines[maxLines - 1].TrimEnd();
        while (last.Length > 0 && maxWidth > 0 && metrics.MeasureWidth(last + Ellipsis, fontSize) > maxWidth) last = last[..^1].TrimEnd();
        lines[maxLines - 1] = last + Ellipsis;
    }

    private const string Ellipsis = "\u2026";
}
