using System.Globalization;
using Raylib_cs;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Bench;

/// <summary>
/// What the window drivers that draw the app against a bare Raylib program share: "--frames N" per round
/// (default 300), "--rounds R" (default 3), "--shots DIR" to save the last frame of each variant, the
/// display they need, and the screenshot of one drawn frame.
/// </summary>
internal sealed record WindowDriverOptions(int Frames, int Rounds, string? Shots)
{
    /// <summary>Reads the options; on a bad option or no display says why on standard error and gives null.</summary>
    public static WindowDriverOptions? Parse(string[] args, string driver)
    {
        int frames = 300, rounds = 3;
        string? shots = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--shots": shots = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return null;
            }
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine($"{driver} needs a display: run it under xvfb-run -a -s '-screen 0 1280x720x24'");
            return null;
        }

        return new WindowDriverOptions(frames, rounds, shots);
    }

    /// <summary>Draws one frame with <paramref name="draw"/> and saves it as a PNG at <paramref name="path"/>.</summary>
    public static void Shot(Action draw, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Raylib.BeginDrawing();
        draw();
        Desktop.Platform.ScreenCapture.Save(path, new DebugLog());
        Raylib.EndDrawing();
    }
}
