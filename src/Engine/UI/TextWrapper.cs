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
}
