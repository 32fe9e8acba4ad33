/*
 * Checks the generated model files for two faults that a renderer would show: triangles wound
 * against their normals, and skin weights or joint indices out of bounds. Both theories take their
 * file names from Files and read each through GeneratedModels.Load, which keeps loaded models for
 * reuse. The winding check goes through MeshView, the skin check reads the vertex accessors
 * directly.
 */
using System.Numerics;
using VideoLibrary.Content.Tests.Support;

namespace VideoLibrary.Content.Tests;

public class MeshQualityTests
{
    public static TheoryData<string> Files => new()
    {
        "Tall.glb", "Round.glb", "Small.glb", "LongEared.glb", "Dolphin.glb", "Lagoon.glb", "Splash.glb",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Triangles_EveryMesh_FaceTheWayTheirNormalsPoint(string file)
    {
        // A triangle wound against its normals is drawn inside out (or culled away).
        var model = GeneratedModels.Load(file);
        foreach (var mesh in model.LogicalMeshes)
        {
            var view = new MeshView(mesh);
            int against = view.Triangles.Count(t =>
            {
                var face = Vector3.Cross(t.B - t.A, t.C - t.A);
                // A collapsed triangle has a cross product near zero and no facing, so its dot
                // product of 0 would count as against; the length test leaves it out first.
                return face.LengthSquared() > 1e-14f && Vector3.Dot(face, t.NA + t.NB + t.NC) <= 0;
            });
            Assert.True(against == 0, $"{mesh.Name}: {against} of {view.Triangles.Count} triangles face against their normals");
            Assert.All(view.Triangles, t => Assert.InRange(t.NA.Length(), 0.99f, 1.01f));
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Skin_EverySkinnedMesh_HasWholeWeightsOnItsOwnJoints(string file)
    {
        var model = GeneratedModels.Load(file);
        foreach (var node in model.LogicalNodes.Where(n => n.Skin is not null))
        {
            int count = node.Skin.JointsCount;
            foreach (var primitive in node.Mesh.Primitives)
            {
                var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
                var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
                for (int i = 0; i < weights.Count; i++)
                {
                    var w = weights[i];
                    // The four weights must sum to 1 within a thousandth, for example 0.7 + 0.3 +
                    // 0 + 0.
                    Assert.InRange(w.X + w.Y + w.Z + w.W, 0.999f, 1.001f);
                    var j = joints[i];
                    // Joint values index the skin's own joint list, so with 20 joints the highest
                    // valid one is 19.
                    Assert.True(j.X < count && j.Y < count && j.Z < count && j.W < count, $"{node.Name}: joint out of range");
                }
            }
        }
    }
}
