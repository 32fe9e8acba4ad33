/*
 * Runs DetectCharacterFocus in a simulated scene, frame by frame, and checks when the announcer
 * speaks, when a group is rolled for and who reacts. A test takes a rig from Rig(), which keeps it
 * for Dispose, lets Build or BuildPair assemble viewer, groups and audio, and then advances time,
 * normally by an eighth of a second per frame. Results are read from the audio sources, the blend
 * shape weights, the stored preference and private fields reached by name. Scripted random numbers
 * are used up in the order they were queued, so they must be in place before the frame that draws
 * them.
 */
using System.Numerics;
using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Scene;

public sealed class DetectCharacterFocusTests : IDisposable
{
    /// <summary>
    /// The preference holding the announcer's rotation position. Once a line has started it holds
    /// that line's index, so the tests read it to learn which line was spoken.
    /// </summary>
    private const string Key = "AnnounceIndex";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this holds just the rigs of
    /// the running case. Dispose releases them even when an assertion has thrown.
    /// </summary>
    private readonly List<SceneRig> _rigs = new();

    public void Dispose()
    {
        foreach (var rig in _rigs) rig.Dispose();
    }

    // The line at start and the one after it, over a stored rotation position.
    [Theory]
    [InlineData(null, 5, 0, 1)] // very first run: the first-run line, then the rotation from 1
    [InlineData(3, 5, 4, 1)]    // a later run continues, and wraps to 1, never to 0
    [InlineData(1, 5, 2, 3)]
    [InlineData(9, 5, 1, 2)]    // stored past the end of a shortened list: wraps to 1
    [InlineData(0, 2, 1, 1)]
    public void Announcer_StartAndIdleLines_FollowTheStoredRotation(int? stored, int clips, int first, int second)
    {
        var rig = Rig();
        if (stored is { } s) rig.Host.Preferences.SetInt(Key, s);
        // With no groups there is nothing to react to, so only the announcer's own timing is
        // measured.
        var scene = Build(rig, clips: clips, groups: []);
        var lines = new List<(double Time, int Index)>();
        for (int i = 0; i < 8 * 45; i++)
        {
            rig.Frame();
            // A line started on this frame if the recorded time equals the current one; the cast
            // is needed because the field is a float. The default of -1 keeps a missing key apart
            // from a stored 0.
            if (Authoring.Get(scene.Focus, "m_LastAnnounceTime") is float t && t == (float)rig.Time) lines.Add((rig.Time, rig.Host.Preferences.GetInt(Key, -1)));
        }

        Assert.Equal(2.125, lines[0].Time, 1e-9); // two seconds after the first frame
        Assert.Equal(first, lines[0].Index);
        // The second line falls at 32.25 s: exactly 30 s after the first is not yet enough, so it
        // waits for the next eighth. The 1 s clip ended long before, so the 5 s rule does not
        // decide here.
        Assert.Equal(second, lines[1].Index);
        // The idle line: more than 30 s after the last line and 5 s after its end.
        Assert.Equal(2.125 + 30.125, lines[1].Time, 1e-6);
    }

    // The viewer rests facing the group: half a second after the block ends a roll happens, and the
    // group reacts when the roll is at most the chance.
    [Theory]
    [InlineData(100f, 100f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.01f, false)]
    [InlineData(50f, 50f, true)]
    [InlineData(50f, 50.5f, false)]
    public void Roll_AfterHalfASecondOfStillness_ReactsWhenTheRollIsAtMostTheChance(float chance, float roll, bool reacts)
    {
        var rig = Rig();
        var scene = Build(rig, chance: chance);
        rig.FramesUntil(3.125); // the first line (1 s) ends at 3.125; the frame at 3.0 was the last one it blocked
        // The first number is the roll, the second the extra delay that is drawn only when the
        // group reacts.
        rig.Random.Floats(roll, 5f);
        int rollsBefore = RollCount(rig);

        // One frame short of the half second: 3.375 is three eighths after the blocked frame at
        // 3.0, so no roll may have happened yet.
        rig.FramesUntil(3.375);
        Assert.Equal(rollsBefore, RollCount(rig));
        rig.Frame(); // 3.5: half a second after the last blocked frame
        Assert.Equal(rollsBefore + 1, RollCount(rig));
        Assert.Equal(reacts, scene.Voice.IsPlaying);
        // A reaction blocks further ones for the length of its voice line, here from 3.5 to 4.5; a
        // failed roll sets no such block.
        Assert.Equal(reacts, (float)Authoring.Get(scene.Focus, "m_NextAllowedTime")! > rig.Time);
    }

    /// <summary>
    /// A failed roll draws no delay, so nothing holds back the next one and four frames give four
    /// more rolls.
    /// </summary>
    [Fact]
    public void Roll_FailedRollWithNoDelayYet_RepeatsEveryFrameWhileStillAndFacing()
    {
        var rig = Rig();
        Build(rig, chance: 0f);
        rig.Random.DefaultToUpperEnd = true; // every roll is 100: never at most 0
        rig.FramesUntil(3.625);
        int rolls = RollCount(rig);
        rig.Frames(4);
        Assert.Equal(rolls + 4, RollCount(rig));
    }

    [Fact]
    public void Roll_TwoGroupsWithinTheAngle_OnlyTheFirstInOrderReacts()
    {
        var rig = Rig();
        var scene = Build(rig, chance: 100f, groups: [0f, 5f]);
        rig.FramesUntil(3.625);

        // Both headings are within the angle, so the order of the target array decides, and the
        // second group's face must stay untouched.
        Assert.Same(scene.Groups[0], Authoring.Get(scene.Focus, "m_CurrentFocusCandidate"));
        rig.Frames(4);
        Assert.True(scene.Faces[0].GetBlendShapeWeight(0) > 0f);
        Assert.Equal(0f, scene.Faces[1].GetBlendShapeWeight(0));
    }

    /// <summary>
    /// The marker stands at the same point straight ahead in all three cases, so only its rotation
    /// can change the result. The cases place the limit at 15 degrees or more but below 20, and
    /// show that the side does not matter.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(14f, true)]
    [InlineData(-15f, true)]
    public void Roll_GroupAngle_CountsOnlyWithinTheFocusAngle(float groupHeading, bool faced)
    {
        var rig = Rig();
        var scene = Build(rig, chance: 100f, groups: [groupHeading]);
        rig.FramesUntil(3.625);

        Assert.Equal(faced, Authoring.Get(scene.Focus, "m_CurrentFocusCandidate") is not null);
    }

    [Fact]
    public void Roll_ViewerLookingStraightDown_CountsAsFacingTheFirstGroup()
    {
        var rig = Rig();
        // The group is turned 180 degrees away and would fail the angle check for a level viewer.
        // Looking straight down leaves no horizontal direction to compare, and that has to count
        // as facing.
        var scene = Build(rig, chance: 100f, groups: [180f]);
        scene.Focus.Transform.Rotation = Rotations.Euler(90f, 0f, 0f); // forward straight down
        rig.FramesUntil(3.625);

        Assert.Same(scene.Groups[0], Authoring.Get(scene.Focus, "m_CurrentFocusCandidate"));
    }

    // A 4 s voice line, then 5 to 15 s more while the viewer stays still: the next roll 9 to 19 s later.
    [Theory]
    [InlineData(5f, 9.0)]
    [InlineData(15f, 19.0)]
    [InlineData(9.5f, 13.5)]
    public void Reaction_FourSecondVoiceLine_NextRollWhileStillComesAfterTheLinePlusTheDelay(float delay, double after)
    {
        var rig = Rig();
        var scene = Build(rig, chance: 100f, voiceSeconds: 4f);
        // A roll of 0 passes at a chance of 100, and the second number becomes the delay added
        // after the voice line.
        rig.Random.Floats(0f, delay);
        rig.FramesUntil(3.5);
        Assert.True(scene.Voice.IsPlaying);
        double reaction = rig.Time;
        int rolls = RollCount(rig);

        while (RollCount(rig) == rolls) rig.Frame();

        // For a delay of 9.5 the next roll comes 4 + 9.5 = 13.5 s after the reaction. The sums are
        // multiples of an eighth, so they land exactly on a frame and the tolerance can be tight.
        Assert.Equal(reaction + after, rig.Time, 1e-6);
    }

    [Fact]
    public void Reaction_ViewerMovesAwayAndBackAfterTheLine_RollsHalfASecondAfterComingToRest()
    {
        var rig = Rig();
        var scene = Build(rig, chance: 100f, voiceSeconds: 4f);
        // The longest delay is chosen on purpose: a viewer who stayed still would wait 4 + 15 = 19
        // s, so an earlier roll can only come from the movement.
        rig.Random.Floats(0f, 15f);
        rig.FramesUntil(3.5);
        double reaction = rig.Time;
        int rolls = RollCount(rig);

        // The 4 s line has ended by now, so its block no longer plays a part.
        rig.FramesUntil(reaction + 5.0);
        var viewer = scene.Focus.Transform;
        for (int i = 0; i < 8; i++)
        {
            // Four steps out and four back end where they began, so the viewer faces the group
            // from the same spot again, and only the movement itself can have dropped the delay.
            viewer.Position += new Vector3(i < 4 ? 0.5f : -0.5f, 0f, 0f);
            rig.Frame();
        }

        double rest = rig.Time;
        while (RollCount(rig) == rolls) rig.Frame();
        // The last step is 6 s after the reaction, so the roll comes at 6.5 s instead of 19 s.
        Assert.Equal(rest + 0.5, rig.Time, 1e-6);
    }

    [Fact]
    public void Reaction_PlaysTheCharactersNextPerformanceWithItsVoiceAndCyclesThem()
    {
        var rig = Rig();
        // Queued before Build so that it is the first integer drawn.
        rig.Random.Ints(2); // the character's first performance: its last one
        var scene = Build(rig, chance: 100f, voiceSeconds: 2f, performances: 3);
        rig.FramesUntil(3.5);

        Assert.True(scene.Voice.IsPlaying);
        var character = scene.Groups[0].Characters[0];
        Assert.Equal(0, character.NextAnimationIndex); // wrapped after the last
        // The block covers the 2 s voice line only; the random delay is not part of this field.
        Assert.Equal(rig.Time + 2.0, (float)Authoring.Get(scene.Focus, "m_NextAllowedTime")!, 1e-4);
        rig.Frames(3);
        Assert.True(scene.Faces[0].GetBlendShapeWeight(2) > 0f); // performance 2 moves shape 2
    }

    [Fact]
    public void Idle_WhileTheViewerKeepsMoving_SpeaksOnceThirtySecondsHavePassed()
    {
        var rig = Rig();
        var scene = Build(rig, chance: 100f);
        // Forty seconds take in the idle line at 32.25 s but end well before another could follow,
        // so the index stops at 1.
        for (int i = 0; i < 8 * 40; i++)
        {
            scene.Focus.Transform.Position += new Vector3(0.01f, 0f, 0f);
            rig.Frame();
            if (rig.Time > 3.0 && rig.Time < 32.1) Assert.Equal(0, rig.Host.Preferences.GetInt(Key));
        }

        Assert.Equal(1, rig.Host.Preferences.GetInt(Key));
        // The chance is 100, so a single roll would have set a candidate; constant movement must
        // have prevented it.
        Assert.Null(Authoring.Get(scene.Focus, "m_CurrentFocusCandidate"));
    }

    [Fact]
    public void FocusChanges_AwayMoreThanThirtySeconds_StopTheVoiceThenSpeakASecondAfterComingBack()
    {
        var rig = Rig();
        var scene = Build(rig, chance: 100f);
        // The first line started at 2.125 and lasts 1 s, so the voice is in the middle of it when
        // focus is lost.
        rig.FramesUntil(2.25);
        Assert.True(scene.Voice.IsPlaying);

        rig.Host.SetFocus(false);
        rig.Frame();
        Assert.False(scene.Voice.IsPlaying);

        rig.Host.SetFocus(true);
        rig.Frame(40.0); // away 40 s of real time: one long frame
        double back = rig.Time;
        float blockedUntil = (float)Authoring.Get(scene.Focus, "m_NextAllowedTime")!;
        // The two seconds hold back reactions only: the announcer speaks after one second, while
        // that block is still running.
        Assert.Equal(back + 2.0, blockedUntil, 1e-4);

        while (rig.Host.Preferences.GetInt(Key) == 0) rig.Frame();
        Assert.Equal(back + 1.0, rig.Time, 1e-6);
        Assert.Equal(1, rig.Host.Preferences.GetInt(Key));
    }

    [Fact]
    public void FocusChanges_BackWithinThirtySeconds_OnlyBlockForTwoSeconds()
    {
        var rig = Rig();
        var scene = Build(rig, chance: 100f);
        rig.FramesUntil(5.0);
        rig.Host.SetFocus(false);
        rig.Frame();
        rig.Host.SetFocus(true);
        rig.Frame(10.0);
        Assert.Equal(rig.Time + 2.0, (float)Authoring.Get(scene.Focus, "m_NextAllowedTime")!, 1e-4);

        // These three seconds end at 18.125 s, long before an idle line is due at 32.25 s, so an
        // index above 0 could only come from the return itself.
        rig.Frames(8 * 3);
        Assert.Equal(0, rig.Host.Preferences.GetInt(Key));
    }

    // Two characters of a group, each with its own voice and a mouth on it: the one that performs speaks
    // from its own source and only its mouth opens; the announcer's source stays silent meanwhile.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Reaction_CharactersWithTheirOwnVoices_OnlyTheSpeakersMouthOpens(int speaker)
    {
        var rig = Rig();
        rig.Random.Ints(0, 0, speaker); // both start at their only performance; then the speaker is picked
        var pair = BuildPair(rig);
        rig.FramesUntil(3.5); // the announcer's line ends at 3.125; half a second of rest later the group reacts

        Assert.True(pair.Voices[speaker].IsPlaying);
        Assert.False(pair.Voices[1 - speaker].IsPlaying);
        Assert.False(pair.Announcer.IsPlaying);
        rig.Frames(4);
        // Shape 0 is the one the mouth moves and shape 2 the one the performance moves, so the two
        // effects can be checked separately on the same face.
        Assert.True(pair.Faces[speaker].GetBlendShapeWeight(0) > 30f, $"the speaker's mouth is at {pair.Faces[speaker].GetBlendShapeWeight(0)}");
        Assert.Equal(0f, pair.Faces[1 - speaker].GetBlendShapeWeight(0));
        Assert.True(pair.Faces[speaker].GetBlendShapeWeight(2) > 0f); // its performance plays too
        Assert.Equal(0f, pair.Faces[1 - speaker].GetBlendShapeWeight(2));
    }

    [Fact]
    public void FocusChanges_Lost_StopsTheCharactersOwnVoicesToo()
    {
        var rig = Rig();
        rig.Random.Ints(0, 0, 1);
        var pair = BuildPair(rig);
        rig.FramesUntil(3.5);
        Assert.True(pair.Voices[1].IsPlaying);

        rig.Host.SetFocus(false);
        // The line lasts 2 s, so one frame later it would still be playing if only the announcer's
        // source had been stopped.
        rig.Frame();

        Assert.False(pair.Voices[1].IsPlaying);
    }

    /// <summary>
    /// Rolls are recognised by their range of 0 to 100, which keeps draws from other ranges, such
    /// as the delay, out of the count.
    /// </summary>
    private static int RollCount(SceneRig rig) => rig.Random.FloatCalls.Count(c => c == (0f, 100f));

    private SceneRig Rig()
    {
        var rig = new SceneRig();
        _rigs.Add(rig);
        return rig;
    }

    private static Built Build(SceneRig rig, int clips = 3, float chance = 50f, float voiceSeconds = 1f, int performances = 1, float[]? groups = null)
    {
        // The one source of this scene: the characters are given none of their own, so their lines
        // play here as well as the announcer's.
        var voice = rig.Host.CreateObject("Voice").AddComponent<AudioSource>();
        var announcer = Enumerable.Range(0, clips).Select(i => AudioClip.Silent("line" + i, 1000, 1000)).ToArray();
        var voiceLine = AudioClip.Silent("voice", 1000, (int)(1000 * voiceSeconds));
        var faces = new List<SkinnedMeshRenderer>();
        var targets = new List<DetectCharacterFocus.FocusTarget>();
        // Null gives one group with heading 0, while an empty array gives none.
        foreach (var heading in groups ?? [0f])
        {
            var marker = rig.Node("Group" + targets.Count, new Vector3(0f, 0f, 20f), Rotations.Euler(0f, heading, 0f));
            var face = Faces.Renderer(rig.Host, "Face" + targets.Count, 3);
            faces.Add(face);
            var animator = rig.Component<BlendShapeAnimator>("Character" + targets.Count, a => Authoring.Set(a, "m_FaceMesh", face));
            var animations = Enumerable.Range(0, performances).Select(p => new DetectCharacterFocus.FocusAnimation
            {
                BSAnimation = rig.Asset<BlendShapeAnimation>("Performance" + p,
                    ("Duration", 3f),
                    ("AudioReference", voiceLine),
                    ("BlendShapeAnimations", new[] { new BlendShapeAnimation.BlendShapeData { Index = p % 3, Curve = SceneRig.Line(1f, 1f) } })),
            }).ToArray();
            // Targets and faces are filled in step, so Faces[i] belongs to the character of
            // Groups[i].
            targets.Add(new DetectCharacterFocus.FocusTarget
            {
                Transform = marker,
                Characters = [new DetectCharacterFocus.FocusCharacter { BSAnimator = animator, Animations = animations }],
            });
        }

        // The component's own transform is the viewer, so tests turn or move the viewer through
        // Focus.Transform.
        var focus = rig.Component<DetectCharacterFocus>("Viewer", f =>
        {
            Authoring.Set(f, "m_TriggerChance", chance);
            Authoring.Set(f, "m_Targets", targets.ToArray());
            Authoring.Set(f, "m_AnnouncerClips", announcer);
            Authoring.Set(f, "m_VoiceSource", voice);
        });
        return new Built(focus, voice, targets.ToArray(), faces.ToArray());
    }

    // A group of two characters, each with its own voice source (silent until it speaks a 2 s line at
    // half level) and a mouth on that source; the announcer speaks 1 s silent lines on its own source.
    private static Pair BuildPair(SceneRig rig)
    {
        var announcer = rig.Host.CreateObject("Announcer").AddComponent<AudioSource>();
        // 16000 samples at 8000 per second last 2 s. The level must not be zero, since the mouth
        // opens only for sound that can be heard.
        var line = new AudioClip("line", 8000, 1, Enumerable.Repeat(0.5f, 16000).ToArray());
        var marker = rig.Node("Group", new Vector3(0f, 0f, 20f), Rotations.Euler(0f, 0f, 0f));
        var performance = rig.Asset<BlendShapeAnimation>("Performance",
            ("Duration", 3f),
            ("AudioReference", line),
            ("BlendShapeAnimations", new[] { new BlendShapeAnimation.BlendShapeData { Index = 2, Curve = SceneRig.Line(1f, 1f) } }));
        var voices = new AudioSource[2];
        var faces = new SkinnedMeshRenderer[2];
        var characters = new DetectCharacterFocus.FocusCharacter[2];
        for (int i = 0; i < 2; i++)
        {
            var face = Faces.Renderer(rig.Host, "Face" + i, 3);
            var voice = rig.Host.CreateObject("Head" + i).AddComponent<AudioSource>();
            // The mouth listens to this character's source and moves this character's face.
            // Crossing the two would let the wrong mouth open.
            rig.Component<CharacterMouthControl>("Mouth" + i, m =>
            {
                Authoring.Set(m, "m_AudioSource", voice);
                Authoring.Set(m, "m_SkinnedMesh", face);
            });
            var animator = rig.Component<BlendShapeAnimator>("Character" + i, a => Authoring.Set(a, "m_FaceMesh", face));
            characters[i] = new DetectCharacterFocus.FocusCharacter
            {
                BSAnimator = animator,
                VoiceSource = voice,
                Animations = [new DetectCharacterFocus.FocusAnimation { BSAnimation = performance }],
            };
            voices[i] = voice;
            faces[i] = face;
        }

        rig.Component<DetectCharacterFocus>("Viewer", f =>
        {
            Authoring.Set(f, "m_TriggerChance", 100f);
            Authoring.Set(f, "m_Targets", new[] { new DetectCharacterFocus.FocusTarget { Transform = marker, Characters = characters } });
            Authoring.Set(f, "m_AnnouncerClips", new[] { AudioClip.Silent("first", 1000, 1000), AudioClip.Silent("next", 1000, 1000) });
            Authoring.Set(f, "m_VoiceSource", announcer);
        });
        return new Pair(announcer, voices, faces);
    }

    private sealed record Pair(AudioSource Announcer, AudioSource[] Voices, SkinnedMeshRenderer[] Faces);

    private sealed record Built(DetectCharacterFocus Focus, AudioSource Voice, DetectCharacterFocus.FocusTarget[] Groups, SkinnedMeshRenderer[] Faces);
}
