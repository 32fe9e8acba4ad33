using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Engine.Tests.Support;

/// <summary>A headless host on a manual clock with its own temporary data directory, so tests can run in parallel.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(float? fixedStep = null, float fixedDeltaTime = 0f)
    {
        DataDirectory = Directory.CreateTempSubdirectory("engine-tests-").FullName;
        LogSink = new MemoryLogSink();
        var log = new DebugLog { MinimumLevel = LogLevel.Debug };
        log.AddSink(LogSink);
        Host = new EngineHost(new HostOptions { TimeSource = TimeSource, FixedStep = fixedStep, Log = log, DataDirectory = DataDirectory });

        // Most tests are about frame ticks; a zero step switches the physics ticks off unless a test asks for them.
        Host.Clock.FixedDeltaTime = fixedDeltaTime;
    }

    public EngineHost Host { get; }

    public ManualTimeSource TimeSource { get; } = new();

    public MemoryLogSink LogSink { get; }

    public string DataDirectory { get; }

    public int Frame => Host.Clock.FrameCount;

    /// <summary>The log every recorder made by <see cref="Record"/> writes into.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Adds a recorder labelled <paramref name="label"/> to <paramref name="obj"/>; its creation calls run inside.</summary>
    public Recorder Record(SceneObject obj, string label, Action<Recorder, string>? script = null) =>
        obj.AddComponent(new Recorder { Calls = Calls, Label = label, Script = script });

    /// <summary>Creates an active root object with one recorder labelled like the object.</summary>
    public Recorder RecordNew(string label, Action<Recorder, string>? script = null) => Record(Host.CreateObject(label), label, script);

    /// <summary>Marks the start of the next frame in <see cref="Calls"/> and runs it.</summary>
    public void MarkedStep(double seconds = 0.1)
    {
        Calls.Add($"-- frame {Frame + 1}");
        Host.Step(seconds);
    }

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    public void Step(double seconds = 0.1) => Host.Step(seconds);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Steps(int frames, double seconds = 0.1)
    {
        for (int i = 0; i < frames; i++) Host.Step(seconds);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary directory does no harm to other tests.
        }
    }
}
