namespace VideoLibrary.MusicWriter;

/// <summary>A chord symbol (root, quality, optional bass note) and how long it lasts, in beats.</summary>
internal sealed record Chord(int Root, int[] Intervals, int Bass, double Beats)
{
    private static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["6"] = [0, 4, 7, 9],
        ["m6"] = [0, 3, 7, 9],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["7sus4"] = [0, 5, 7, 10],
        ["add9"] = [0, 4, 7, 14],
        ["madd9"] = [0, 3, 7, 14],
        ["9"] = [0, 4, 7, 10, 14],
        ["maj9"] = [0, 4, 7, 11, 14],
        ["m9"] = [0, 3, 7, 10, 14],
        ["dim"] = [0, 3, 6],
        ["m7b5"] = [0, 3, 6, 10],
        ["aug"] = [0, 4, 8],
    };

    /// <summary>Reads "Am7", "Fmaj7/C", "G7sus4:2" (two beats; a whole 4/4 bar without the suffix).</summary>
    public static Chord Parse(string token)
    {
        double beats = 4;
        int colon = token.IndexOf(':', StringComparison.Ordinal);
        var symbol = token;
        if (colon >= 0)
        {
            beats = Notes.ParseBeats(token[(colon + 1)..], token);
            symbol = token[..colon];
        }

        int slash = symbol.IndexOf('/', StringComparison.Ordinal);
        string? bassName = null;
        if (slash >= 0)
        {
            bassName = symbol[(slash + 1)..];
            symbol = symbol[..slash];
        }

        int length = symbol.Length > 1 && symbol[1] is '#' or 'b' ? 2 : 1;
        int root = Notes.PitchClass(symbol[..length], token);
        var quality = symbol[length..];
        if (!Qualities.TryGetValue(quality, out var intervals)) throw new FormatException($"'{token}': unknown chord quality '{quality}' (known: {string.Join(", ", Qualities.Keys.Where(k => k.Length > 0))})");
        int bass = bassName is null ? root : Notes.PitchClass(bassName, token);
        return new Chord(root, intervals, bass, beats);
    }

    /// <summary>
    /// The chord's notes placed as close as they go around <paramref name="center"/> (a MIDI note), lowest
    /// first, so consecutive chords move by small steps instead of jumping.
    /// </summary>
    public int[] Voiced(int center)
    {
        var notes = new int[Intervals.Length];
        for (int i = 0; i < Intervals.Length; i++)
        {
            int pc = (Root + Intervals[i]) % 12;
            int note = center - 6 + ((pc - (center - 6)) % 12 + 12) % 12;
            notes[i] = note;
        }

        Array.Sort(notes);
        return notes.Distinct().ToArray();
    }

    /// <summary>The note of a bass degree ('1' root or slash bass, '3', '5', '7', '8' the octave) at or above <paramref name="low"/>.</summary>
    public int BassNote(char degree, int low)
    {
        int pc = degree switch
        {
            '1' => Bass,
            '3' => Root + Intervals[1],
            '5' => Root + (Intervals.Length > 2 ? Intervals[2] : 7),
            '7' => Root + (Intervals.Length > 3 ? Intervals[3] : 10),
            '8' => Bass,
            _ => throw new FormatException($"'{degree}' is not a bass degree (1, 3, 5, 7, 8)"),
        };
        int note = low + ((pc % 12) - low % 12 + 12) % 12;
        return degree == '8' ? note + 12 : note;
    }
}
