using VideoLibrary.App.Scene;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Content;

/// <summary>The start scene's lagoon, run headless on the manual clock: the announcer, a group's reaction, the dolphin, the island's spin.</summary>
public sealed class LagoonLifeTests : IAsyncLifetime
{
    private AppContentRig _rig = null!;

    public async Task InitializeAsync() => _rig = await AppContentRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task Announcer_FirstStart_SpeaksTheFirstRunLineTwoSecondsIn()
    {
        var voice = _rig.Component<AudioSource>("Camera Pivot/Main Camera");
        Assert.True(await _rig.StepUntil(() => voice.IsPlaying, 300), "the announcer never spoke");

        Assert.InRange(_rig.Host.Clock.Time, 2.0f, 2.1f);
        Assert.Equal(0, _rig.Host.Preferences.GetInt(DetectCharacterFocus.AnnounceIndexKey, -1));
    }

    [Fact]
    public async Task FocusMove_ToAGroup_MakesACharacterReactWithItsOwnVoice()
    {
        Assert.True(await _rig.CatalogueReady());
        var announcer = _rig.Component<AudioSource>("Camera Pivot/Main Camera");
        var focus = _rig.Component<CameraFocus>("Camera Pivot");
        // Let the first announcer line end, then glide to the newest videos' group.
        Assert.True(await _rig.StepUntil(() => announcer.IsPlaying, 300));
        Assert.True(await _rig.StepUntil(() => !announcer.IsPlaying, 60 * 15));
        var faces = Faces("Lagoon/Island/GroupSpot2");
        var voices = faces.Select(f => f.SceneObject.Transform.Parent!.SceneObject.GetComponentsInChildren<AudioSource>().Single()).ToList(); // each at its head
        var before = faces.Select(Weights).ToList();

        await _rig.Click("UI/Menu/Card/Choices/New");
        Assert.True(await _rig.StepUntil(() => !focus.IsAtOrigin, 120));
        Assert.True(await _rig.StepUntil(() => voices.Any(v => v.IsPlaying), 120), "no one in the group spoke");
        int speaker = voices.FindIndex(v => v.IsPlaying);
        Assert.False(announcer.IsPlaying);

        // The speaker's face plays a performance: its expression shapes move away from rest. The
        // performance is picked at random and some ease in slowly, so it gets a few seconds. Its mouth
        // follows its own voice; the others' mouths stay as they were.
        bool Moved() => Weights(faces[speaker]).Skip(3).Zip(before[speaker].Skip(3)).Any(w => MathF.Abs(w.First - w.Second) > 5f);
        float mouthPeak = 0f;
        Assert.True(await _rig.StepUntil(() => { mouthPeak = MathF.Max(mouthPeak, faces[speaker].GetBlendShapeWeight(0)); return Moved() && mouthPeak > 20f; }, 60 * 3),
            $"the speaker's face did not move its expression shapes, or its mouth stayed under 20 (at most {mouthPeak})");
        for (int i = 0; i < faces.Count; i++)
        {
            if (i != speaker) Assert.Equal(before[i][0], faces[i].GetBlendShapeWeight(0));
        }
    }

    [Fact]
    public async Task Dolphin_WithinTenSeconds_LeapsAndSplashes()
    {
        var dolphin = _rig.Object("Camera Pivot/Dolphins/Start/Dolphin");
        Assert.False(dolphin.ActiveSelf);

        Assert.True(await _rig.StepUntil(() => dolphin.ActiveSelf, 60 * 10 + 5), "no leap within ten seconds");
        var splashes = Enumerable.Range(1, 4).Select(i => _rig.Object("Splashes/Splash" + i)).ToList();
        Assert.True(await _rig.StepUntil(() => splashes.Any(s => s.ActiveSelf), 60 * 3), "the leap made no splash");
        // The leap lasts 3 s from the dolphin's start, and a splash can show in its first frames: give it more than the leap.
        Assert.True(await _rig.StepUntil(() => !dolphin.ActiveSelf, 60 * 5), "the dolphin did not go back under");
    }

    [Fact]
    public async Task Drag_AcrossTheIsland_TurnsItAndOpensNothing()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Settled();
        var island = _rig.Object("Lagoon/Island").Transform;
        var before = island.Rotation;

        // Over the island, right of the menu, sideways by 200 pixels.
        _rig.Input.PressPointer(new(1120f, 330f));
        await _rig.Frames(1);
        for (int i = 1; i <= 10; i++)
        {
            _rig.Input.MovePointer(new(1120f - (20f * i), 330f));
            await _rig.Frames(1);
        }

        _rig.Input.ReleasePointer();
        await _rig.Frames(60);

        Assert.True(Rotations.Angle(before, island.Rotation) > 10f, "the island did not turn");
        Assert.Equal("menu", _rig.CurrentView);
        Assert.True(_rig.Object("UI/Menu").ActiveInHierarchy);
        Assert.False(_rig.Object("UI/ListView").ActiveInHierarchy);
    }

    private List<SkinnedMeshRenderer> Faces(string group) =>
        _rig.Object(group).GetComponentsInChildren<SkinnedMeshRenderer>().Where(r => r.BlendShapeCount > 8).ToList();

    private static float[] Weights(SkinnedMeshRenderer face) => Enumerable.Range(0, face.BlendShapeCount).Select(face.GetBlendShapeWeight).ToArray();
}
