/*
 * Builds a whole character as a ModelSpec from the proportions and colours in a CharacterLook.
 * Build first calls BuildSkeleton, which places the bones and records the same points in a Frame,
 * and BuildParts then shapes the body around that Frame so that skin and joints line up. Positions
 * are in model space, and left and right are told apart by a sign of 1 or -1 that also keys the
 * Frame's dictionaries. The face parts carry morph targets, built by recomputing each surface with
 * other settings, and their names must appear in MorphNames. Material names used by the parts must
 * match those that Build registers.
 */
using System.Numerics;
using VideoLibrary.Content.Models.Geometry;
using VideoLibrary.Content.Models.Gltf;
using VideoLibrary.Content.Models.Rig;

namespace VideoLibrary.Content.Models.Models;

/// <summary>
/// Builds a stylised character from its look: a skeleton, one skinned mesh with the face's morph
/// targets, and its clips. The character stands on y = 0 facing +z, its left on +x.
/// </summary>
internal static class CharacterBuilder
{
    /// <summary>Morph target names in index order. Index 0 opens the mouth, so a voice can drive shape 0.</summary>
    public static readonly string[] MorphNames =
        ["MouthOpen", "BlinkLeft", "BlinkRight", "Smile", "Surprise", "BrowsUp", "MouthO", "MouthE", "Frown"];

    /// <summary>
    /// The spine, neck, head and jaw bones rest with their local -y pointing forward (+z) and local
    /// +z up, so the head's facing direction is (0, -1, 0) in its own axes and the hips' negative
    /// up axis points ahead of the body. Every other bone rests aligned with the model axes.
    /// </summary>
    public static readonly Quaternion FacingRest = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    /// <summary>
    /// Pitches in degrees around the eye, where 0 points straight out of the face and 90 straight
    /// up. An upper lid's edge rests at 52 and swings down to -44 to blink, while a lower lid's
    /// edge rests at -50.
    /// </summary>
    private const float UpperLidOpen = 52, UpperLidClosed = -44, LowerLidEdge = -50;
    /// <summary>
    /// Multiples of the eye's radius. Both exceed 1 so the lids lie outside the eyeball, and they
    /// differ so the two lids do not share one surface.
    /// </summary>
    private const float LidScale = 1.24f, LowerLidScale = 1.14f;

    /// <summary>
    /// One side of the body: Prefix starts the bone names and Sign mirrors x. Sign is also used as
    /// a float dictionary key, which works because 1 and -1 are exact.
    /// </summary>
    private sealed class Sides
    {
        public required string Prefix;
        public required float Sign;
    }

    private static readonly Sides[] BothSides = [new() { Prefix = "Left", Sign = 1 }, new() { Prefix = "Right", Sign = -1 }];

    public static ModelSpec Build(CharacterLook look)
    {
        var skeleton = BuildSkeleton(look, out var geometry);
        var spec = new ModelSpec(look.Name);
        foreach (var bone in skeleton.Bones)
        {
            int index = skeleton.IndexOf(bone.Name);
            // A negative parent marks a root bone. GlbWriter creates children from nodes it has
            // already made, so the skeleton must list parents before children.
            spec.AddNode(bone.Name, bone.Parent < 0 ? null : skeleton.Bones[bone.Parent].Name,
                skeleton.LocalTranslation(index), skeleton.LocalRotation(index));
        }
        // The mesh sits on its own root node with no transform, outside the skeleton, because its
        // vertices are already in model space and the joints do the moving.
        spec.AddNode("Body", null);

        spec.Material("Skin", Palette.Linear(look.Body), 0.7f);
        spec.Material("Accent", Palette.Linear(look.Accent), 0.75f);
        spec.Material("EyeWhite", Palette.Linear(Palette.EyeWhite), 0.35f);
        spec.Material("Iris", Palette.Linear(look.Iris), 0.3f);
        spec.Material("Pupil", Palette.Linear(Palette.Pupil), 0.25f);
        spec.Material("Mouth", Palette.Linear(Palette.Mouth), 0.8f);
        spec.Material("Brow", Palette.Linear(Palette.Brow), 0.8f);
        spec.Material("Nose", Palette.Linear(Palette.Mix(look.Body, Palette.Brow, 0.35f)), 0.6f);
        spec.Material("Leaf", Palette.Linear(Palette.Leaf), 0.7f);

        var mesh = new MeshSpec("Body", "Body");
        mesh.MorphNames.AddRange(MorphNames);
        // The parts' weights hold numbers from skeleton.IndexOf, so the joints must be listed in
        // the skeleton's own order.
        mesh.Joints.AddRange(skeleton.Bones.Select(b => b.Name));
        mesh.Parts.AddRange(BuildParts(look, skeleton, geometry));
        spec.Meshes.Add(mesh);

        spec.Clips.AddRange(CharacterClips.Build(look, skeleton));
        return spec;
    }

    /// <summary>Points of the body that the parts and the skeleton share.</summary>
    public sealed class Frame
    {
        public Vector3 HeadCentre;
        public Vector3 HeadRadii;
        /// <summary>
        /// Heights above the ground, not distances between bones.
        /// </summary>
        public float Spine, Chest, Neck;
        public Vector3 HeadBone, JawBone;
        public Dictionary<float, (Vector3 Shoulder, Vector3 Elbow, Vector3 Wrist, Vector3 HandTip)> Arms = [];
        public Dictionary<float, (Vector3 Hip, Vector3 Knee, Vector3 Ankle, Vector3 Toe)> Legs = [];
        public Dictionary<float, (Vector3 Centre, Quaternion Lid)> Eyes = [];
        /// <summary>
        /// Stays empty when the look has no ears, so readers must test EarLength first.
        /// </summary>
        public Dictionary<float, (Vector3 Base, Vector3 Mid, Vector3 Tip)> Ears = [];
    }

    /// <summary>
    /// Adds the bones parent first, at model-space positions, and fills the Frame as it goes. Build
    /// asks the skeleton for local transforms afterwards.
    /// </summary>
    private static Skeleton BuildSkeleton(CharacterLook look, out Frame f)
    {
        f = new Frame
        {
            HeadCentre = new Vector3(0, look.HeadHeight, 0),
            HeadRadii = new Vector3(look.HeadRadiusX, look.HeadRadiusY, look.HeadRadiusZ),
        };
        float hip = look.HipHeight, neck = look.NeckHeight;
        // The spine and chest joints split the stretch from hips to neck at 32% and 64%. With the
        // hips at 0.5 and the neck at 1.0 they land at 0.66 and 0.82.
        f.Spine = hip + (neck - hip) * 0.32f;
        f.Chest = hip + (neck - hip) * 0.64f;
        f.Neck = neck;
        f.HeadBone = new Vector3(0, look.HeadHeight - look.HeadRadiusY * 0.55f, -look.HeadRadiusZ * 0.1f);
        // The jaw's pivot sits higher and further back than the head bone, so the chin swings
        // about a point inside the head.
        f.JawBone = new Vector3(0, look.HeadHeight - look.HeadRadiusY * 0.15f, -look.HeadRadiusZ * 0.2f);

        var s = new Skeleton();
        s.Add("Hips", null, new Vector3(0, hip, 0), FacingRest);
        s.Add("Spine", "Hips", new Vector3(0, f.Spine, 0), FacingRest);
        s.Add("Chest", "Spine", new Vector3(0, f.Chest, 0), FacingRest);
        s.Add("Neck", "Chest", new Vector3(0, f.Neck, 0), FacingRest);
        s.Add("Head", "Neck", f.HeadBone, FacingRest);
        s.Add("Jaw", "Head", f.JawBone, FacingRest);

        foreach (var side in BothSides)
        {
            var centre = EyeCentre(look, f, side.Sign, out var lid);
            f.Eyes[side.Sign] = (centre, lid);
            s.Add(side.Prefix + "Eye", "Head", centre);
        }

        foreach (var side in BothSides)
        {
            float angle = look.ArmAngle * MathF.PI / 180;
            var shoulder = new Vector3(side.Sign * look.ShoulderApart, look.ShoulderHeight, 0);
            // The angle is measured from straight down: 0 hangs the arm at the side and 90 holds
            // it level. The small z leans it forward and makes the vector slightly longer than 1,
            // so it is normalised to keep the arm's length exact.
            var dir = new Vector3(side.Sign * MathF.Sin(angle), -MathF.Cos(angle), 0.04f);
            dir = Vector3.Normalize(dir);
            var elbow = shoulder + dir * look.ArmLength * 0.5f;
            var wrist = shoulder + dir * look.ArmLength;
            var tip = wrist + dir * look.HandRadius * 2f;
            f.Arms[side.Sign] = (shoulder, elbow, wrist, tip);
            s.Add(side.Prefix + "UpperArm", "Chest", shoulder);
            s.Add(side.Prefix + "LowerArm", side.Prefix + "UpperArm", elbow);
            s.Add(side.Prefix + "Hand", side.Prefix + "LowerArm", wrist);
        }

        foreach (var side in BothSides)
        {
            var hipJoint = new Vector3(side.Sign * look.LegApart, hip - 0.02f, 0);
            var ankle = new Vector3(side.Sign * look.LegApart, look.FootRadius * 0.9f, -look.FootLength * 0.1f);
            // Moving the knee 0.01 forward of the midpoint keeps hip, knee and ankle off a
            // straight line, so the leg rests with a slight bend.
            var knee = (hipJoint + ankle) / 2 + new Vector3(0, 0, 0.01f);
            var toe = new Vector3(side.Sign * look.LegApart * 1.05f, look.FootRadius * 0.6f, look.FootLength * 0.75f);
            f.Legs[side.Sign] = (hipJoint, knee, ankle, toe);
            s.Add(side.Prefix + "UpperLeg", "Hips", hipJoint);
            s.Add(side.Prefix + "LowerLeg", side.Prefix + "UpperLeg", knee);
            s.Add(side.Prefix + "Foot", side.Prefix + "LowerLeg", ankle);
        }

        // BuildParts repeats this test before it looks up ear bones, so the two conditions must
        // stay the same.
        if (look.EarLength > 0)
        {
            foreach (var side in BothSides)
            {
                var dir = Vector3.Normalize(new Vector3(side.Sign * 0.32f, 1, -0.12f));
                // The ear starts 0.03 back along its own direction, which sinks its root into the
                // head.
                var basePoint = SurfacePoint(f, Vector3.Normalize(new Vector3(side.Sign * 0.42f, 1, -0.05f))) - dir * 0.03f;
                var mid = basePoint + dir * look.EarLength * 0.45f;
                var tip = basePoint + dir * look.EarLength;
                f.Ears[side.Sign] = (basePoint, mid, tip);
                s.Add(side.Prefix + "Ear", "Head", basePoint);
                // The second ear bone pivots 45% of the way along, so the outer part of the ear
                // can bend separately.
                s.Add(side.Prefix + "EarTip", side.Prefix + "Ear", mid);
            }
        }
        return s;
    }

    /// <summary>Where a ray from the head's centre along the direction leaves the head ellipsoid.</summary>
    private static Vector3 SurfacePoint(Frame f, Vector3 dir)
    {
        var r = f.HeadRadii;
        // Solves for the distance t at which dir * t meets the ellipsoid. With a vertical radius
        // of 0.4 and dir (0, 1, 0), t is 0.4, the top of the head. The length of dir cancels out,
        // but a zero vector gives no usable point.
        float t = 1 / MathF.Sqrt(dir.X * dir.X / (r.X * r.X) + dir.Y * dir.Y / (r.Y * r.Y) + dir.Z * dir.Z / (r.Z * r.Z));
        return f.HeadCentre + dir * t;
    }

    private static Vector3 SurfaceNormal(Frame f, Vector3 point)
    {
        var r = f.HeadRadii;
        var p = point - f.HeadCentre;
        // Dividing by the squared radii gives the true normal of an ellipsoid; the direction from
        // the centre would be right only on a sphere. With radii (2, 1, 1), the point (1.41, 0.71,
        // 0) has a normal of about (0.45, 0.89, 0).
        return Vector3.Normalize(new Vector3(p.X / (r.X * r.X), p.Y / (r.Y * r.Y), p.Z / (r.Z * r.Z)));
    }

    /// <summary>
    /// Unit vector from angles in degrees: yaw 0 and pitch 0 look along +z, positive yaw turns
    /// towards +x and positive pitch looks up.
    /// </summary>
    private static Vector3 Direction(float yawDegrees, float pitchDegrees)
    {
        float yaw = yawDegrees * MathF.PI / 180, pitch = pitchDegrees * MathF.PI / 180;
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }

    /// <summary>
    /// Places an eyeball where the look's eye direction meets the head and also returns the
    /// rotation of its lid frame.
    /// </summary>
    private static Vector3 EyeCentre(CharacterLook look, Frame f, float sign, out Quaternion lidFrame)
    {
        var dir = Direction(sign * look.EyeYaw, look.EyePitch);
        var surface = SurfacePoint(f, dir);
        var normal = SurfaceNormal(f, surface);
        // The lids hinge about an axis that lies along the head's surface, so their corners sink
        // into the head on both sides.
        var forward = Vector3.Normalize(Vector3.Lerp(Vector3.UnitZ, normal, 0.75f));
        // Halving the vertical part keeps the lids closer to level than the sloping head surface
        // would.
        forward = Vector3.Normalize(new Vector3(forward.X, forward.Y * 0.5f, forward.Z));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Both inputs are unit length and perpendicular, so this cross product needs no
        // normalising.
        var up = Vector3.Cross(forward, right);
        // System.Numerics multiplies row vectors, so each row is where an axis ends up: x goes to
        // right, y to up and z to forward.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        lidFrame = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        // The centre sinks 0.56 of a radius below the surface, leaving 0.44 of a radius showing
        // beyond it.
        return surface - normal * look.EyeRadius * 0.56f;
    }

    /// <summary>
    /// Makes the body from overlapping shapes that are not joined to one another. Seams are hidden
    /// by sinking the end of one shape into the next, and by giving neighbouring shapes weights on
    /// the same bones so they move together.
    /// </summary>
    private static List<Part> BuildParts(CharacterLook look, Skeleton s, Frame f)
    {
        var parts = new List<Part>();
        int hips = s.IndexOf("Hips"), spine = s.IndexOf("Spine"), chest = s.IndexOf("Chest");
        int neck = s.IndexOf("Neck"), head = s.IndexOf("Head"), jaw = s.IndexOf("Jaw");
        var up = new Vector3(0, 1, 0);
        var top = f.HeadCentre + up * f.HeadRadii.Y;

        // Torso: a rounded tube from below the hips to the neck, widest at the chest.
        var torsoWeights = Skeleton.Segments(0.09,
            (hips, new Vector3(0, look.TorsoBottom, 0), new Vector3(0, f.Spine, 0)),
            (spine, new Vector3(0, f.Spine, 0), new Vector3(0, f.Chest, 0)),
            (chest, new Vector3(0, f.Chest, 0), new Vector3(0, f.Neck, 0)),
            (neck, new Vector3(0, f.Neck, 0), f.HeadBone));
        float torsoBase = look.TorsoBottom + look.WaistRadius * 0.6f;
        // Runs from the waist radius at t = 0 to the chest radius at t = 1, plus a bulge that is
        // zero at both ends. With 0.2, 0.16 and a bulge of 0.04, the middle is 0.18 + 0.04 = 0.22.
        Func<double, double> torsoRadius = t => look.WaistRadius + (look.ChestRadius - look.WaistRadius) * t + look.TorsoBulge * Math.Sin(Math.PI * t);
        var torso = Shapes.Tube(new Vector3(0, torsoBase, 0), new Vector3(0, f.Neck, 0), torsoRadius, "Skin",
            around: 28, along: 30, flatten: look.TorsoDepth, capShare: 0.25);
        parts.Add(torso.Skin(torsoWeights));

        // Belly patch: a flat ellipsoid set into the front of the torso.
        {
            float y = torsoBase + (f.Neck - torsoBase) * 0.38f;
            double t = (y - torsoBase) / (f.Neck - torsoBase);
            // The torso's half depth at the patch's height, which is its radius there times the
            // same flattening.
            float front = (float)torsoRadius(t) * look.TorsoDepth;
            float depth = front * 0.35f;
            // The centre lies 0.86 of the patch's depth behind the torso's front, so 0.14 of it
            // stands proud. With front 0.2 the depth is 0.07 and the patch reaches about 0.21.
            var belly = Shapes.Blob(new Vector3(0, y, front - depth * 0.86f),
                new Vector3((float)torsoRadius(t) * 0.68f, (f.Neck - torsoBase) * 0.36f, depth),
                Quaternion.Identity, "Accent", 24, 14);
            // Sharing the torso's weights makes the patch bend with the skin under it.
            parts.Add(belly.Skin(torsoWeights));
        }

        // Head, with the chin region following the jaw.
        var headPart = Shapes.Blob(f.HeadCentre, f.HeadRadii, Quaternion.Identity, "Skin", 32, 24, 2.1);
        var mouthCentreDir = Direction(0, look.MouthPitch);
        // This point anchors both the mouth and the jaw weights of the head, so the chin and the
        // lips react to the jaw alike.
        var mouthSurface = SurfacePoint(f, mouthCentreDir);
        headPart.Skin(p => JawWeights(p, f, mouthSurface, head, jaw, neck));
        parts.Add(headPart);

        foreach (var side in BothSides) parts.AddRange(EyeParts(look, s, f, side));
        parts.Add(MouthPart(look, f, mouthSurface, head, jaw, neck));
        if (look.Nose)
        {
            // Halfway between eyes and mouth, then 2 degrees lower: eyes at 10 and a mouth at -20
            // put the nose at -7.
            var noseDir = Direction(0, (look.EyePitch + look.MouthPitch) / 2 - 2);
            var nose = SurfacePoint(f, noseDir);
            var normal = SurfaceNormal(f, nose);
            float r = look.EyeRadius * 0.42f;
            parts.Add(Shapes.Blob(nose + normal * r * 0.2f, new Vector3(r * 1.25f, r * 0.9f, r), Quaternion.Identity, "Nose", 14, 10)
                .Skin(_ => BoneWeights.Rigid(head)));
        }

        foreach (var side in BothSides)
        {
            var (shoulder, elbow, wrist, tip) = f.Arms[side.Sign];
            int upper = s.IndexOf(side.Prefix + "UpperArm"), lower = s.IndexOf(side.Prefix + "LowerArm"), hand = s.IndexOf(side.Prefix + "Hand");
            // The tube begins behind the shoulder joint, inside the torso, so its end stays
            // hidden.
            var armStart = shoulder - Vector3.Normalize(wrist - shoulder) * look.ArmTop * 0.3f;
            // The chest's segment stops 1.2 arm radii short of the shoulder, which leaves skin at
            // the joint closer to the upper arm's segment than to the chest's.
            var armWeights = Skeleton.Segments(look.ArmTop * 0.9,
                (chest, new Vector3(0, f.Chest, 0), shoulder - Vector3.Normalize(wrist - shoulder) * look.ArmTop * 1.2f),
                (upper, shoulder, elbow), (lower, elbow, wrist), (hand, wrist, tip));
            var arm = Shapes.Tube(armStart, wrist, t => look.ArmTop + (look.ArmBottom - look.ArmTop) * t, "Skin", 14, 24);
            parts.Add(arm.Skin(armWeights));
            var dir = Vector3.Normalize(tip - wrist);
            // The centre is 0.9 hand radii past the wrist and the half length is 1.08, so the hand
            // overlaps the arm by 0.18 and ends just short of the tip at 2.
            var handCentre = wrist + dir * look.HandRadius * 0.9f;
            var handPart = Shapes.Blob(handCentre, new Vector3(look.HandRadius * 0.78f, look.HandRadius * 1.08f, look.HandRadius),
                Shapes.AlongY(dir, Vector3.UnitZ), "Skin", 16, 10);
            parts.Add(handPart.Skin(Skeleton.Segments(look.HandRadius * 0.6, (lower, elbow, wrist), (hand, wrist, tip))));
        }

        foreach (var side in BothSides)
        {
            var (hipJoint, knee, ankle, toe) = f.Legs[side.Sign];
            int upper = s.IndexOf(side.Prefix + "UpperLeg"), lower = s.IndexOf(side.Prefix + "LowerLeg"), foot = s.IndexOf(side.Prefix + "Foot");
            var legWeights = Skeleton.Segments(look.LegTop * 0.9,
                (hips, new Vector3(0, look.HipHeight + 0.05f, 0), hipJoint + new Vector3(0, look.LegTop, 0)),
                (upper, hipJoint, knee), (lower, knee, ankle), (foot, ankle, toe));
            var leg = Shapes.Tube(hipJoint + new Vector3(0, look.LegTop * 0.4f, 0), ankle, t => look.LegTop + (look.LegBottom - look.LegTop) * t, "Skin", 14, 24);
            parts.Add(leg.Skin(legWeights));
            // The centre's height equals the foot's vertical radius, so the sole touches y = 0.
            var footCentre = new Vector3(ankle.X, look.FootRadius * 0.75f, look.FootLength * 0.28f);
            var footPart = Shapes.Blob(footCentre, new Vector3(look.FootRadius * 1.05f, look.FootRadius * 0.75f, look.FootLength * 0.55f),
                Quaternion.Identity, "Accent", 20, 12, 2.3);
            parts.Add(footPart.Skin(Skeleton.Segments(look.FootRadius * 0.5, (lower, knee, ankle), (foot, ankle, toe))));
        }

        if (look.EarLength > 0)
        {
            foreach (var side in BothSides)
            {
                var (basePoint, mid, tip) = f.Ears[side.Sign];
                int ear = s.IndexOf(side.Prefix + "Ear"), earTip = s.IndexOf(side.Prefix + "EarTip");
                float width = look.EarLength * 0.2f;
                var earWeights = Skeleton.Segments(width * 0.9, (head, f.HeadCentre, basePoint), (ear, basePoint, mid), (earTip, mid, tip));
                // The ear is 0.75 of the width at its root and widest, at 1.3, near t = 0.45. The
                // Min stops the sine from going negative beyond t = 0.91, so the tip does not
                // shrink below 0.75.
                Func<double, double> earRadius = t => width * (0.75 + 0.55 * Math.Sin(Math.PI * Math.Min(1, t * 1.1)));
                var outer = Shapes.Tube(basePoint, tip, earRadius, "Skin", 16, 22, flatten: 0.42, sideHint: Vector3.UnitZ);
                parts.Add(outer.Skin(earWeights));
                // The inner ear: a thinner, shorter copy just in front.
                var dir = Vector3.Normalize(tip - basePoint);
                var inner = Shapes.Tube(basePoint + dir * look.EarLength * 0.12f, tip - dir * look.EarLength * 0.1f,
                    t => earRadius(t) * 0.62, "Accent", 14, 10, flatten: 0.3, sideHint: Vector3.UnitZ)
                    .Transformed(p => p + new Vector3(0, 0, width * 0.45f));
                // The same weights as the outer ear keep the two layers together when the ear
                // bends.
                parts.Add(inner.Skin(earWeights));
            }
        }

        // Any crest value other than "tuft" or "leaf" adds nothing.
        if (look.Crest == "tuft")
        {
            var basePoint = top - up * look.HeadRadiusY * 0.15f;
            parts.Add(Shapes.Tube(basePoint, basePoint + new Vector3(0.02f, 0.16f, -0.03f), t => 0.05 * (1 - 0.7 * t), "Skin", 12, 10)
                .Skin(_ => BoneWeights.Rigid(head)));
            parts.Add(Shapes.Tube(basePoint + new Vector3(0, 0, 0.03f), basePoint + new Vector3(-0.07f, 0.12f, 0.04f), t => 0.035 * (1 - 0.6 * t), "Skin", 12, 10)
                .Skin(_ => BoneWeights.Rigid(head)));
        }
        else if (look.Crest == "leaf")
        {
            var stemBase = top - up * 0.02f;
            var stemTop = stemBase + new Vector3(0, 0.09f, 0);
            parts.Add(Shapes.Tube(stemBase, stemTop, _ => 0.012, "Brow", 10, 10).Skin(_ => BoneWeights.Rigid(head)));
            var leafDir = Vector3.Normalize(new Vector3(0.8f, 0.45f, 0.1f));
            // The leaf's half length of 0.085 is more than the 0.07 offset of its centre, so it
            // overlaps the stem's top.
            parts.Add(Shapes.Blob(stemTop + leafDir * 0.07f, new Vector3(0.035f, 0.085f, 0.012f), Shapes.AlongY(leafDir, Vector3.UnitZ), "Leaf", 12, 8)
                .Skin(_ => BoneWeights.Rigid(head)));
        }
        return parts;
    }

    /// <summary>
    /// Shares a vertex between head, jaw and neck by its rest position. The head part and the mouth
    /// both use it.
    /// </summary>
    private static BoneWeights JawWeights(Vector3 p, Frame f, Vector3 mouth, int head, int jaw, int neck)
    {
        // Below the mouth line and in front of the jaw's pivot the head follows the jaw.
        double below = Shapes.SmoothStep(mouth.Y + f.HeadRadii.Y * 0.06, mouth.Y - f.HeadRadii.Y * 0.3, p.Y);
        double front = Shapes.SmoothStep(f.JawBone.Z - f.HeadRadii.Z * 0.2, f.JawBone.Z + f.HeadRadii.Z * 0.8, p.Z);
        double wJaw = below * front * 0.9;
        double wNeck = Shapes.SmoothStep(f.HeadCentre.Y - f.HeadRadii.Y * 0.55, f.HeadCentre.Y - f.HeadRadii.Y * 0.95, p.Y) * 0.5;
        // The head takes what is left: jaw 0.3 and neck 0.2 leave 0.5. The jaw can reach 0.9 and
        // the neck 0.5, so the clamp keeps the head from going negative where they overlap.
        double wHead = Math.Max(0, 1 - wJaw - wNeck);
        return Skeleton.Strongest([head, jaw, neck], [wHead, wJaw, wNeck]);
    }

    /// <summary>
    /// Yields the eyeball, upper lid, lower lid and brow of one side. Only the eyeball follows the
    /// eye bone; the rest are fixed to the head, so a turning gaze leaves them in place.
    /// </summary>
    private static IEnumerable<Part> EyeParts(CharacterLook look, Skeleton s, Frame f, Sides side)
    {
        var (centre, lidFrame) = f.Eyes[side.Sign];
        float r = look.EyeRadius;
        int eye = s.IndexOf(side.Prefix + "Eye"), head = s.IndexOf("Head");

        // The eyeball's pole looks along +z, the eye bone's forward, so the iris rings are round.
        var eyeball = Shapes.Blob(centre, new Vector3(r), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), "EyeWhite", 32, 24)
            .Paint((_, param) => param.Y > 0.88f ? "Pupil" : param.Y > 0.78f ? "Iris" : "EyeWhite")
            .Skin(_ => BoneWeights.Rigid(eye));
        yield return eyeball;

        string blink = side.Sign > 0 ? "BlinkLeft" : "BlinkRight";
        var upper = LidSheet(centre, lidFrame, r, LidScale, 120, UpperLidOpen);
        // The rim starts at v = 0.82, so this darkens nearly all of it and gives the lid's edge a
        // lash line.
        upper.Paint((_, param) => param.Y > 0.84f ? "Brow" : "Skin");
        // Each lid morph calls LidPoint with the vertex's own sheet coordinates and another edge
        // angle. The other arguments must match those given to LidSheet, or the lid would jump as
        // well as turn.
        upper.Morph(blink, (_, param) => LidPoint(centre, lidFrame, r, LidScale, 120, UpperLidClosed, param));
        upper.Morph("Surprise", (_, param) => LidPoint(centre, lidFrame, r, LidScale, 120, UpperLidOpen + 20, param));
        upper.Morph("BrowsUp", (_, param) => LidPoint(centre, lidFrame, r, LidScale, 120, UpperLidOpen + 6, param));
        upper.Morph("Smile", (_, param) => LidPoint(centre, lidFrame, r, LidScale, 120, UpperLidOpen - 6, param));
        upper.Morph("Frown", (_, param) => LidPoint(centre, lidFrame, r, LidScale, 120, UpperLidOpen - 10, param));
        yield return upper.Skin(_ => BoneWeights.Rigid(head));

        var lower = LidSheet(centre, lidFrame, r, LowerLidScale, -120, LowerLidEdge);
        lower.Paint((_, _) => "Skin");
        // Lifts the lower lid's edge from -50 to -36 degrees, narrowing the eye in a smile.
        lower.Morph("Smile", (_, param) => LidPoint(centre, lidFrame, r, LowerLidScale, -120, LowerLidEdge + 14, param));
        yield return lower.Skin(_ => BoneWeights.Rigid(head));

        // The brow: a short soft bar on the head above the lid. Raising it slides it up the head.
        Func<double, Func<double, Vector3>> browAt = lift => t =>
        {
            var (eyeCentre, frame) = f.Eyes[side.Sign];
            var across = Vector3.Transform(Vector3.UnitX, frame);
            var upward = Vector3.Transform(Vector3.UnitY, frame);
            double x = (t - 0.5) * 2;
            // Aims at a point 1.85 eye radii above the eye's centre plus the lift, so a lift of
            // 0.45 aims at 2.3. The ends dip a little, and the sign term shifts the whole brow
            // outwards.
            var guess = eyeCentre + across * (float)((x * 0.78 + side.Sign * 0.12) * r) + upward * (float)(r * (1.85 + lift) - Math.Abs(x) * r * 0.12);
            var dir = Vector3.Normalize(guess - f.HeadCentre);
            // Projecting the guess onto the head is what makes a raised brow follow the skull's
            // curve instead of leaving it.
            var surface = SurfacePoint(f, dir);
            return surface + SurfaceNormal(f, surface) * r * 0.06f;
        };
        var restBrow = browAt(0);
        var browPart = Shapes.Tube(restBrow(0), restBrow(1), t => r * 0.17 * (1 - 0.35 * Math.Abs(t - 0.45)), "Brow", 10, 8);
        // Brow morphs: each vertex keeps its offset from the bar's axis and rides along with it.
        Vector3 Along(Vector3 p, Func<double, Vector3> target)
        {
            var a = restBrow(0);
            var b = restBrow(1);
            var ab = b - a;
            // Finds how far along the bar the vertex lies. The clamp ties vertices beyond either
            // end to that end, so the rounded tips move without stretching.
            double t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return target(t) + (p - restBrow(t));
        }
        browPart.Morph("BrowsUp", (p, _) => Along(p, browAt(0.45)));
        browPart.Morph("Surprise", (p, _) => Along(p, browAt(0.55)));
        browPart.Morph("Frown", (p, _) =>
        {
            var a = restBrow(0);
            var b = restBrow(1);
            var ab = b - a;
            double t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            // The inner end (towards the nose) drops, the outer end rises a little.
            double inner = side.Sign > 0 ? 1 - t : t;
            // The lift blends from -0.3 at the inner end to 0.1 at the outer, passing -0.1 in the
            // middle, which slants the brow.
            return browAt(-0.3 * inner + 0.1 * (1 - inner))(t) + (p - restBrow(t));
        });
        yield return browPart.Skin(_ => BoneWeights.Rigid(head));
    }

    /// <summary>
    /// A lid: part of a sphere around the eye, hinged on the lid frame's x axis like a real lid.
    /// u runs corner to corner, v from the hidden top down to the edge, then in along a dark rim
    /// that reaches under the eyeball's surface so no gap shows.
    /// </summary>
    private static Part LidSheet(Vector3 centre, Quaternion frame, float r, float scale, float pitchTop, float pitchEdge)
    {
        var part = Shapes.Sheet((u, v) => LidPoint(centre, frame, r, scale, pitchTop, pitchEdge, new Vector2((float)u, (float)v)), 20, 10, "Skin");
        // Upper lids sweep down from 120 and lower lids up from -120, so the same grid winds in
        // opposite senses. This makes both face outwards.
        OrientAwayFrom(part, centre);
        return part;
    }

    /// <summary>
    /// Maps sheet coordinates to a point on a lid. LidSheet and the lid morphs share it, so a rest
    /// vertex and its target correspond.
    /// </summary>
    private static Vector3 LidPoint(Vector3 centre, Quaternion frame, float r, float scale, float pitchTop, float pitchEdge, Vector2 param)
    {
        float az = (param.X - 0.5f) * 2 * 84 * MathF.PI / 180;
        float v = param.Y;
        const float rim = 0.82f;
        float pitch, radius;
        if (v <= rim)
        {
            // The first 82% of v sweeps the pitch at a constant radius. For an open upper lid, v =
            // 0.41 is halfway from 120 to 52, which is 86.
            pitch = pitchTop + (pitchEdge - pitchTop) * (v / rim);
            radius = r * scale;
        }
        else
        {
            pitch = pitchEdge;
            float k = (v - rim) / (1 - rim);
            // On the rim the pitch holds still and the radius shrinks from the lid's scale to 0.9
            // of the eye. For a scale of 1.24, v = 0.91 gives 1.07.
            radius = r * (scale + (0.9f - scale) * k);
        }
        float p = pitch * MathF.PI / 180;
        // Pitch does not affect x, and the corners at 84 degrees lie close to the x axis, so they
        // hardly move as the lid swings.
        var local = new Vector3(MathF.Sin(az), MathF.Cos(az) * MathF.Sin(p), MathF.Cos(az) * MathF.Cos(p)) * radius;
        return centre + Vector3.Transform(local, frame);
    }

    private static void OrientAwayFrom(Part part, Vector3 centre)
    {
        double sum = 0;
        for (int t = 0; t < part.Indices.Count; t += 3)
        {
            var a = part.Positions[part.Indices[t]];
            var b = part.Positions[part.Indices[t + 1]];
            var c = part.Positions[part.Indices[t + 2]];
            // The cross product points along the triangle's normal and grows with its area. Its
            // dot product with the direction from the centre is positive when the triangle faces
            // outwards, so the sum is a vote weighted towards large triangles, and the narrow rim
            // cannot decide it.
            sum += Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre);
        }
        if (sum < 0) part.FlipWinding();
    }

    /// <summary>
    /// Builds the mouth as a closed, flattened shape set in the head's surface, in axes taken from
    /// the surface normal at that point.
    /// </summary>
    private static Part MouthPart(CharacterLook look, Frame f, Vector3 surface, int head, int jaw, int neck)
    {
        var normal = SurfaceNormal(f, surface);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
        var up = Vector3.Cross(normal, right);
        float w = look.MouthWidth / 2, h = w * 0.2f, d = look.HeadRadiusZ * 0.06f;
        // Sinking the centre by 0.7 of the depth leaves only 0.3 of it standing out at rest.
        var centre = surface - normal * d * 0.7f;
        Vector3 Point(float x, float y, float z) => centre + right * x + up * y + normal * z;

        // Rest: a thin, slightly smiling line.
        var mouth = Shapes.Closed((u, v) =>
        {
            var unit = Shapes.UnitSuper(u, v, 2);
            float x = unit.X * w, y = unit.Y * h, z = unit.Z * d;
            // Bends the line into a parabola: the middle drops by 0.06 of the half width and the
            // corners rise by 0.16.
            y += 0.22f * w * (x / w) * (x / w) - 0.06f * w;
            return Point(x, y, z);
        }, 28, 14, "Mouth");

        // Each shape rebuilds the mouth from the unit shape's coordinates.
        Vector3 Shape(Vector2 param, float width, float open, float curve, float depthScale)
        {
            var unit = Shapes.UnitSuper(param.X, param.Y, 2);
            float x = unit.X * w * width;
            float y = unit.Y * h;
            // Opening pulls the lower lip down more than the upper lip up, most in the middle.
            float spread = 1 - 0.55f * (unit.X * unit.X);
            // With open at 0.5, the middle of the lower lip drops 0.45 half widths and the upper
            // lip rises 0.175.
            y += unit.Y < 0 ? unit.Y * open * w * 0.9f * spread : unit.Y * open * w * 0.35f * spread;
            y += curve * w * (unit.X * unit.X) - 0.06f * w;
            float z = unit.Z * d * depthScale;
            return Point(x, y, z);
        }
        mouth.Morph("MouthOpen", (_, q) => Shape(q, 0.95f, 0.5f, 0.12f, 1.6f));
        mouth.Morph("Smile", (_, q) => Shape(q, 1.15f, 0.04f, 0.55f, 1.05f));
        mouth.Morph("Surprise", (_, q) => Shape(q, 0.62f, 0.75f, 0.0f, 1.6f));
        mouth.Morph("MouthO", (_, q) => Shape(q, 0.55f, 0.5f, 0.02f, 1.5f));
        mouth.Morph("MouthE", (_, q) => Shape(q, 1.22f, 0.2f, 0.18f, 1.3f));
        mouth.Morph("Frown", (_, q) => Shape(q, 0.85f, 0.02f, -0.2f, 1.0f));
        // Shapes are stored as offsets from rest, and the rest already holds the smile's curve.
        foreach (var name in mouth.Morphs.Keys.ToArray())
        {
            var target = mouth.Morphs[name];
            for (int i = 0; i < target.Length; i++)
            {
                // Width 1, open 0, curve 0.22 and depth 1 repeat the rest formula above. Its 0.22
                // and 0.06 must stay equal to those here, or each morph would gain an unwanted
                // shift.
                var restShape = Shape(mouth.Params[i], 1, 0, 0.22f, 1);
                target[i] = mouth.Positions[i] + (target[i] - restShape);
            }
        }
        mouth.Skin(p => JawWeights(p, f, surface, head, jaw, neck));
        return mouth;
    }
}
