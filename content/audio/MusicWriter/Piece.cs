/*
 * Reads a piece's text into a Piece for the arranger, or throws a FormatException. Parse strips
 * comments and splits each line into words, then Read sends them to a setting, Chord.Parse,
 * Part.Parse or PartLine.Parse, and the results collect in Parts and Chords. A part has to be
 * declared before the lines that say what it plays, whereas tempo and bars may stand anywhere,
 * because lengths are compared with the loop only after the last line. Malformed words are
 * reported with file and line number, length mismatches with the file name alone.
 */
using System.Globalization;

namespace VideoLibrary.MusicWriter;

/// <summary>
/// One looping piece as the note data describes it: tempo, loop length in 4/4 bars, parts (General
/// MIDI instruments), a chord progression, and per part what it plays over the chords (a held pad,
/// an arpeggio, a comping rhythm, a bass line) or as written notes (a melody, drum steps).
/// The file format is described in docs/audio.md.
/// </summary>
internal sealed class Piece
{
    public int Tempo { get; private set; } = 90;

    public int Bars { get; private set; } = 8;

    public List<Part> Parts { get; } = new();

    public List<Chord> Chords { get; } = new();

    /// <summary>
    /// Worked out from Bars on each read, so it is final only once the whole text has been read;
    /// the default 8 bars give 32 beats.
    /// </summary>
    public double Beats => Bars * 4.0;

    public static Piece Parse(string text, string fileName)
    {
        var piece = new Piece();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            // A comment starts with '#' at the start of a line or after a space; F#5 is a note.
            for (int i = 0; i < line.Length; i++)
            {
                if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
                {
                    line = line[..i];
                    break;
                }
            }

            // '\r' is a separator here because splitting on '\n' leaves it at the end of lines
            // from Windows files; blank and comment-only lines end up with no words.
            var words = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try
            {
                piece.Read(words);
            }
            catch (FormatException e)
            {
                // n counts from 0, hence n + 1. Only FormatException gets this prefix, so the
                // parsers called by Read must throw that type for bad input.
                throw new FormatException($"{fileName}:{n + 1}: {e.Message}", e);
            }
        }

        double chordBeats = piece.Chords.Sum(c => c.Beats);
        // The tolerance absorbs rounding from lengths such as 1/3. A piece without chords fails
        // here, since Bars is at least 1 and the sum is 0.
        if (Math.Abs(chordBeats - piece.Beats) > 1e-9) throw new FormatException($"{fileName}: the chords last {chordBeats} beats, the loop {piece.Beats} ({piece.Bars} bars)");
        foreach (var part in piece.Parts)
        {
            // Adds up all notes lines of the part, so a melody may be split over several lines
            // that together fill the loop; rests count too. A part without notes sums to 0 and
            // skips the check.
            double written = part.Lines.Where(l => l.Kind == "notes").Sum(l => l.Length);
            if (written > 0 && Math.Abs(written - piece.Beats) > 1e-9) throw new FormatException($"{fileName}: the notes of '{part.Name}' last {written} beats, the loop {piece.Beats}");
        }

        return piece;
    }

    private void Read(string[] w)
    {
        switch (w[0])
        {
            case "tempo":
                Tempo = Int(w, 1, 30, 300);
                return;
            case "bars":
                Bars = Int(w, 1, 1, 256);
                return;
            case "chords":
                foreach (var token in w.Skip(1).Where(t => t != "|")) Chords.Add(Chord.Parse(token));
                return;
            case "part":
                Parts.Add(Part.Parse(w));
                return;
        }

        // Keywords are matched first, and Find takes the first part with that name.
        var part = Parts.Find(p => p.Name == w[0]) ?? throw new FormatException($"'{w[0]}' is neither a keyword (tempo, bars, chords, part) nor a part declared above");
        part.Lines.Add(PartLine.Parse(w));
    }

    /// <summary>
    /// i is a zero-based index, while the message counts words from 1. Both bounds are allowed, and
    /// NumberStyles.None accepts digits only, so -1 and +5 fail, as does a missing word.
    /// </summary>
    internal static int Int(string[] w, int i, int min, int max)
    {
        if (i >= w.Length || !int.TryParse(w[i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            throw new FormatException($"'{w[0]}' needs a whole number from {min} to {max} at word {i + 1}");
        }

        return v;
    }

    /// <summary>An instrument: "part lead program 11 volume 90 pan 70 reverb 40 velocity 84", or "part kit drums 40" (a drum kit).</summary>
    internal sealed class Part
    {
        public string Name { get; private init; } = "";

        public int Program { get; private set; }

        public bool Drums { get; private set; }

        public int Volume { get; private set; } = 100;

        public int Pan { get; private set; } = 64;

        public int Reverb { get; private set; } = 40;

        public int Velocity { get; private set; } = 90;

        public List<PartLine> Lines { get; } = new();

        public static Part Parse(string[] w)
        {
            if (w.Length < 2) throw new FormatException("'part' needs a name");
            var part = new Part { Name = w[1] };
            for (int i = 2; i < w.Length; i += 2)
            {
                // Settings come in pairs of name and value. The value is read before the name is
                // checked, so a trailing name without a number fails in Int instead of running
                // past the array.
                int value = Int(w, i + 1, 0, 127);
                switch (w[i])
                {
                    case "program": part.Program = value; break;
                    // Shares Program with the program setting, so whichever comes last supplies
                    // the number, while Drums stays true.
                    case "drums": part.Drums = true; part.Program = value; break;
                    case "volume": part.Volume = value; break;
                    case "pan": part.Pan = value; break;
                    case "reverb": part.Reverb = value; break;
                    case "velocity": part.Velocity = value; break;
                    default: throw new FormatException($"'part {part.Name}': unknown setting '{w[i]}' (program, drums, volume, pan, reverb, velocity)");
                }
            }

            return part;
        }
    }

    /// <summary>
    /// What a part plays. "pad OCTAVE", "arp STEPS OCTAVE [up|down|updown]", "comp RHYTHM OCTAVE",
    /// "bass RHYTHM OCTAVE", "notes NOTE:BEATS ...", "hits DRUM RHYTHM". A rhythm is one character per
    /// step of a bar (x plays, - holds, . rests; bass lines use degrees 1 3 5 7 8); one rhythm repeats every bar.
    /// </summary>
    internal sealed class PartLine
    {
        /// <summary>
        /// Decides which other properties carry a value; the rest keep their defaults, so a pad has
        /// an empty Rhythm and Steps 0.
        /// </summary>
        public string Kind { get; private init; } = "";

        public int Octave { get; private init; }

        public int Steps { get; private init; }

        public string Rhythm { get; private init; } = "";

        public string Direction { get; private init; } = "up";

        public int Drum { get; private init; }

        /// <summary>
        /// A null Note is a rest, which still takes up its beats.
        /// </summary>
        public List<(int? Note, double Beats)> Written { get; } = new();

        public double Length => Written.Sum(n => n.Beats);

        public static PartLine Parse(string[] w)
        {
            if (w.Length < 2) throw new FormatException($"'{w[0]}' needs what it plays (pad, arp, comp, bass, notes, hits)");
            switch (w[1])
            {
                case "pad":
                    return new PartLine { Kind = "pad", Octave = Int(w, 2, 1, 7) };
                case "arp":
                    return new PartLine { Kind = "arp", Steps = Int(w, 2, 1, 32), Octave = Int(w, 3, 1, 7), Direction = w.Length > 4 ? CheckDirection(w[4]) : "up" };
                case "comp":
                case "bass":
                    // w[2] is read directly below, and an index error would get past the
                    // FormatException handler in Parse without file and line.
                    if (w.Length < 4) throw new FormatException($"'{w[0]} {w[1]}' needs a rhythm and an octave");
                    return new PartLine { Kind = w[1], Rhythm = CheckRhythm(w[2], w[1] == "bass"), Octave = Int(w, 3, 0, 7) };
                case "hits":
                    if (w.Length < 4) throw new FormatException($"'{w[0]} hits' needs a drum and a rhythm");
                    return new PartLine { Kind = "hits", Drum = DrumNote(w[2]), Rhythm = CheckRhythm(w[3], false) };
                case "notes":
                    var line = new PartLine { Kind = "notes" };
                    foreach (var token in w.Skip(2).Where(t => t != "|"))
                    {
                        int colon = token.IndexOf(':', StringComparison.Ordinal);
                        if (colon < 0) throw new FormatException($"'{token}': a note is NAME:BEATS (E5:1, r:0.5)");
                        var name = token[..colon];
                        double beats = Notes.ParseBeats(token[(colon + 1)..], token);
                        // E5:1 becomes (76, 1) and r:0.5 becomes (null, 0.5); the whole token goes
                        // along as context for error messages.
                        line.Written.Add((name == "r" ? null : Notes.Midi(name, token), beats));
                    }

                    return line;
                default:
                    throw new FormatException($"'{w[1]}' is not something a part plays (pad, arp, comp, bass, notes, hits)");
            }
        }

        private static string CheckDirection(string word) => word is "up" or "down" or "updown" ? word : throw new FormatException($"'{word}' is not an arpeggio direction (up, down, updown)");

        private static string CheckRhythm(string rhythm, bool bass)
        {
            foreach (char c in rhythm)
            {
                // Holds and rests suit both kinds; only the playing steps differ. The text is
                // returned unchanged, so X stays distinct from x.
                bool ok = c is '.' or '-' || (bass ? c is '1' or '3' or '5' or '7' or '8' : c == 'x' || c == 'X');
                if (!ok) throw new FormatException($"'{rhythm}': '{c}' is not a step ({(bass ? "1 3 5 7 8" : "x X")}, - holds, . rests)");
            }

            return rhythm;
        }

        /// <summary>
        /// Key numbers of the General MIDI percussion map, where the key picks the drum sound; a
        /// new name belongs in the error text as well.
        /// </summary>
        private static int DrumNote(string name) => name switch
        {
            "kick" => 36,
            "rim" => 37,
            "snare" => 38,
            "clap" => 39,
            "hat" => 42,
            "pedal" => 44,
            "openhat" => 46,
            "lowtom" => 45,
            "hitom" => 50,
            "crash" => 49,
            "ride" => 51,
            "tambourine" => 54,
            "shaker" => 70,
            "conga" => 63,
            "bongo" => 61,
            _ => throw new FormatException($"'{name}' is not a drum (kick rim snare clap hat pedal openhat lowtom hitom crash ride tambourine shaker conga bongo)"),
        };
    }
}
