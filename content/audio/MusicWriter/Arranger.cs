/*
 * Builds a MIDI file's events from a piece's chords and part lines. Arrange has Play fill one note
 * list per part, in ticks from the loop's start, then writes that list once per repeat, shifted by
 * the loop's length. Play picks a pattern by the line's kind, takes pitches from the chord under
 * each tick and loudness from Velocity. No state is kept between calls, so the same piece gives
 * the same events.
 */
using NAudio.Midi;

namespace VideoLibrary.MusicWriter;

/// <summary>Turns a <see cref="Piece"/> into MIDI tracks: one per part, the loop written several times in a row.</summary>
internal static class Arranger
{
    public const int TicksPerBeat = 480;

    // Repeated notes of a held part end a little early, so the next one starts cleanly.
    private const int Gap = 12;

    public static MidiEventCollection Arrange(Piece piece, int repeats)
    {
        var events = new MidiEventCollection(1, TicksPerBeat);
        long loop = (long)(piece.Beats * TicksPerBeat);
        // The tracks end eight beats after the last repeat: two 16-beat loops give 2 * 7680 + 3840
        // = 19200 ticks.
        long end = loop * repeats + 8 * TicksPerBeat;

        events.AddTrack();
        // MIDI tempo is microseconds per beat, so 120 beats a minute becomes 500,000.
        events[0].Add(new TempoEvent(60_000_000 / piece.Tempo, 0));
        // The denominator is a power of two: 4 and 2 mean 4/4, the bar length Play and Velocity
        // assume.
        events[0].Add(new TimeSignatureEvent(0, 4, 2, 24, 8));
        events[0].Add(new MetaEvent(MetaEventType.EndTrack, 0, end));

        int melodic = 0;
        for (int p = 0; p < piece.Parts.Count; p++)
        {
            var part = piece.Parts[p];
            // Channel 10 is the drum channel; melodic parts take the others in turn.
            int channel = part.Drums ? 10 : (melodic < 9 ? melodic + 1 : melodic + 2);
            // Only melodic parts advance the count: the ninth gets channel 9, the tenth 11, the
            // fifteenth 16, MIDI's last. Drum parts share channel 10, and so its volume and pan
            // too.
            if (!part.Drums) melodic++;
            var track = events.AddTrack();
            track.Add(new PatchChangeEvent(0, channel, part.Program));
            track.Add(new ControlChangeEvent(0, channel, MidiController.MainVolume, part.Volume));
            track.Add(new ControlChangeEvent(0, channel, MidiController.Pan, part.Pan));
            // Controllers 91 and 93 are the reverb and chorus sends; chorus is turned off.
            track.Add(new ControlChangeEvent(0, channel, (MidiController)91, part.Reverb));
            track.Add(new ControlChangeEvent(0, channel, (MidiController)93, 0));
            var notes = new List<(long Start, long Length, int Note, int Velocity)>();
            foreach (var line in part.Lines) Play(piece, part, p, line, notes);
            for (int r = 0; r < repeats; r++)
            {
                foreach (var (start, length, note, velocity) in notes)
                {
                    // A note-on with velocity 0 means note-off, hence the floor of 1; the length
                    // is floored because subtracting Gap can leave nothing.
                    var on = new NoteOnEvent(r * loop + start, channel, note, Math.Clamp(velocity, 1, 127), (int)Math.Max(length, 1));
                    track.Add(on);
                    track.Add(on.OffEvent!);
                }
            }

            track.Add(new MetaEvent(MetaEventType.EndTrack, 0, end));
        }

        // Sorts each track by time, needed because lines and note-offs were added out of order.
        events.PrepareForExport();
        return events;
    }

    private static void Play(Piece piece, Piece.Part part, int partIndex, Piece.PartLine line, List<(long, long, int, int)> notes)
    {
        long bar = 4 * TicksPerBeat;
        // Octave 4 gives 64, and Voiced then places the notes within 58 to 69.
        int center = (line.Octave + 1) * 12 + 4;
        switch (line.Kind)
        {
            case "pad":
                {
                    long at = 0;
                    foreach (var chord in piece.Chords)
                    {
                        long length = (long)(chord.Beats * TicksPerBeat);
                        foreach (int note in chord.Voiced(center)) notes.Add((at, length - Gap, note, Velocity(part, partIndex, at, 0)));
                        at += length;
                    }

                    break;
                }

            case "arp":
                {
                    // Steps counts per bar: 16 gives 120 ticks. It must lie between 1 and 1920, or
                    // the step has no usable length.
                    long step = bar / line.Steps;
                    for (long at = 0; at < (long)(piece.Beats * TicksPerBeat); at += step)
                    {
                        var tones = ArpTones(ChordAt(piece, at).Voiced(center), line.Direction);
                        // Counted from the loop's start, so a chord change swaps the tones without
                        // restarting the pattern.
                        int i = (int)(at / step % tones.Length);
                        notes.Add((at, step - Gap, tones[i], Velocity(part, partIndex, at, i == 0 ? 6 : 0)));
                    }

                    break;
                }

            case "comp":
            case "bass":
            case "hits":
                {
                    long step = bar / line.Rhythm.Length;
                    for (long barStart = 0; barStart < (long)(piece.Beats * TicksPerBeat); barStart += bar)
                    {
                        for (int s = 0; s < line.Rhythm.Length; s++)
                        {
                            char c = line.Rhythm[s];
                            // A '-' was already counted by the note before it; after a rest or at
                            // the bar's start it is silent.
                            if (c is '.' or '-') continue;
                            int held = 1;
                            while (s + held < line.Rhythm.Length && line.Rhythm[s + held] == '-') held++;
                            long at = barStart + s * step;
                            // With 16 steps, "x--" holds 3 * 120 - 12 = 348 ticks; hits ignore
                            // holds. A hold stops at the bar's end.
                            long length = line.Kind == "hits" ? step / 2 : held * step - Gap;
                            int accent = c == 'X' ? 14 : 0;
                            var chord = ChordAt(piece, at);
                            if (line.Kind == "comp")
                            {
                                foreach (int note in chord.Voiced(center)) notes.Add((at, length, note, Velocity(part, partIndex, at, accent)));
                            }
                            else if (line.Kind == "bass")
                            {
                                // Here the rhythm character is itself the chord degree, so
                                // BassNote throws on any other mark, 'x' included.
                                notes.Add((at, length, chord.BassNote(c, (line.Octave + 1) * 12), Velocity(part, partIndex, at, 0)));
                            }
                            else
                            {
                                notes.Add((at, length, line.Drum, Velocity(part, partIndex, at, accent)));
                            }
                        }
                    }

                    break;
                }

            case "notes":
                {
                    long at = 0;
                    foreach (var (note, beats) in line.Written)
                    {
                        // Rounding keeps fractions on the grid: 0.333 beats is 159.84 ticks,
                        // stored as 160.
                        long length = (long)Math.Round(beats * TicksPerBeat);
                        // A null note is a rest: it adds nothing but still moves time on.
                        if (note is int n) notes.Add((at, length - Gap, n, Velocity(part, partIndex, at, 0)));
                        at += length;
                    }

                    break;
                }
        }
    }

    private static int[] ArpTones(int[] voiced, string direction)
    {
        // For 60, 64, 67 "updown" gives 60 64 67 72 67 64; both ends are left out on the way down,
        // so cycling doesn't strike them twice.
        var up = voiced.Append(voiced[0] + 12).ToArray();
        return direction switch
        {
            "down" => up.Reverse().ToArray(),
            "updown" => up.Concat(up.Reverse().Skip(1).Take(up.Length - 2)).ToArray(),
            _ => up,
        };
    }

    private static Chord ChordAt(Piece piece, long tick)
    {
        long at = 0;
        foreach (var chord in piece.Chords)
        {
            at += (long)(chord.Beats * TicksPerBeat);
            // A chord's end is exclusive: after a two-beat chord, tick 960 belongs to the next.
            // Ticks past the last chord keep it.
            if (tick < at) return chord;
        }

        return piece.Chords[^1];
    }

    /// <summary>The part's velocity with a little life: downbeats lean in, off-beats back, and a fixed wobble per position (the same in every repeat, so the loop stays a loop).</summary>
    private static int Velocity(Piece.Part part, int partIndex, long tick, int accent)
    {
        long inBar = tick % (4 * TicksPerBeat);
        int lean = inBar == 0 ? 8 : inBar % TicksPerBeat == 0 ? 2 : -4;
        // The wobble runs from -4 to 4 and depends only on tick and part index. Tick 0 of part 0
        // hashes to 0, giving 8 - 4 = 4 above the part's velocity. Arrange clamps the sum.
        uint h = (uint)(tick * 2654435761L) ^ (uint)(partIndex * 40503);
        int wobble = (int)(h % 9) - 4;
        return part.Velocity + lean + wobble + accent;
    }
}
