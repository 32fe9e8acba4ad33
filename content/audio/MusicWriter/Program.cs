using System.Globalization;
using NAudio.Midi;
using VideoLibrary.MusicWriter;

// MusicWriter PIECE.music OUT.mid [REPEATS]
// Writes the piece REPEATS times in a row (default 3) followed by two silent bars, so a renderer can
// cut one whole loop out of the middle, where every note that rings over the loop's end has already
// rung into its start. Prints the loop's length in beats and seconds.
if (args.Length is < 2 or > 3)
{
    Console.Error.WriteLine("usage: MusicWriter PIECE.music OUT.mid [REPEATS]");
    return 2;
}

try
{
    int repeats = args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
    var piece = Piece.Parse(File.ReadAllText(args[0]), Path.GetFileName(args[0]));
    var events = Arranger.Arrange(piece, repeats);
    MidiFile.Export(args[1], events);
    double seconds = piece.Beats * 60.0 / piece.Tempo;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"beats={piece.Beats} seconds={seconds:0.######} tempo={piece.Tempo}"));
    return 0;
}
catch (FormatException e)
{
    Console.Error.WriteLine($"MusicWriter: {e.Message}");
    return 1;
}
