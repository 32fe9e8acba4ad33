/*
 * Picks one benchmark case from a fixed table by the first command-line argument and runs it in
 * this process. Main scans the table in order, hands the remaining arguments to the matching entry
 * and returns that entry's result as the exit code. When no case is named, when help is asked for
 * or when the name is unknown, PrintCases writes the same table as usage text. A case is therefore
 * listed and runnable as soon as it has an entry in the table.
 */
using VideoLibrary.Bench.FrameLoop;
using VideoLibrary.Bench.Qr;
using VideoLibrary.Bench.Skinned;
using VideoLibrary.Bench.Lagoon;
using VideoLibrary.Bench.SceneFrames;

namespace VideoLibrary.Bench;

/// <summary>
/// Runs one benchmark case by name: <c>dotnet run -c Release --project bench/Bench -- &lt;case&gt; [options]</c>.
/// Options after the case name go to the case (BenchmarkDotNet's own for benchmark classes, such as
/// <c>--job short</c>). With no case, lists them.
/// </summary>
internal static class Program
{
    // One line per case. Add yours here: BenchCase.Benchmark<YourClass>(...) or BenchCase.Driver(...).
    private static readonly BenchCase[] Cases =
    [
        BenchCase.Benchmark<FrameLoopBenchmarks>("frame-loop", "host frame with 10,000 components, 1,000 routines and a channel of 100 listeners (BenchmarkDotNet)"),
        BenchCase.Driver("frame-loop-alloc", "the same scenes frame by frame: time per frame and bytes allocated per frame in steady state", FrameLoopDriver.Run),
        BenchCase.Driver("catalogue-fetch", "a 10,000-video catalogue fetch from the embedded service: the app's fetcher against a bare HttpClient loop", CatalogueFetchDriver.Run),
        BenchCase.Driver("catalogue-entries", "what a 100,000-video catalogue's entries cost young collections: bytes copied and the pause of a young collection every 2,500 entries, against bare tuples", CatalogueEntriesDriver.Run),
        BenchCase.Driver("playback", "tap to first picture and CPU while playing the 1080-line file: the app's player against bare libvlc", PlaybackDriver.Run),
        BenchCase.Driver("memory-soak", "resident memory of the app in a window over 50 play-and-back cycles, against as many list-and-back cycles", MemorySoakDriver.Run),
        BenchCase.Driver("audio-mix", "the engine mix of 16 resampled, fading voices in 256-frame blocks: fraction of real time and bytes per block, against a bare resample-and-sum loop", AudioMixDriver.Run),
        BenchCase.Driver("qr-scan", "the scanner: a code shown to the play event against bare ZXing on the same square; main-thread time and bytes per decode tick", QrScanDriver.Run),
        BenchCase.Driver("skinned-scene", "20 animated skinned creatures with changing blend shapes, fog and the post pass at 1280 x 720: the app's frame against bare Raylib drawing the same GLB with the same shaders, and the CPU of animation, bones and blend shapes", SkinnedSceneDriver.Run),
        BenchCase.Driver("lagoon-scene", "the generated lagoon with four characters playing clips and blinking, the dolphin leaping, fog and the post pass at 1280 x 720: the app's frame against bare Raylib drawing the same GLB files with the same shaders", LagoonSceneDriver.Run),
        BenchCase.Driver("scene-frames", "the real app in a window on the menu, a list scrolled and the player, with the lagoon behind the menus and with it switched off (--stats), and the scene components' main-thread time on a headless host", SceneFramesDriver.Run),
        BenchCase.Driver("page-writing", "the embedded service writing a page of 100 videos: bytes and time per request against a one-video page on the same route", PageWritingDriver.Run),
        BenchCase.Driver("fetch-frames", "frame times of the app in a window while it fetches 100,000 videos, against the same app on 100 (--stats)", FetchFramesDriver.Run),
        BenchCase.Driver("startup", "spawn to first drawn frame of the app against a bare Raylib-cs window, the app's start step by step, and its content read cold and warm", StartupDriver.Run),
        BenchCase.Driver("memory", "peak resident memory of the app on its menu and in its player against a bare Raylib-cs window and the window with bare libvlc, and the embedded service's share", MemoryDriver.Run),
        BenchCase.Driver("list-build", "the list view: a 1,000-entry build with cached thumbnails against bare copies; scrolling 10,000 against 10 entries with the optimiser", ListBuildDriver.Run),
    ];

    /// <summary>
    /// The exit code tells a calling script what happened: 0 after a help request, 1 when no
    /// argument was given, 2 for an unknown name, and otherwise whatever the case returns. A case
    /// may return 1 itself, as the qr-scan driver does when its decode ticks allocate, so 1 alone
    /// doesn't prove that the case name was missing.
    /// </summary>
    private static int Main(string[] args)
    {
        // The length test must come first, because it keeps args[0] from being read on an empty
        // array. The three words here are taken before the table is searched, so a case named
        // "list" could not be reached.
        if (args.Length == 0 || args[0] is "list" or "-h" or "--help")
        {
            PrintCases();
            return args.Length == 0 ? 1 : 0;
        }

        foreach (var c in Cases)
        {
            // The comparison is exact and case-sensitive, and the first match wins, so a second
            // entry with the same name would never run. The slice drops the case name: "qr-scan
            // --job short" passes on only "--job" and "short".
            if (c.Name == args[0]) return c.Run(args[1..]);
        }

        // Goes to standard error, while the list after it goes to standard output, so redirecting
        // one doesn't capture the other.
        Console.Error.WriteLine($"unknown case '{args[0]}'");
        PrintCases();
        return 2;
    }

    private static void PrintCases()
    {
        Console.WriteLine("usage: dotnet run -c Release --project bench/Bench -- <case> [options]");
        Console.WriteLine("cases:");
        // Names are padded to 20 characters to line up the descriptions: "qr-scan" gets 13 spaces
        // of padding. A longer name isn't cut but pushes its description to the right.
        foreach (var c in Cases) Console.WriteLine($"  {c.Name,-20} {c.Description}");
    }
}
