using System.Globalization;
using System.Text;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Diagnostics;

/// <summary>
/// The steps of the app's start (the service listening, the window open, the content loaded, the first
/// frame shown), each noted with the time since <c>Main</c> began, from whichever thread reaches it.
/// At the first frame the whole start is written as one log line, with the time since the process
/// started when the system tells it (<see cref="ProcessAge"/>), so a user or a benchmark can see where
/// the start went without a probe build.
/// </summary>
public sealed class StartupTimeline
{
    private readonly ITimeSource _clock;
    private readonly List<(string Step, double Seconds)> _steps = new();
    private readonly Func<double?> _processAge;

    /// <summary>
    /// A timeline on <paramref name="clock"/>, which started when <c>Main</c> began;
    /// <paramref name="processAge"/> gives the process's age in seconds now, or null when unknown.
    /// </summary>
    public StartupTimeline(ITimeSource clock, Func<double?>? processAge = null)
    {
        _clock = clock;
        _processAge = processAge ?? ProcessAge;
    }

    /// <summary>The steps noted so far, in the order they were reached, with their seconds since <c>Main</c> began.</summary>
    public IReadOnlyList<(string Step, double Seconds)> Steps
    {
        get
        {
            lock (_steps) return _steps.ToArray();
        }
    }

    /// <summary>Notes that <paramref name="step"/> is done now. Safe from any thread.</summary>
    public void Mark(string step)
    {
        double now = _clock.Seconds;
        lock (_steps) _steps.Add((step, now));
    }

    /// <summary>Notes the first frame shown and gives the log line of the whole start (<see cref="Summary"/>).</summary>
    public string FirstFrameShown()
    {
        Mark(FirstFrameStep);
        return Summary();
    }

    /// <summary>The step the first frame shown is noted as.</summary>
    public const string FirstFrameStep = "first frame";

    /// <summary>
    /// The log line of the start so far: "first frame drawn 702 ms after the process started (runtime 60 ms,
    /// service listening 237 ms, ...)", every step counted from the process's start. Without the process's
    /// age the times count from <c>Main</c> and the line says so.
    /// </summary>
    public string Summary()
    {
        var steps = Steps;
        double now = _clock.Seconds;
        double? age = _processAge();
        // The runtime's own start (before Main) is the age less the time since Main began; a clock
        // coarser than that difference gives no useful figure, so it is left out when it comes out negative.
        double before = age is { } a && a > now ? a - now : 0;
        bool fromProcess = age is not null;
        var line = new StringBuilder();
        double last = steps.Count > 0 ? steps[^1].Seconds : now;
        line.Append(CultureInfo.InvariantCulture, $"first frame drawn {Ms(before + last)} ms after ");
        line.Append(fromProcess ? "the process started (" : "Main began (");
        if (fromProcess) line.Append(CultureInfo.InvariantCulture, $"runtime start {Ms(before)} ms, ");
        for (int i = 0; i < steps.Count; i++)
        {
            if (i > 0) line.Append(", ");
            line.Append(CultureInfo.InvariantCulture, $"{steps[i].Step} {Ms(before + steps[i].Seconds)} ms");
        }

        return line.Append(')').ToString();
    }

    private static string Ms(double seconds) => Math.Round(seconds * 1000).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The process's age in seconds from the kernel's own counters (its start in /proc/self/stat against
    /// the system's uptime in /proc/uptime), so to the kernel's tick of about 10 ms; null where there are none.
    /// </summary>
    public static double? ProcessAge()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            string stat = File.ReadAllText("/proc/self/stat");
            // The command name (field 2) is in parentheses and may hold spaces; the fields after it are plain.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Field 22, the start time in clock ticks after boot, is the 20th after the name.
            long startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            const double TicksPerSecond = 100; // USER_HZ, 100 on every Linux build the app runs on
            return uptime - (startTicks / TicksPerSecond);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
