using System.Numerics;
using VideoLibrary.Content.Models.Geometry;
using VideoLibrary.Content.Models.Gltf;
using VideoLibrary.Content.Models.Rig;

namespace VideoLibrary.Content.Models.Models;

/// <summary>
/// The dolphin: a smooth body 1.9 units long facing +z, a dorsal fin, two flippers and flukes,
/// skinned to one chain of bones from the head to the flukes under a "Root" at mid-body. Every
/// chain bone lies within 1 unit of the root and rests with its +z pointing at the next bone, so
/// a trailing-chain component can use the root as its frame with no rotation offset.
/// </summary>
internal static class DolphinBuilder
{
    public static readonly string[] Chain = ["Head", "Spine1", "Spine2", "Spine3", "Spine4", "Spine5", "Tail", "Flukes"];
    private static readonly float[] ChainZ = [0.55f, 0.32f, 0.1f, -0.14f, -0.36f, -0.56f, -0.74f, -0.9f];

    private const float Length = 1.9f;

    /// <summary>Leap height above the water and the forward speed the leap's pitch is made for.</summary>
    public const float LeapStart = -1.1f, LeapPeak = 1.3f, LeapDuration = 3f, LeapForwardSpeed = 2.4f;

    private static readonly Profile Height = new([(0, 0.0), (0.04, 0.03), (0.22, 0.06), (0.42, 0.15), (0.6, 0.19), (0.76, 0.175), (0.87, 0.13), (0.92, 0.07), (0.975, 0.04), (1, 0.025)]);
    private static readonly Profile Width = new([(0, 0.0), (0.04, 0.028), (0.22, 0.05), (0.42, 0.125), (0.6, 0.165), (0.76, 0.15), (0.87, 0.115), (0.92, 0.06), (0.975, 0.035), (1, 0.022)]);
    private static readonly Profile CentreY = new([(0, 0.0), (0.3, 0.01), (0.6, 0.02), (0.85, 0.015), (0.92, -0.035), (1, -0.045)]);

    public static ModelSpec Build()
    {
        var s = new Skeleton();
        s.Add("Root", null, Vector3.Zero);
        var backward = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (int i = 0; i < Chain.Length; i++)
            s.Add(Chain[i], i == 0 ? "Root" : Chain[i - 1], new Vector3(0, (float)CentreY[ZToV(ChainZ[i])], ChainZ[i]), backward);

        var spec = new ModelSpec("Dolphin");
        foreach (var bone in s.Bones)
        {
            int index = s.IndexOf(bone.Name);
            spec.AddNode(bone.Name, bone.Parent < 0 ? null : s.Bones[bone.Parent].Name, s.LocalTranslation(index), s.LocalRotation(index));
        }
        spec.AddNode("Body", null);
        spec.Material("DolphinBack", Palette.Linear(Palette.DolphinBack), 0.35f);
        spec.Material("DolphinBelly", Palette.Linear(Palette.DolphinBelly), 0.4f);
        spec.Material("DolphinEye", Palette.Linear(Palette.Pupil), 0.2f);

        var chainIndices = Chain.Select(s.IndexOf).ToArray();
        var segments = new List<(int, Vector3, Vector3)>();
        for (int i = 0; i < Chain.Length; i++)
        {
            var a = s.Bones[chainIndices[i]].Position;
            var b = i + 1 < Chain.Length ? s.Bones[chainIndices[i + 1]].Position : new Vector3(0, 0, -Length / 2);
            if (i == 0) a = new Vector3(0, a.Y, Length / 2);
            segments.Add((chainIndices[i], a, b));
        }
        var bodyWeights = Skeleton.Segments(0.07, segments.ToArray());

        var mesh = new MeshSpec("Body", "Body");
        mesh.Joints.AddRange(s.Bones.Select(b => b.Name));

        // Body: rings from the tail (v = 0) to the beak (v = 1), the belly a band of grid columns.
        var body = Shapes.Closed((u, v) => BodyPoint(u, v), 40, 56, "DolphinBack")
            .Paint((_, param) => param.X >= 0.55 && param.X < 0.95 ? "DolphinBelly" : "DolphinBack");
        mesh.Parts.Add(body.Skin(bodyWeights));

        // Eyes: small dark beads on the sides of the head.
        foreach (var side in new[] { 1f, -1f })
        {
            double v = 0.885;
            var p = BodyPoint(side > 0 ? 0.08 : 0.42, v);
            mesh.Parts.Add(Shapes.Blob(p, new Vector3(0.018f), Quaternion.Identity, "DolphinEye", 12, 8)
                .Skin(_ => BoneWeights.Rigid(s.IndexOf("Head"))));
        }

        // Dorsal fin: a thin swept blade on the back.
        {
            var basePoint = BodyPoint(0.25, 0.52) - new Vector3(0, 0.03f, 0);
            var tip = basePoint + new Vector3(0, 0.2f, -0.17f);
            var fin = Shapes.Tube(basePoint, tip, t => 0.085 * Math.Pow(1 - t, 0.9) + 0.012, "DolphinBack", 20, 16, flatten: 0.2, sideHint: Vector3.UnitX);
            mesh.Parts.Add(fin.Skin(Skeleton.Segments(0.06, (s.IndexOf("Spine2"), basePoint, tip), (s.IndexOf("Spine3"), basePoint - new Vector3(0, 0, 0.2f), basePoint))));
        }

        // Flippers: swept down and back from under the chest.
        foreach (var side in new[] { 1f, -1f })
        {
            var basePoint = new Vector3(side * 0.1f, -0.08f, 0.36f);
            var tip = basePoint + new Vector3(side * 0.2f, -0.11f, -0.12f);
            var flipper = Shapes.Tube(basePoint, tip, t => 0.05 * Math.Pow(1 - t, 0.8) + 0.01, "DolphinBack", 18, 14, flatten: 0.25,
                sideHint: new Vector3(side * 0.5f, 1, 0));
            mesh.Parts.Add(flipper.Skin(_ => BoneWeights.Rigid(s.IndexOf("Spine1"))));
        }

        // Flukes: two lobes sweeping out and back from the tail's end.
        foreach (var side in new[] { 1f, -1f })
        {
            var basePoint = new Vector3(0, 0, -0.88f);
            var tip = basePoint + new Vector3(side * 0.24f, 0.0f, -0.13f);
            var lobe = Shapes.Tube(basePoint, tip, t => 0.065 * Math.Pow(1 - t, 0.7) + 0.012, "DolphinBack", 18, 14, flatten: 0.22,
                sideHint: Vector3.UnitY);
            mesh.Parts.Add(lobe.Skin(_ => BoneWeights.Rigid(s.IndexOf("Flukes"))));
        }
        spec.Meshes.Add(mesh);

        spec.Clips.Add(Leap(s));
        spec.Clips.Add(Swim(s));
        return spec;
    }

    private static double ZToV(float z) => (z + Length / 2) / Length;

    private static Vector3 BodyPoint(double u, double v)
    {
        double z = -Length / 2 + v * Length;
        double phi = 2 * Math.PI * u;
        double ry = Height[v], rx = Width[v];
        // The back is fuller than the belly.
        double sin = Math.Sin(phi);
        double y = CentreY[v] + sin * ry * (sin > 0 ? 1.0 : 0.85);
        return new Vector3((float)(Math.Cos(phi) * rx), (float)y, (float)z);
    }

    /// <summary>
    /// The leap moves and pitches only the root: up out of the water, over the top and back in,
    /// nose first. Its pitch follows an arc travelled forward at LeapForwardSpeed, which the
    /// turning of the controller that carries the dolphin provides.
    /// </summary>
    private static ClipSpec Leap(Skeleton s)
    {
        var clip = new ClipSpec("Leap");
        var translations = new SortedDictionary<float, Vector3>();
        var rotations = new SortedDictionary<float, Quaternion>();
        const int frames = 72;
        for (int k = 0; k <= frames; k++)
        {
            float t = LeapDuration * k / frames;
            float x = t / LeapDuration;
            float y = LeapStart + (LeapPeak - LeapStart) * 4 * x * (1 - x);
            float vy = (LeapPeak - LeapStart) * 4 * (1 - 2 * x) / LeapDuration;
            float pitch = MathF.Atan2(vy, LeapForwardSpeed);
            // A positive turn about x points the nose down, so nose-up is the negative angle.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
            // A little roll at the top of the leap, for play.
            q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f * MathF.Sin(MathF.PI * x) * MathF.Sin(MathF.PI * x)) * q);
            translations[t] = new Vector3(0, y, 0);
            rotations[t] = q;
        }
        clip.Translations.Add(("Root", translations));
        clip.Rotations.Add(("Root", rotations));
        return clip;
    }

    /// <summary>Swimming in place: a wave runs down the chain, growing towards the flukes.</summary>
    private static ClipSpec Swim(Skeleton s)
    {
        var b = new ClipBuilder(s, "Swim", 1.2f, 30);
        for (int i = 0; i < Chain.Length; i++)
        {
            double amplitude = 3 + 14 * Math.Pow(i / (double)(Chain.Length - 1), 1.6);
            double phase = i * 0.11;
            b.Rotate(Chain[i], t => new Vector3((float)(amplitude * Math.Sin(2 * Math.PI * (t / 1.2 - phase))), 0, 0));
        }
        b.Rotate("Root", t => new Vector3((float)(-2 * Math.Sin(2 * Math.PI * t / 1.2 + 0.6)), 0, 0));
        return b.Build();
    }
}
