using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.Support;

/// <summary>
/// The kit's headless host for engine tests, with recorders that write every host call into one log.
/// Physics ticks are off (a zero fixed delta) unless a test asks for them: most tests are about frames.
/// </summary>
internal sealed class TestHost : HeadlessHost
{
    public TestHost(float? fixedStep = null, float fixedDeltaTime = 0f)
        : base("engine-tests-", fixedStep: fixedStep)
    {
        Host.Clock.FixedDeltaTime = fixedDeltaTime;
    }

    public int Frame => FrameCount;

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
}
