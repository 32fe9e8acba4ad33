using System.Numerics;
using VideoLibrary.Content.Models.Geometry;
using VideoLibrary.Content.Models.Gltf;

namespace VideoLibrary.Content.Models.Models;

/// <summary>
/// A splash: a foam ring that spreads and flattens and a crown of drops that fly up and fall
/// back, played once by its "Splash" clip; at the clip's end everything has shrunk to nothing.
/// The effect rises along its node's local +y; a surface effect is placed with +z into the surface,
/// so the mesh is turned to rise along local -z.
/// </summary>
internal static class SplashBuilder
{
    public const float Duration = 1.2f;
    private const int Drops = 10;

    public static ModelSpec Build()
    {
        var spec = new ModelSpec("Splash");
        // The effect's own up is the splash object's -z: it faces out of the surface it is put on.
        spec.AddNode("Effect", null, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        spec.Material("Foam", Palette.Linear(Palette.Foam), 0.3f);
        spec.Material("Spray", Palette.Linear(Palette.Mix(Palette.Foam, Palette.Water, 0.25f)), 0.25f);

        spec.AddNode("Ring", "Effect");
        // A torus with a soft, flattened cross-section.
        var ring = Shapes.Torus(0.5f, 0.08f, 0.8f, 40, 12, "Foam");
        AddMesh(spec, "Ring", ring);

        spec.AddNode("Column", "Effect");
        AddMesh(spec, "Column", Shapes.Blob(new Vector3(0, 0.25f, 0), new Vector3(0.14f, 0.3f, 0.14f), Quaternion.Identity, "Spray", 20, 14));

        var clip = new ClipSpec("Splash");
        const int frames = 36;
        var ringScale = new SortedDictionary<float, Vector3>();
        var columnScale = new SortedDictionary<float, Vector3>();
        for (int k = 0; k <= frames; k++)
        {
            float t = Duration * k / frames, x = t / Duration;
            float spread = 0.3f + 1.5f * MathF.Sqrt(x);
            float fade = x < 0.75f ? 1 : 1 - (x - 0.75f) / 0.25f;
            ringScale[t] = new Vector3(spread, fade * (1 - 0.5f * x), spread) * (k == frames ? 0 : 1);
            float rise = MathF.Sin(MathF.PI * Math.Min(1, x * 1.6f));
            columnScale[t] = new Vector3(0.6f + 0.4f * rise, rise, 0.6f + 0.4f * rise) * (x >= 0.625f ? 0 : 1);
        }
        clip.Scales.Add(("Ring", ringScale));
        clip.Scales.Add(("Column", columnScale));

        for (int i = 0; i < Drops; i++)
        {
            string name = $"Drop{i + 1}";
            spec.AddNode(name, "Effect");
            float size = 0.045f + 0.03f * (float)Noise.Pick(i, 3);
            AddMesh(spec, name, Shapes.Blob(Vector3.Zero, new Vector3(size), Quaternion.Identity, "Spray", 10, 8));
            double a = 2 * Math.PI * (i + 0.4 * Noise.Pick(i, 5)) / Drops;
            float speed = 1.0f + 0.6f * (float)Noise.Pick(i, 7), up = 2.6f + 1.2f * (float)Noise.Pick(i, 9);
            var moves = new SortedDictionary<float, Vector3>();
            var scales = new SortedDictionary<float, Vector3>();
            for (int k = 0; k <= frames; k++)
            {
                float t = Duration * k / frames;
                float y = up * t - 4.9f * t * t;
                moves[t] = new Vector3((float)Math.Cos(a) * speed * t, MathF.Max(y, -0.05f), (float)Math.Sin(a) * speed * t);
                float alive = y > -0.02f || t < 0.2f ? 1 : 0;
                scales[t] = new Vector3(alive * (1 - 0.4f * t / Duration));
            }
            clip.Translations.Add((name, moves));
            clip.Scales.Add((name, scales));
        }
        spec.Clips.Add(clip);
        return spec;
    }

    private static void AddMesh(ModelSpec spec, string node, Part part)
    {
        var mesh = new MeshSpec(node, node);
        mesh.Parts.Add(part);
        spec.Meshes.Add(mesh);
    }
}
