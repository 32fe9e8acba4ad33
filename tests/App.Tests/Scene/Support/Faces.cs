using System.Numerics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Scene.Support;

/// <summary>Small face meshes for the scene's tests: a quad with a number of blend shapes, each moving one corner.</summary>
internal static class Faces
{
    public static Mesh Quad(int shapes)
    {
        var vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) };
        var normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        var mesh = new Mesh("Face", vertices, normals, [0, 1, 2, 0, 2, 3]);
        for (int s = 0; s < shapes; s++)
        {
            var delta = new Vector3[4];
            delta[s % 4] = new Vector3(0f, 0f, 0.1f);
            mesh.AddBlendShape("shape" + s, delta);
        }

        return mesh;
    }

    /// <summary>A skinned-mesh renderer on a new object with a quad of <paramref name="shapes"/> blend shapes.</summary>
    public static SkinnedMeshRenderer Renderer(EngineHost host, string name, int shapes, Transform? parent = null)
    {
        var renderer = host.CreateObject(name, parent).AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = Quad(shapes);
        return renderer;
    }
}
