/*
 * Builds three small models in memory and returns each as the bytes of a GLB: a skinned strip with
 * two clips, a flat face with one morph shape, and a larger skinned tube for the benchmark. Each
 * builder follows the same path: nodes, vertex data, accessors made by the private helpers at the
 * end, then the mesh with its shape names, and skin, material and clips where the model has them.
 * The static arrays hold the strip's geometry, so tests can compute expected values from the same
 * numbers that were written. Joint numbers in the skin data refer to the order in which joints are
 * later passed to BindJoints.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace VideoLibrary.Engine.Tests.Models;

/// <summary>
/// Small glTF binaries written with SharpGLTF, in the file's own right-handed coordinates, so the
/// importer is checked against numbers that do not come from it.
/// </summary>
internal static class FixtureModel
{
    // A strip of six vertices up the y axis (in the file's coordinates): two at each joint's height.
    // Vertex 4 is shared half and half by Spine and Head; 5 belongs to Head.
    public static readonly Vector3[] Positions =
    [
        new(-0.5f, 1.0f, 0.25f), new(0.5f, 1.0f, 0.25f),
        new(-0.5f, 1.5f, 0.25f), new(0.5f, 1.5f, 0.25f),
        new(-0.5f, 2.0f, 0.25f), new(0.5f, 2.0f, 0.25f),
    ];

    /// <summary>
    /// One entry per vertex of Positions, in the same order. Joints 0, 1 and 2 are Hips, Spine and
    /// Head, and the second joint gets 1 - Weight0. Where Weight0 is 1, the second joint therefore
    /// has no influence and its number does not matter.
    /// </summary>
    public static readonly (int Joint0, int Joint1, float Weight0)[] Skin =
    [
        (0, 0, 1f), (0, 0, 1f),
        (1, 0, 1f), (1, 0, 1f),
        (1, 2, 0.5f), (2, 0, 1f),
    ];

    /// <summary>"Smile" moves the top two vertices +0.1 along x; "Blink" moves vertex 2 down 0.2.</summary>
    public static readonly Vector3[] Smile = [default, default, default, default, new(0.1f, 0, 0), new(0.1f, 0, 0)];

    /// <summary>
    /// Offsets from the rest position, one per vertex like Smile; a shape with another length would
    /// not match the base mesh.
    /// </summary>
    public static readonly Vector3[] Blink = [default, default, new(0, -0.2f, 0), default, default, default];

    /// <summary>
    /// Two quads of two triangles each, wound counter-clockwise as seen from +z, which agrees with
    /// the normals. The first, 0, 1, 3, goes right along the bottom edge and then up.
    /// </summary>
    public static readonly int[] Triangles = [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4];

    /// <summary>
    /// Nodes: Armature/Hips (y 1)/Spine (+0.5)/Head (+0.5), and Body with the skinned strip. Clips:
    /// "Idle" turns Spine from nothing to 90 degrees about the file's z over 1 s; "Talk" takes Smile
    /// to 1 and Blink to 0.5 over 1 s.
    /// </summary>
    public static byte[] Character()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var armature = scene.CreateNode("Armature");
        var hips = armature.CreateNode("Hips");
        // Scale and rotation are left null, so the node is just moved. The offsets add up down the
        // chain and put Hips at 1, Spine at 1.5 and Head at 2, the heights of the vertex pairs.
        hips.LocalTransform = new AffineTransform(null, null, new Vector3(0, 1, 0));
        var spine = hips.CreateNode("Spine");
        spine.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.5f, 0));
        var head = spine.CreateNode("Head");
        head.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.5f, 0));

        var mesh = model.CreateMesh("BodyMesh");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vectors(model, Positions));
        primitive.SetVertexAccessor("NORMAL", Vectors(model, Enumerable.Repeat(new Vector3(0, 0, 1), Positions.Length).ToArray()));
        primitive.SetVertexAccessor("JOINTS_0", Joints(model, Skin.Select(s => (s.Joint0, s.Joint1)).ToArray()));
        // The two weights of a vertex sum to 1 and the last two slots stay 0, matching the zero
        // joints that Joints fills in.
        primitive.SetVertexAccessor("WEIGHTS_0", Vectors4(model, Skin.Select(s => new Vector4(s.Weight0, 1 - s.Weight0, 0, 0)).ToArray()));
        primitive.SetIndexAccessor(Indices(model, Triangles));
        // glTF stores morph targets as differences from the base positions, so the arrays go in as
        // they are.
        primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = Vectors(model, Smile) });
        primitive.SetMorphTargetAccessors(1, new Dictionary<string, Accessor> { ["POSITION"] = Vectors(model, Blink) });
        // glTF has no field of its own for shape names; by convention they stand in the mesh's
        // extras. Their order must match the target indices 0 and 1 used above.
        mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray("Smile", "Blink") };
        var material = model.CreateMaterial("Skin");
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(1f, 0.5f, 0.25f, 1f);
        primitive.Material = material;

        var body = scene.CreateNode("Body");
        body.Mesh = mesh;
        body.Skin = model.CreateSkin("Rig");
        // The argument order defines joint numbers 0, 1 and 2 in the skin data. The inverse bind
        // matrices are worked out from the joints' current world transforms, so the nodes have to
        // be in their rest pose before this call.
        body.Skin.BindJoints(Matrix4x4.Identity, hips, spine, head);

        var idle = model.CreateAnimation("Idle");
        // At 1 s the quarter turn about Spine, which sits at (0, 1.5, 0), carries Head from (0, 2,
        // 0) to (-0.5, 1.5, 0) in the file's coordinates.
        idle.CreateRotationChannel(spine, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        });
        var talk = model.CreateAnimation("Talk");
        // Each key holds one weight per shape in target order, Smile and then Blink; the final 2
        // is the number of shapes.
        talk.CreateMorphChannel(body, new Dictionary<float, float[]> { [0f] = [0f, 0f], [1f] = [1f, 0.5f] }, 2);
        return model.WriteGLB().ToArray();
    }

    /// <summary>A face: a unit square of 11 x 11 vertices facing the file's +z, with "MouthOpen" pulling the lower middle (the chin) 0.3 down past the bottom edge.</summary>
    public static byte[] Face(int grid = 11)
    {
        // The grid needs at least 2 vertices a side, because positions are divided by grid - 1.
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var positions = new List<Vector3>();
        var open = new List<Vector3>();
        for (int y = 0; y < grid; y++)
        {
            for (int x = 0; x < grid; x++)
            {
                // Maps the indices to -0.5 to 0.5, which with 11 vertices gives steps of 0.1.
                float px = x / (float)(grid - 1) - 0.5f, py = y / (float)(grid - 1) - 0.5f;
                positions.Add(new Vector3(px, py, 0));
                // The limits lie slightly beyond the grid lines at 0.2 and -0.2, so rounding
                // cannot drop those vertices. With 11 a side this picks 5 columns and the 4 lowest
                // rows, 20 vertices, and the bottom row goes from -0.5 to -0.8.
                bool mouth = MathF.Abs(px) <= 0.21f && py <= -0.19f;
                open.Add(mouth ? new Vector3(0, -0.3f, 0) : Vector3.Zero);
            }
        }

        var indices = new List<int>();
        for (int y = 0; y + 1 < grid; y++)
        {
            for (int x = 0; x + 1 < grid; x++)
            {
                // a and b are the lower corners of the cell, c and d the ones above them. The
                // loops stop one short of the edge because each cell reaches into the next row and
                // column.
                int a = y * grid + x, b = a + 1, c = a + grid, d = c + 1;
                // Counter-clockwise seen from +z, the file's front.
                indices.AddRange([a, b, d, a, d, c]);
            }
        }

        var mesh = model.CreateMesh("FaceMesh");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vectors(model, positions.ToArray()));
        primitive.SetVertexAccessor("NORMAL", Vectors(model, Enumerable.Repeat(new Vector3(0, 0, 1), positions.Count).ToArray()));
        primitive.SetIndexAccessor(Indices(model, indices.ToArray()));
        primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = Vectors(model, open.ToArray()) });
        mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray("MouthOpen") };
        var face = scene.CreateNode("Face");
        face.Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// A creature for the benchmark: a tube of <paramref name="rings"/> x <paramref name="segments"/>
    /// vertices, 2 units tall, skinned to Hips, Spine and Head (each vertex shared by the two bones
    /// around its height), with "Bulge" and "Pinch" shapes on bands of it and a 2 s looping clip
    /// "Sway" that bends the spine, nods the head and moves both shapes every frame.
    /// </summary>
    public static byte[] Creature(int rings = 48, int segments = 64)
    {
        // Both counts shape the mesh: the defaults give 48 x 64 = 3072 vertices and 47 x 64 x 2 =
        // 6016 triangles. At least 2 rings are needed, since the height is divided by rings - 1.
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var hips = scene.CreateNode("Hips");
        var spine = hips.CreateNode("Spine");
        // Hips stays at the origin, so Spine ends up at 0.7 and Head at 1.4, the heights between
        // which the weights below are blended.
        spine.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.7f, 0));
        var head = spine.CreateNode("Head");
        head.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.7f, 0));

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var joints = new List<(int, int)>();
        var weights = new List<Vector4>();
        var bulge = new List<Vector3>();
        var pinch = new List<Vector3>();
        for (int r = 0; r < rings; r++)
        {
            float y = 2f * r / (rings - 1);
            for (int k = 0; k < segments; k++)
            {
                // The last vertex stops one step short of the full circle, so no vertex is doubled
                // at the seam.
                float a = 2 * MathF.PI * k / segments;
                var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                positions.Add(radial * 0.3f + new Vector3(0, y, 0));
                normals.Add(radial);
                // Hips to Spine below 0.7, Spine to Head above.
                if (y < 0.7f)
                {
                    joints.Add((0, 1));
                    weights.Add(new Vector4(1 - y / 0.7f, y / 0.7f, 0, 0));
                }
                else
                {
                    // Runs from 0 at Spine's height to 1 at Head's, so y = 1.05 is shared half and
                    // half. The tube goes on to y = 2, where the unclamped value would be about
                    // 1.86 and Spine's weight negative; the clamp leaves everything above 1.4 to
                    // Head alone.
                    float t = Math.Clamp((y - 0.7f) / 0.7f, 0f, 1f);
                    joints.Add((1, 2));
                    weights.Add(new Vector4(1 - t, t, 0, 0));
                }

                // Full bulge takes the radius from 0.3 to 0.4 and full pinch takes it to 0.22. The
                // two bands do not overlap, so no vertex is moved by both shapes.
                bulge.Add(y is > 0.8f and < 1.2f ? radial * 0.1f : Vector3.Zero);
                pinch.Add(y is > 1.5f and < 1.9f ? radial * -0.08f : Vector3.Zero);
            }
        }

        var indices = new List<int>();
        for (int r = 0; r + 1 < rings; r++)
        {
            for (int k = 0; k < segments; k++)
            {
                // The modulo joins the last segment to the first vertex of the same ring and so
                // closes the tube: with 64 segments, k = 63 pairs with 0.
                int a = r * segments + k, b = r * segments + (k + 1) % segments, c = a + segments, d = b + segments;
                // Counter-clockwise seen from outside the tube.
                indices.AddRange([a, c, b, b, c, d]);
            }
        }

        var mesh = model.CreateMesh("CreatureMesh");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vectors(model, positions.ToArray()));
        primitive.SetVertexAccessor("NORMAL", Vectors(model, normals.ToArray()));
        primitive.SetVertexAccessor("JOINTS_0", Joints(model, joints.ToArray()));
        primitive.SetVertexAccessor("WEIGHTS_0", Vectors4(model, weights.ToArray()));
        primitive.SetIndexAccessor(Indices(model, indices.ToArray()));
        primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = Vectors(model, bulge.ToArray()) });
        primitive.SetMorphTargetAccessors(1, new Dictionary<string, Accessor> { ["POSITION"] = Vectors(model, pinch.ToArray()) });
        mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray("Bulge", "Pinch") };
        var material = model.CreateMaterial("Skin");
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(0.3f, 0.7f, 0.5f, 1f);
        primitive.Material = material;
        var body = scene.CreateNode("Body");
        body.Mesh = mesh;
        body.Skin = model.CreateSkin("Rig");
        body.Skin.BindJoints(Matrix4x4.Identity, hips, spine, head);

        var sway = model.CreateAnimation("Sway");
        // The first and last keys are equal, so the clip repeats without a jump. The spine swings
        // about 20 degrees to either side.
        sway.CreateRotationChannel(spine, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f),
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f),
            [2f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f),
        });
        sway.CreateRotationChannel(head, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f),
            [2f] = Quaternion.Identity,
        });
        // The two weights run against each other, Bulge up while Pinch goes down and then back,
        // and end where they began, as the rotations do.
        sway.CreateMorphChannel(body, new Dictionary<float, float[]> { [0f] = [0f, 1f], [1f] = [1f, 0f], [2f] = [0f, 1f] }, 2);
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Vector3 is three packed floats, so the array's memory already has the layout of a VEC3 FLOAT
    /// accessor and needs no conversion. The vectors are laid one after another with no gap, and
    /// each call gets a buffer view of its own.
    /// </summary>
    private static Accessor Vectors(ModelRoot model, Vector3[] data)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, (DimensionType.VEC3, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Vectors4(ModelRoot model, Vector4[] data)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, (DimensionType.VEC4, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// glTF wants four joint numbers per vertex, so two zeros are added to each pair; their weights
    /// are zero as well. The element type given to the accessor has to match the ushort data, or
    /// the bytes would be read as other joints.
    /// </summary>
    private static Accessor Joints(ModelRoot model, (int A, int B)[] joints)
    {
        var data = joints.SelectMany(j => new[] { (ushort)j.A, (ushort)j.B, (ushort)0, (ushort)0 }).ToArray();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, joints.Length, (DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    /// <summary>
    /// Indices go into an element array view, apart from the vertex data. They are written as
    /// 32-bit values, so a larger Creature is not held to the range of 16-bit indices.
    /// </summary>
    private static Accessor Indices(ModelRoot model, int[] indices)
    {
        var data = indices.Select(i => (uint)i).ToArray();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
