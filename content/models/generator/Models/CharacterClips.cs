/*
 * Builds six looping bone animations for one character from its proportions and its skeleton.
 * Build yields them one by one; each clip method starts from Base, which sets the shared arm pose,
 * then adds its own motions as functions of time and ends with Ears. Looping rests on arithmetic,
 * not on a check: a motion is back at its starting value at the clip's end because its sines fit
 * the duration a whole number of times, or because an envelope is zero at both ends. Any new
 * duration or period has to keep that fit. Angles are in degrees.
 */
using System.Numerics;
using VideoLibrary.Content.Models.Gltf;
using VideoLibrary.Content.Models.Rig;

namespace VideoLibrary.Content.Models.Models;

/// <summary>
/// The characters' clips: three idles, a wave, talking and looking around. They move bones only:
/// the face's shapes are left to the blink, mouth and performance components, and the eye bones
/// to the eye control. Every clip loops: its last pose is its first.
/// </summary>
internal static class CharacterClips
{
    /// <summary>
    /// The same names in the same order as the clips Build yields. Nothing derives one from the
    /// other, so a clip added or renamed has to be changed here, in Build and in the name passed to
    /// Base.
    /// </summary>
    public static readonly string[] Names = ["Idle0", "Idle1", "Idle2", "Wave", "Talk", "LookAround"];

    private static readonly string[] Eyes = ["LeftEye", "RightEye"];

    /// <summary>
    /// An iterator: no clip is built until the caller enumerates, and enumerating a second time
    /// builds them all again.
    /// </summary>
    public static IEnumerable<ClipSpec> Build(CharacterLook look, Skeleton s)
    {
        // Arms hang a little closer to the body than in the rest pose.
        float relax = look.ArmAngle * 0.25f;

        yield return Idle0(look, s, relax).Build();
        yield return Idle1(look, s, relax).Build();
        yield return Idle2(look, s, relax).Build();
        yield return Wave(look, s, relax).Build();
        yield return Talk(look, s, relax).Build();
        yield return LookAround(look, s, relax).Build();
    }

    /// <summary>
    /// A sine from -1 to 1 whose phase is a fraction of a cycle, not an angle: 0.25 starts at the
    /// peak, 0.5 runs opposite, and a larger phase runs ahead. The overload that takes a look
    /// builds the waving clip instead.
    /// </summary>
    private static double Wave(double t, double period, double phase = 0) => Math.Sin(2 * Math.PI * (t / period + phase));

    /// <summary>
    /// The lambdas ignore time, so these offsets are constant and cannot upset the loop. Left and
    /// right z turns have opposite signs because the arms mirror each other; an ArmAngle of 24
    /// gives a relax of 6 degrees.
    /// </summary>
    private static ClipBuilder Base(Skeleton s, string name, float duration, float relax)
    {
        var clip = new ClipBuilder(s, name, duration).Leave(Eyes);
        clip.Rotate("LeftUpperArm", _ => new Vector3(0, 0, -relax));
        clip.Rotate("RightUpperArm", _ => new Vector3(0, 0, relax));
        clip.Rotate("LeftLowerArm", _ => new Vector3(-6, 0, 0));
        clip.Rotate("RightLowerArm", _ => new Vector3(-6, 0, 0));
        return clip;
    }

    /// <summary>Breathing: the chest rises and falls, the arms swing out a touch with it.</summary>
    private static ClipBuilder Idle0(CharacterLook look, Skeleton s, float relax)
    {
        const float T = 4;
        var c = Base(s, "Idle0", T, relax);
        c.Rotate("Spine", t => new Vector3((float)(1.0 * Wave(t, T)), 0, 0));
        c.Rotate("Chest", t => new Vector3((float)(-2.2 * Wave(t, T)), 0, 0));
        c.Rotate("Neck", t => new Vector3((float)(1.2 * Wave(t, T, 0.1)), 0, 0));
        c.Rotate("Head", t => new Vector3((float)(1.6 * Wave(t, T, 0.15)), (float)(3 * Wave(t, T, 0.3)), (float)(1.5 * Wave(t, T / 2))));
        // 1 + Wave runs from 0 to 2, so the z turn stays between 0 and -5 degrees and does not
        // change sign. The x phases of the two arms, 0.2 and 0.7, are half a cycle apart, so one
        // goes forward as the other goes back.
        c.Rotate("LeftUpperArm", t => new Vector3((float)(2 * Wave(t, T, 0.2)), 0, (float)(-2.5 * (1 + Wave(t, T)))));
        c.Rotate("RightUpperArm", t => new Vector3((float)(2 * Wave(t, T, 0.7)), 0, (float)(2.5 * (1 + Wave(t, T)))));
        c.Move("Hips", t => new Vector3(0, (float)(0.006 * Wave(t, T, 0.25)), 0));
        Ears(c, T, 5, 0);
        return c;
    }

    /// <summary>Weight shift: the hips sway side to side, the upper body and head lean the other way.</summary>
    private static ClipBuilder Idle1(CharacterLook look, Skeleton s, float relax)
    {
        const float T = 5;
        var c = Base(s, "Idle1", T, relax);
        float sway = look.LegApart * 0.25f;
        // The dip runs at twice the sway's rate: it is zero as the hips cross the middle and
        // deepest, 0.008, at both ends of the sway. At t = T/4 the sine is 1 and the cosine is -1,
        // giving the full dip.
        c.Move("Hips", t => new Vector3((float)(sway * Wave(t, T)), (float)(-0.008 * (1 - Math.Cos(4 * Math.PI * t / T)) / 2), 0));
        c.Rotate("Hips", t => new Vector3(0, (float)(4 * Wave(t, T, 0.1)), (float)(-3 * Wave(t, T))));
        // Spine and chest each turn 2 degrees against the hips' -3, so together they leave the
        // upper body leaning 1 degree the other way.
        c.Rotate("Spine", t => new Vector3(0, 0, (float)(2 * Wave(t, T))));
        c.Rotate("Chest", t => new Vector3((float)(-1 * Wave(t, T / 2)), (float)(-3 * Wave(t, T, 0.1)), (float)(2 * Wave(t, T))));
        c.Rotate("Head", t => new Vector3(0, (float)(5 * Wave(t, T, 0.35)), (float)(5 * Wave(t, T, 0.12))));
        // The legs lean against the hips so the feet stay put.
        c.Rotate("LeftUpperLeg", t => new Vector3(0, 0, (float)(3 * Wave(t, T))));
        c.Rotate("RightUpperLeg", t => new Vector3(0, 0, (float)(3 * Wave(t, T))));
        c.Rotate("LeftUpperArm", t => new Vector3((float)(3 * Wave(t, T, 0.3)), 0, (float)(2 * Wave(t, T))));
        c.Rotate("RightUpperArm", t => new Vector3((float)(-3 * Wave(t, T, 0.3)), 0, (float)(2 * Wave(t, T))));
        Ears(c, T, 8, 0.2);
        return c;
    }

    /// <summary>A happy little bounce with swinging arms and a tilting head.</summary>
    private static ClipBuilder Idle2(CharacterLook look, Skeleton s, float relax)
    {
        const float T = 3;
        var c = Base(s, "Idle2", T, relax);
        // Goes from 0 to 1 and back once in T / 3, so three bounces fill the clip. It starts and
        // ends at 0, which is the standing pose.
        double Bounce(double t) => (1 - Math.Cos(2 * Math.PI * t / (T / 3))) / 2;
        float legScale = look.HipHeight;
        // The drop scales with hip height so that short legs sink less: 0.03 units at a height of
        // 0.86, but 0.007 at 0.2.
        c.Move("Hips", t => new Vector3(0, (float)(-0.035 * legScale * Bounce(t)), 0));
        foreach (var side in new[] { "Left", "Right" })
        {
            // The three leg turns add up to zero (-9 + 18 - 9), so the foot keeps its tilt while
            // the knee bends. Change one and the others must follow.
            c.Rotate(side + "UpperLeg", t => new Vector3((float)(-9 * Bounce(t)), 0, 0));
            c.Rotate(side + "LowerLeg", t => new Vector3((float)(18 * Bounce(t)), 0, 0));
            c.Rotate(side + "Foot", t => new Vector3((float)(-9 * Bounce(t)), 0, 0));
        }
        c.Rotate("Chest", t => new Vector3((float)(2 * Bounce(t)), (float)(5 * Wave(t, T)), 0));
        c.Rotate("Head", t => new Vector3((float)(-2 * Bounce(t)), (float)(-4 * Wave(t, T)), (float)(7 * Wave(t, T, 0.1))));
        c.Rotate("LeftUpperArm", t => new Vector3((float)(-12 * Wave(t, T)), 0, (float)(-4 * Bounce(t))));
        c.Rotate("RightUpperArm", t => new Vector3((float)(12 * Wave(t, T)), 0, (float)(4 * Bounce(t))));
        c.Rotate("LeftLowerArm", t => new Vector3((float)(-10 * (1 + Wave(t, T)) / 2), 0, 0));
        c.Rotate("RightLowerArm", t => new Vector3((float)(-10 * (1 - Wave(t, T)) / 2), 0, 0));
        Ears(c, T / 3, 6, 0.3);
        return c;
    }

    /// <summary>The right arm goes up, the hand waves three times, the arm comes down again.</summary>
    private static ClipBuilder Wave(CharacterLook look, Skeleton s, float relax)
    {
        const float T = 3;
        var c = Base(s, "Wave", T, relax);
        // An envelope: it rises over the first 0.5 seconds, holds, and falls from 2.4 to 3.0.
        // Every turn in this clip but the ears' is multiplied by it, so the 0.64-second waving
        // need not fit the duration.
        double Up(double t) => Rig.Ease.InOut(Math.Clamp(t / 0.5, 0, 1)) * (1 - Rig.Ease.InOut(Math.Clamp((t - 2.4) / 0.6, 0, 1)));
        // Takes the rest angle off the lift, so that arms resting at different angles rise to
        // about the same height: 126 degrees of turn for an ArmAngle of 24, 102 for one of 48.
        float raise = 150 - look.ArmAngle;
        c.Rotate("RightUpperArm", t => new Vector3((float)(-10 * Up(t)), (float)(-15 * Up(t)), (float)(-raise * Up(t))));
        // Max holds the sine at its start until the arm is up. From 0.5 to 2.4 there are 1.9
        // seconds, or nearly three periods of 0.64.
        c.Rotate("RightLowerArm", t => new Vector3(0, 0, (float)(Up(t) * (-25 + 28 * Wave(Math.Max(0, t - 0.5), 0.64)))));
        c.Rotate("RightHand", t => new Vector3(0, 0, (float)(Up(t) * 12 * Wave(Math.Max(0, t - 0.5), 0.64, 0.15))));
        c.Rotate("Chest", t => new Vector3(0, (float)(-6 * Up(t)), (float)(4 * Up(t))));
        c.Rotate("Head", t => new Vector3((float)(-3 * Up(t)), (float)(5 * Up(t)), (float)(-6 * Up(t))));
        c.Rotate("LeftUpperArm", t => new Vector3(0, 0, (float)(-3 * Up(t))));
        Ears(c, 0.75f, 4, 0);
        return c;
    }

    /// <summary>Talking: the jaw flaps in uneven beats, the head nods, the hands gesture.</summary>
    private static ClipBuilder Talk(CharacterLook look, Skeleton s, float relax)
    {
        const float T = 4;
        var c = Base(s, "Talk", T, relax);
        double Jaw(double t)
        {
            // Cutting off the negative half keeps the jaw shut for half of each beat. At 4.5 beats
            // a second the 4-second clip holds exactly 18, which the loop needs.
            double beat = Math.Max(0, Math.Sin(2 * Math.PI * t * 4.5));
            // Swells three times per clip between 0.1 and 1, so the beats differ in size.
            double phrase = 0.55 + 0.45 * Math.Sin(2 * Math.PI * t / T * 3 + 0.4);
            // Silences the jaw at t = 2 and eases it back in over 0.3 seconds on either side;
            // elsewhere it is 1.
            double pause = Rig.Ease.InOut(Math.Clamp(Math.Abs(t - 2.0) / 0.3, 0, 1));
            return beat * phrase * pause;
        }
        c.Rotate("Jaw", t => new Vector3((float)(11 * Jaw(t)), 0, 0));
        c.Rotate("Head", t => new Vector3((float)(3 * Wave(t, T / 4)), (float)(5 * Wave(t, T, 0.2)), (float)(3 * Wave(t, T / 2))));
        c.Rotate("Chest", t => new Vector3((float)(1.5 * Wave(t, T / 2)), (float)(3 * Wave(t, T)), 0));
        c.Rotate("LeftUpperArm", t => new Vector3((float)(-14 - 6 * Wave(t, T / 2)), 0, (float)(-4 * (1 + Wave(t, T / 2, 0.2)))));
        c.Rotate("RightUpperArm", t => new Vector3((float)(-10 - 6 * Wave(t, T / 2, 0.5)), 0, (float)(4 * (1 + Wave(t, T / 2, 0.6)))));
        c.Rotate("LeftLowerArm", t => new Vector3((float)(-35 - 12 * Wave(t, T / 4)), 0, 0));
        c.Rotate("RightLowerArm", t => new Vector3((float)(-30 - 12 * Wave(t, T / 4, 0.5)), 0, 0));
        Ears(c, T / 4, 4, 0.1);
        return c;
    }

    /// <summary>Looking around: the head and chest turn left, then right, then back to the front.</summary>
    private static ClipBuilder LookAround(CharacterLook look, Skeleton s, float relax)
    {
        const float T = 6;
        var c = Base(s, "LookAround", T, relax);
        // The cosine flattens the sine's peak into a hold: the value climbs to about 0.5, eases to
        // 0.4 at t = 1.5 and returns to about 0.5 before falling. The head's factor of 24
        // therefore gives about 12 degrees, not 24.
        double Turn(double t) => Math.Sin(2 * Math.PI * t / T) * (0.7 + 0.3 * Math.Cos(4 * Math.PI * t / T));
        c.Rotate("Chest", t => new Vector3(0, (float)(12 * Turn(t)), 0));
        c.Rotate("Neck", t => new Vector3(0, (float)(10 * Turn(t)), 0));
        // Abs tilts the head the same way in x on both sides, while the y and z turns change sign
        // with the side.
        c.Rotate("Head", t => new Vector3((float)(-6 * Math.Abs(Turn(t))), (float)(24 * Turn(t)), (float)(-4 * Turn(t))));
        c.Rotate("Hips", t => new Vector3(0, (float)(4 * Turn(t)), 0));
        c.Rotate("LeftUpperArm", t => new Vector3((float)(4 * Turn(t)), 0, 0));
        c.Rotate("RightUpperArm", t => new Vector3((float)(-4 * Turn(t)), 0, 0));
        Ears(c, T / 2, 7, 0.15);
        return c;
    }

    /// <summary>Long ears swing behind the head's moves: the base a little, the tip more.</summary>
    private static void Ears(ClipBuilder c, float period, double degrees, double phase)
    {
        // The period must divide the clip's duration. The right ear runs 0.1 of a cycle ahead of
        // the left so they don't move as one, and each tip trails its base by 0.15 of a cycle with
        // twice the x swing.
        c.Rotate("LeftEar", t => new Vector3((float)(-degrees * 0.5 * Wave(t, period, phase)), 0, (float)(-degrees * 0.3 * Wave(t, period, phase + 0.25))));
        c.Rotate("RightEar", t => new Vector3((float)(-degrees * 0.5 * Wave(t, period, phase + 0.1)), 0, (float)(degrees * 0.3 * Wave(t, period, phase + 0.35))));
        c.Rotate("LeftEarTip", t => new Vector3((float)(-degrees * Wave(t, period, phase - 0.15)), 0, 0));
        c.Rotate("RightEarTip", t => new Vector3((float)(-degrees * Wave(t, period, phase - 0.05)), 0, 0));
    }
}
