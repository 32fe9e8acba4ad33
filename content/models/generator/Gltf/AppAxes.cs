using System.Numerics;

namespace VideoLibrary.Content.Models.Gltf;

/// <summary>
/// The builders model everything facing +z with its left on +x. The app reads glTF into its own
/// left-handed axes by mirroring z, so a file facing -z is what faces the app's forward (+z).
/// Turning the whole model half a turn about y before writing gives exactly that, and keeps every
/// bone's own axes the same relative to the body: only where the model faces changes.
/// </summary>
internal static class AppAxes
{
    private static Vector3 Turn(Vector3 v) => new(-v.X, v.Y, -v.Z);

    private static Quaternion Turn(Quaternion q) => new(-q.X, q.Y, -q.Z, q.W);

    public static ModelSpec TurnToFaceTheApp(ModelSpec spec)
    {
        for (int i = 0; i < spec.Nodes.Count; i++)
        {
            var n = spec.Nodes[i];
            spec.Nodes[i] = n with { Translation = Turn(n.Translation), Rotation = Turn(n.Rotation) };
        }
        foreach (var mesh in spec.Meshes)
            foreach (var part in mesh.Parts)
                part.Transformed(Turn);
        foreach (var clip in spec.Clips)
        {
            foreach (var (_, keys) in clip.Rotations)
                foreach (var t in keys.Keys.ToArray()) keys[t] = Turn(keys[t]);
            foreach (var (_, keys) in clip.Translations)
                foreach (var t in keys.Keys.ToArray()) keys[t] = Turn(keys[t]);
        }
        return spec;
    }
}
