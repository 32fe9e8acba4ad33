using VideoLibrary.App.Core;
using VideoLibrary.Engine.Audio;

namespace VideoLibrary.App.Tests.Content;

/// <summary>
/// The start scene frame by frame on the headless host, measured on the frame thread: the lagoon's
/// components (eyes, heads, mouths, faces, the camera's moves, the dolphin and its tail, splashes,
/// follow, drag, fog) and the engine under them allocate nothing in a steady frame. A routine started
/// on an event (a blink, a leap, a glide, a performance) allocates once when it starts, so a few frames
/// carry a small start; anything allocating every frame, or every other one, shows in most of them.
/// </summary>
public sealed class SceneAllocationTests : IAsyncLifetime
{
    private const int MeasuredFrames = 300;

    // Starting routines: a blink's handle and iterator are 224 bytes, a performance with its pose copy
    // about 330. Now and then a frame meets something for the first time (a pool's first splash, a
    // state's first cross-fade) and grows a buffer once: a few kilobytes, which the total allows.
    private const long MostForAllFrames = 32 * 1024;

    private AppContentRig _rig = null!;

    public async Task InitializeAsync() => _rig = await AppContentRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task Frames_MenuAtRest_AllocateNothingButRoutineStarts()
    {
        await WarmUp();

        var bytes = await Measure(MeasuredFrames);

        AssertNoSteadyAllocation(bytes);
    }

    [Fact]
    public async Task Frames_GlideToAGroupThatReacts_AllocateNothingButRoutineStarts()
    {
        await WarmUp();
        var request = _rig.Loader.LoadAsset<GameEventTransform>("assets/scene/FocusRequest.yaml");
        var marker = _rig.Object("Lagoon/Island/GroupSpot2/Focus").Transform;
        var voices = _rig.Object("Lagoon/Island/GroupSpot2").GetComponentsInChildren<AudioSource>();
        var everyVoice = _rig.Object("Lagoon/Island").GetComponentsInChildren<AudioSource>().Append(_rig.Component<AudioSource>("Camera Pivot/Main Camera")).ToList();
        // A first glide there and on to another group warms the moves, the reaction and the voices.
        request.Raise(marker);
        Assert.True(await _rig.StepUntil(() => voices.Any(v => v.IsPlaying), 60 * 20), "the group never reacted");
        request.Raise(_rig.Object("Lagoon/Island/GroupSpot1/Focus").Transform);
        await _rig.Frames(60 * 3);
        Assert.True(await _rig.StepUntil(() => everyVoice.All(v => !v.IsPlaying), 60 * 20));

        request.Raise(marker);
        bool reacted = false;
        var bytes = await Measure(MeasuredFrames, () => reacted |= voices.Any(v => v.IsPlaying));

        Assert.True(reacted, "the group did not react within the measured frames");
        AssertNoSteadyAllocation(bytes);
    }

    // The catalogue and its thumbnails in, the first announcer line, a leap or two, blinks.
    private async Task WarmUp()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Frames(60 * 12);
    }

    // Answers and downloads still in flight are let in before each frame, outside the measure, so they
    // are handled in the same frames however busy the machine is, as in the warm-up.
    private async Task<long[]> Measure(int frames, Action? afterFrame = null)
    {
        var bytes = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            await _rig.Settle();
            long before = GC.GetAllocatedBytesForCurrentThread();
            _rig.Host.Step(AppContentHost.FrameSeconds);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            afterFrame?.Invoke();
        }

        return bytes;
    }

    private static void AssertNoSteadyAllocation(long[] bytes)
    {
        var allocating = bytes.Select((b, i) => (Bytes: b, Frame: i)).Where(f => f.Bytes > 0).ToList();
        string report = string.Join(", ", allocating.Select(f => $"frame {f.Frame}: {f.Bytes} B"));
        // Seven characters blink every 0.2 to 5.3 s and the dolphin leaps every 1 to 10 s: about one
        // frame in twenty. Something that allocates every frame, or every other one, fails here.
        Assert.True(allocating.Count <= bytes.Length / 4, $"{allocating.Count} of {bytes.Length} frames allocated: {report}");
        Assert.True(bytes.Sum() <= MostForAllFrames, $"{bytes.Sum()} B over {bytes.Length} frames: {report}");
    }
}
