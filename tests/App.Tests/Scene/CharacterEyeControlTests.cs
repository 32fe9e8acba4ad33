/*
 * Checks how CharacterEyeControl turns the eye bones towards a target and drives the blink shapes
 * on the face. Character() builds a rig with head, two eyes, target and face, and each test picks
 * the frame time that suits it: long frames make the eyes arrive at once, short ones show their
 * lag. Blinks are made predictable by scripting the rig's random numbers, and the recorded draws
 * also tell the test when a blink began.
 */
using System.Numerics;
using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Scene;

public sealed class CharacterEyeControlTests : IDisposable
{
    /// <summary>
    /// Tests choose their own frame time, so Character() makes the rig and registers it here;
    /// Dispose then releases it even when an assertion has failed.
    /// </summary>
    private readonly List<IDisposable> _rigs = new();

    public void Dispose()
    {
        foreach (var rig in _rigs) rig.Dispose();
    }

    // The head faces along its own -y, turned here to face world +z. At 29 degrees off that the eyes
    // look at the target; at 31 they look straight ahead. A quarter-second frame makes them snap.
    [Theory]
    [InlineData(29f, true)]
    [InlineData(31f, false)]
    [InlineData(-29f, true)]
    [InlineData(60f, false)]
    public void Eyes_TargetOffTheHeadsFacing_FollowWithinThirtyDegreesAndLookAheadBeyond(float degreesOff, bool follows)
    {
        // The eyes cover a twelfth of the way in a sixtieth of a second, or five times the frame
        // time, so a quarter second amounts to 1.25 and completes the turn.
        var (rig, head, eyes, target, _) = Character(0.25);
        Assert.True(Vector3.Distance(Vector3.UnitZ, head.TransformDirection(new Vector3(0f, -1f, 0f))) < 1e-5f);
        // The angle is set up around the head's position, since the thirty-degree limit is about
        // the head's facing and not the eyes'.
        target.Position = head.Position + (Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, degreesOff, 0f)) * 10f);

        rig.Frame();

        foreach (var eye in eyes)
        {
            // Taken from the eye's own position, because the two eyes sit apart and so look along
            // slightly different lines.
            Vector3 expected = follows ? Vector3.Normalize(target.Position - eye.Position) : Vector3.UnitZ;
            Assert.True(Vector3.Distance(expected, eye.Forward) < 1e-4f, $"eye looks {eye.Forward}, expected {expected}");
        }
    }

    [Fact]
    public void Eyes_ShortFrames_FollowWithALag()
    {
        var (rig, head, eyes, target, _) = Character(1.0 / 60);
        target.Position = head.Position + (Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, 20f, 0f)) * 10f);

        rig.Frame();
        float first = Heading(eyes[0]);
        rig.Frames(120);
        float settled = Heading(eyes[0]);

        // A twelfth of about 20 degrees is 1.7.
        Assert.InRange(first, 0.5f, 5f); // a twelfth of the way, not a snap
        // The eye sits a little to the side and in front of the head, so it settles near 20.3
        // degrees rather than 20.
        Assert.InRange(settled, 19f, 21f);
    }

    [Fact]
    public void Eyes_LookingStraightAheadAlongTheHeadsUp_KeepAFiniteRotationAndTheirRoll()
    {
        // Straight ahead is the head's -y, parallel to its up hint: the eye keeps its own up.
        var (rig, head, eyes, target, _) = Character(0.25);
        // Straight to the side, 90 degrees off, so the eyes fall back to looking ahead.
        target.Position = head.Position + new Vector3(10f, 0f, 0f);
        var before = eyes[0].Up;

        rig.Frames(3);

        var rotation = eyes[0].Rotation;
        Assert.False(float.IsNaN(rotation.X) || float.IsNaN(rotation.W));
        Assert.True(Vector3.Distance(Vector3.UnitZ, eyes[0].Forward) < 1e-4f);
        // A correct forward axis alone would not reveal a spin about it, so the up axis is
        // compared as well.
        Assert.True(Vector3.Dot(before, eyes[0].Up) > 0.99f, $"the eye's roll changed: up {before} became {eyes[0].Up}");
    }

    [Fact]
    public void Blink_PointTwoSecondsThenAThreeSecondGap_NextBlinkStartsAtTheFirstFrameAfterThreePointTwo()
    {
        // Frames of a 48th of a second: no frame lands on the 3.2 s boundary itself.
        var (rig, _, _, _, face) = Character(1.0 / 48, random => random.Floats(0.2f, 3f, 0.1f, 1f));
        var blinkStarts = new List<double>();
        var peaks = new List<float>();
        for (int i = 0; i < 48 * 5; i++)
        {
            int calls = rig.Random.FloatCalls.Count;
            rig.Frame();
            // Both numbers are drawn in the frame in which a blink starts, so a longer call list
            // marks that frame.
            if (rig.Random.FloatCalls.Count > calls) blinkStarts.Add(rig.Time);
            peaks.Add(face.GetBlendShapeWeight(0));
            Assert.Equal(face.GetBlendShapeWeight(0), face.GetBlendShapeWeight(1));
        }

        Assert.Equal(1.0 / 48, blinkStarts[0], 1e-9);   // the first blink starts on the first frame
        Assert.Equal(155.0 / 48, blinkStarts[1], 1e-6); // the first frame more than 3.2 s after it (154/48 is not)
        // Frames lie about a tenth of the 0.2 s blink apart and can miss the exact top, so a range
        // is allowed.
        Assert.InRange(peaks.Max(), 90f, 100f);          // the curve's top, times 100
        // Index 20 is the 21st frame, about 0.42 s after the start and so past the 0.2 s blink.
        Assert.Equal(0f, peaks[20]);                     // and open again after the blink
        Assert.Equal([(0.1f, 0.3f), (0.1f, 5f), (0.1f, 0.3f), (0.1f, 5f)], rig.Random.FloatCalls.Take(4));
    }

    [Fact]
    public void Blink_NoBlinkShapes_NeverBlinks()
    {
        // The empty list replaces the component's own indices; passing null would have kept them.
        var (rig, _, _, _, face) = Character(1.0 / 40, indices: []);
        rig.Frames(200);

        Assert.Empty(rig.Random.FloatCalls);
        Assert.Equal(0f, face.GetBlendShapeWeight(0));
    }

    private (SceneRig Rig, Transform Head, Transform[] Eyes, Transform Target, SkinnedMeshRenderer Face) Character(double frameTime, Action<ScriptedRandom>? random = null, int[]? indices = null)
    {
        var rig = new SceneRig(frameTime: frameTime);
        // Registered before the rest is built, so a failure during the setup still releases the
        // rig.
        _rigs.Add(rig);
        // Scripted before the component exists, so its first draw already comes from the script.
        random?.Invoke(rig.Random);
        var head = rig.Node("Head", new Vector3(0f, 1.6f, 0f), Rotations.Euler(-90f, 0f, 0f));
        // Tries the other quarter turn if the first points -y the wrong way; the tests need -y
        // along world +z.
        if (Vector3.Distance(Vector3.UnitZ, head.TransformDirection(new Vector3(0f, -1f, 0f))) > 1e-3f) head.Rotation = Rotations.Euler(90f, 0f, 0f);
        var eyeL = rig.Node("EyeL", new Vector3(-0.03f, 1.65f, 0.08f));
        var eyeR = rig.Node("EyeR", new Vector3(0.03f, 1.65f, 0.08f));
        var target = rig.Node("LookTarget", new Vector3(0f, 1.6f, 10f));
        var face = Faces.Renderer(rig.Host, "Face", 2);
        rig.Component<CharacterEyeControl>("Eyes", e =>
        {
            Authoring.Set(e, "m_LookTarget", target);
            Authoring.Set(e, "m_Head", head);
            Authoring.Set(e, "m_EyeBones", new[] { eyeL, eyeR });
            Authoring.Set(e, "m_SkinnedMesh", face);
            Authoring.Set(e, "m_BlinkCurve", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)));
            // Left alone when null. The blink test relies on the component's default driving
            // shapes 0 and 1 alike.
            if (indices is not null) Authoring.Set(e, "m_BlinkBlendShapeIndices", indices);
        });
        return (rig, head, [eyeL, eyeR], target, face);
    }

    /// <summary>
    /// Degrees from +z, positive towards +x.
    /// </summary>
    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Rotations.Rad2Deg;
}
