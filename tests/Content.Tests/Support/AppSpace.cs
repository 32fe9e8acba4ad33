using System.Numerics;
using SharpGLTF.Schema2;

namespace VideoLibrary.Content.Tests.Support;

/// <summary>
/// The app's axes: it reads glTF into left-handed axes by mirroring z, so the tests state what the
/// scene sees (characters facing +z, their left on -x) by mirroring what the file holds.
/// </summary>
public static class AppSpace
{
    /// <summary>A file's point or direction in the app's axes (and back: mirroring twice is nothing).</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Where the node rests, in the app's axes.</summary>
    public static Vector3 Position(Node node) => Mirror(node.WorldMatrix.Translation);

    /// <summary>A direction in a node's own app axes, turned into the app's world axes by the node's world matrix.</summary>
    public static Vector3 Direction(Matrix4x4 fileWorld, Vector3 appLocal) =>
        Vector3.Normalize(Mirror(Vector3.TransformNormal(Mirror(appLocal), fileWorld)));
}
