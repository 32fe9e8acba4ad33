/*
 * Turns note names and beat lengths into numbers: a pitch class from 0 to 11, a MIDI key from 0 to
 * 127, or a count of beats. Midi splits off the octave and leaves the letter and accidentals to
 * PitchClass, while ParseBeats hands text with a slash to TryFraction. Text they reject ends in a
 * FormatException that quotes the caller's context.
 */
using System.Globalization;

namespace VideoLibrary.MusicWriter;

/// <summary>Note names and lengths as the note data writes them: "C4" is MIDI 60, "F#5", "Bb3"; lengths in beats ("1", "0.5", "1.5", "3/4").</summary>
internal static class Notes
{
    public static int PitchClass(string name, string context)
    {
        if (name.Length == 0) throw new FormatException($"'{context}': a note name is missing");
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{context}': '{name}' is not a note name (C D E F G A B, then # or b)"),
        };
        for (int i = 1; i < name.Length; i++)
        {
            pc += name[i] switch
            {
                '#' => 1,
                'b' => -1,
                _ => throw new FormatException($"'{context}': '{name}' is not a note name"),
            };
        }

        // Adding 12 first keeps a flat C from going negative: Cb gives -1, then 11.
        return (pc + 12) % 12;
    }

    /// <summary>"C4" = 60 (octave 4 starts at middle C).</summary>
    public static int Midi(string name, string context)
    {
        // Scans back from the end over digits and minus signs, so C-1 splits into C and -1, which
        // gives MIDI 0.
        int digits = name.Length;
        while (digits > 0 && (char.IsAsciiDigit(name[digits - 1]) || name[digits - 1] == '-')) digits--;
        if (digits == name.Length || !int.TryParse(name[digits..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
        {
            throw new FormatException($"'{context}': '{name}' needs an octave (C4 is middle C)");
        }

        int note = (octave + 1) * 12 + PitchClass(name[..digits], context);
        // Cb wraps up to pitch class 11, an octave too high: Cb4 first gives 60 + 11 = 71, and
        // taking off 12 leaves 59.
        if (name[..digits].Length > 1 && name[1] == 'b' && PitchClass(name[..1], context) == 0) note -= 12; // Cb4 is B3
        if (note is < 0 or > 127) throw new FormatException($"'{context}': '{name}' is outside the MIDI range");
        return note;
    }

    public static double ParseBeats(string text, string context)
    {
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        double beats;
        bool ok = slash < 0
            ? double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out beats)
            : TryFraction(text, slash, out beats);
        // Signs, spaces and exponents do not parse; zero does, 0/4 included, and is turned away by
        // the second test.
        if (!ok || beats <= 0) throw new FormatException($"'{context}': '{text}' is not a length in beats (1, 0.5, 3/4)");
        return beats;
    }

    private static bool TryFraction(string text, int slash, out double beats)
    {
        beats = 0;
        // Both sides must be plain digits, so 3/ and 1/2/3 fail; b == 0 is refused before the
        // division.
        if (!int.TryParse(text[..slash], NumberStyles.None, CultureInfo.InvariantCulture, out int a) || !int.TryParse(text[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int b) || b == 0) return false;
        beats = (double)a / b;
        return true;
    }
}
