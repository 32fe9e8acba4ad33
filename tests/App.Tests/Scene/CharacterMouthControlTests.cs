/*
 * Checks that CharacterMouthControl opens the mouth shape with the loudness of the playing voice,
 * closes it gradually in silence, and leaves it alone without a playing voice. Mouth() wires a
 * voice and a face to the control, and Clip() makes sound of constant level so that the expected
 * weights can be calculated. Sound mixed at the end of a frame is heard by the control in the next
 * one, so tests step one frame further before they expect movement.
 */
using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.App.Tests.Scene;

public sealed class CharacterMouthControlTests : IDisposable
{
    /// <summary>
    /// At sixty frames a second this is 800 samples a frame.
    /// </summary>
    private const int Rate = 48000;

    private readonly SceneRig _rig = new(frameTime: 1.0 / 60);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(-0.8f, 40f)] // a negative sample counts by its size
    [InlineData(0.8f, 40f)]
    [InlineData(0.3f, 15f)]
    public void Mouth_FirstFrameOfSoundAfterSilence_OpensHalfWayAtSixtyFramesASecond(float sample, float weight)
    {
        var (voice, face) = Mouth();
        voice.PlayOneShot(Clip(seconds: 1f, level: sample));

        _rig.Frame(); // the voice's first samples are mixed at the end of this frame
        Assert.Equal(0f, face.GetBlendShapeWeight(0));
        _rig.Frame();

        // Half of the level times 100: 0.8 gives 40 and 0.3 gives 15.
        Assert.Equal(weight, face.GetBlendShapeWeight(0), 0.01f);
    }

    [Fact]
    public void Mouth_SilenceWhilePlaying_ClosesByAFactorOfOneMinusFiveFrameTimesPerFrame()
    {
        var (voice, face) = Mouth();
        // The silent second belongs to the clip, so the voice counts as playing while the mouth
        // closes.
        var clip = Clip(seconds: 0.5f, level: 0.8f, silentAfter: 1f);
        voice.PlayOneShot(clip);
        _rig.Frames(40); // 0.67 s: into the silence, with the output history emptied of sound

        var weights = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            _rig.Frame();
            weights.Add(face.GetBlendShapeWeight(0));
        }

        // Guards the ratios below, which would mean nothing if the mouth had already shut.
        Assert.True(weights[0] > 1f, $"the mouth should still be closing, at {weights[0]}");
        // Each weight is 11/12 of the one before, about 0.917.
        for (int i = 1; i < weights.Count; i++) Assert.Equal(1f - (5f / 60f), weights[i] / weights[i - 1], 1e-3f);
    }

    [Fact]
    public void Mouth_VoiceEnded_KeepsItsLastOpening()
    {
        var (voice, face) = Mouth();
        // 0.1 s lasts six frames, so the voice is still playing after the four that follow.
        voice.PlayOneShot(Clip(seconds: 0.1f, level: 0.6f));
        _rig.Frames(4);
        float open = face.GetBlendShapeWeight(0);
        Assert.True(open > 10f);
        while (voice.IsPlaying) _rig.Frame();
        float atEnd = face.GetBlendShapeWeight(0);

        _rig.Frames(30);

        // Closing at the silent rate for 30 frames would leave about 7 % of the opening, so an
        // exact match shows that the weight was not touched.
        Assert.Equal(atEnd, face.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Mouth_WithoutAVoice_DoesNothing()
    {
        var face = Faces.Renderer(_rig.Host, "Face", 2);
        // A value other than zero, so that resetting the mouth would be noticed too.
        face.SetBlendShapeWeight(0, 33f);
        _rig.Component<CharacterMouthControl>("Mouth", m => Authoring.Set(m, "m_SkinnedMesh", face));
        _rig.Frames(5);

        Assert.Equal(33f, face.GetBlendShapeWeight(0));
    }

    private (AudioSource Voice, SkinnedMeshRenderer Face) Mouth()
    {
        var voice = _rig.Host.CreateObject("Voice").AddComponent<AudioSource>();
        var face = Faces.Renderer(_rig.Host, "Face", 2);
        _rig.Component<CharacterMouthControl>("Mouth", m =>
        {
            Authoring.Set(m, "m_AudioSource", voice);
            Authoring.Set(m, "m_SkinnedMesh", face);
        });
        // Lets the control run one frame in silence before a test starts a clip.
        _rig.Frame();
        return (voice, face);
    }

    private static AudioClip Clip(float seconds, float level, float silentAfter = 0f)
    {
        // The array starts out as zeros and the loop fills the first part, so the rest is the
        // silence: 0.5 s and 1 s give 24000 loud samples out of 72000.
        var data = new float[(int)(Rate * (seconds + silentAfter))];
        for (int i = 0; i < (int)(Rate * seconds); i++) data[i] = level;
        return new AudioClip("line", Rate, 1, data);
    }
}
