/*
 * Turns the bytes of a .glb file into a model asset, using SharpGLTF to parse and StbImageSharp to
 * decode textures. Import parses the file, then hands the result to a Reader created for that one
 * call, whose lists and maps are the shared state. Read works in a fixed order: it walks the scene
 * to number the nodes, then builds meshes and skins, then clips, because the last two look nodes
 * up by those numbers. The Mirror overloads at the end change handedness and must be applied
 * consistently to positions, normals, rotations, bind poses and animation keys, or the parts no
 * longer fit together.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using StbImageSharp;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Rendering;
using EngineColor = VideoLibrary.Engine.Rendering.Color;
using EngineMesh = VideoLibrary.Engine.Rendering.Mesh;
using EngineTexture = VideoLibrary.Engine.UI.Texture;
using GltfNode = SharpGLTF.Schema2.Node;

namespace VideoLibrary.Engine.Models;

/// <summary>
/// Reads glTF 2.0 binary files (.glb) into <see cref="ModelAsset"/>s. The file's right-handed
/// coordinates become the host's left-handed ones by mirroring z, and each triangle's corners turn
/// round (the file's fronts are counter-clockwise, the host's clockwise). All triangle primitives of a mesh become one engine mesh whose vertex colours
/// carry each primitive's material colour; the first base-colour texture is the mesh's texture.
/// Morph targets become blend shapes named by the mesh's "targetNames" (or "Shape N"), with weights
/// scaled from the file's 0..1 to the mesh units 0..100.
/// </summary>
public static class GltfImporter
{
    /// <summary>Reads a model from the bytes of a .glb file; throws <see cref="ModelImportException"/> when it cannot.</summary>
    public static ModelAsset Import(byte[] glb, string name)
    {
        ModelRoot root;
        try
        {
            // TryFix asks the library to repair validation problems where it can, so slightly
            // malformed files still load.
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // This wraps parse errors only. The Reader runs outside the try and raises its own
            // ModelImportException for textures that do not decode and for joints that do not
            // resolve.
            throw new ModelImportException($"not a readable glTF binary (.glb) file: {ex.Message}", ex);
        }

        // A new Reader per call keeps node numbers and cached textures of one file from leaking
        // into the next.
        return new Reader(root, name).Read();
    }

    private sealed class Reader(ModelRoot root, string name)
    {
        /// <summary>
        /// Filled depth first, parents before children. A node's position in this list is its
        /// number for parents, joints and clips, so entries must not be reordered or removed.
        /// </summary>
        private readonly List<ModelAsset.Node> _nodes = new();
        /// <summary>
        /// Maps the file's own node index to the position in _nodes. Nodes outside the chosen scene
        /// have no entry, which is how skins and clips detect them.
        /// </summary>
        private readonly Dictionary<int, int> _byLogicalIndex = new();
        /// <summary>
        /// Nodes whose mesh waits until the whole tree is numbered, since a skin may name joints
        /// that the walk reaches only after the mesh's node.
        /// </summary>
        private readonly List<(GltfNode Source, ModelAsset.Node Node)> _pending = new();
        /// <summary>
        /// Decoded textures by the file's texture index, so materials sharing a texture decode it
        /// once. A null result is kept too, which makes an image without content a known answer.
        /// </summary>
        private readonly Dictionary<int, EngineTexture?> _textures = new();

        public ModelAsset Read()
        {
            // Falls back to the first scene when the file marks no default. With no scene at all
            // the asset has no nodes, and its clips end up without channels.
            var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
            if (scene is not null) AddChildren(scene.VisualChildren, -1, "");
            foreach (var (source, node) in _pending) ReadMesh(source, node);
            var clips = root.LogicalAnimations.Select(ReadClip).ToList();
            return new ModelAsset(name, _nodes, clips);
        }

        private void AddChildren(IEnumerable<GltfNode> children, int parent, string parentPath)
        {
            // A fresh set for each call makes names unique among siblings only; cousins may share
            // a name because their paths differ.
            var used = new HashSet<string>(StringComparer.Ordinal);
            foreach (var child in children)
            {
                var nodeName = UniqueName(child, used);
                string path = parentPath.Length == 0 ? nodeName : parentPath + "/" + nodeName;
                var node = new ModelAsset.Node(nodeName, path, parent);
                var local = AffineTransform.CreateDecomposed(child.LocalMatrix);
                // Mirroring z negates the position's z and changes the rotation, but leaves scale
                // alone, because a stretch along z is the same in either direction.
                node.LocalPosition = Mirror(local.Translation);
                node.LocalRotation = Mirror(Quaternion.Normalize(local.Rotation));
                node.LocalScale = local.Scale;
                // Taken before the Add, so it equals the new node's position and can serve as the
                // parent number for the recursive call below.
                int index = _nodes.Count;
                _nodes.Add(node);
                _byLogicalIndex[child.LogicalIndex] = index;
                if (child.Mesh is not null) _pending.Add((child, node));
                AddChildren(child.VisualChildren, index, path);
            }
        }

        private static string UniqueName(GltfNode node, HashSet<string> used)
        {
            // A slash inside a name would read as a path separator, so "L/R" becomes "L_R". Blank
            // names take the file's node index instead.
            var baseName = string.IsNullOrWhiteSpace(node.Name) ? $"Node{node.LogicalIndex}" : node.Name.Replace('/', '_');
            var unique = baseName;
            // Add returns false for a taken name, so the loop counts up until one is free: three
            // siblings called "Arm" become "Arm", "Arm (2)" and "Arm (3)".
            for (int n = 2; !used.Add(unique); n++) unique = $"{baseName} ({n})";
            return unique;
        }

        /// <summary>
        /// Merges the triangle primitives into shared lists. Positions, normals, uvs, colours and
        /// bone weights must grow by the same count for each primitive, since one index addresses
        /// all of them; missing data is therefore filled with defaults, not skipped.
        /// </summary>
        private void ReadMesh(GltfNode source, ModelAsset.Node node)
        {
            var mesh = source.Mesh;
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var colors = new List<EngineColor>();
            var weights = new List<BoneWeight>();
            var indices = new List<int>();
            // Primitives may differ in their number of targets, so the largest count wins. The
            // zero check is needed because Max throws on an empty sequence.
            int targetCount = mesh.Primitives.Count == 0 ? 0 : mesh.Primitives.Max(p => p.MorphTargetsCount);
            // Only the vertices a target moves are kept (a blink moves a few of a whole body's).
            var targets = Enumerable.Range(0, targetCount).Select(_ => new BlendShape.Builder()).ToArray();
            // These flags gather over all primitives, since a single one with colours, skin data
            // or target normals decides for the whole merged mesh.
            bool anyColor = false, anySkin = false, anyTargetNormals = false;
            EngineTexture? texture = null;

            foreach (var primitive in mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
                var position = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (position is null) continue;
                // Indices in the file count from zero within each primitive, so start shifts them
                // into the merged lists. If 24 vertices came before, the triangle (0, 1, 2) is
                // stored as (24, 26, 25).
                int start = positions.Count, count = position.Count;
                foreach (var p in position) positions.Add(Mirror(p));

                var normal = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var triangles = primitive.GetTriangleIndices().ToList();
                if (normal is not null)
                {
                    foreach (var n in normal) normals.Add(Mirror(n));
                }
                else
                {
                    normals.AddRange(FlatNormals(positions, start, count, triangles));
                }

                var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                for (int i = 0; i < count; i++) uvs.Add(uv is null ? Vector2.Zero : uv[i]);

                var (baseColor, primitiveTexture) = ReadMaterial(primitive.Material);
                texture ??= primitiveTexture;
                var vertexColor = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
                // Stays false while everything is plain white, and the colours gathered below are
                // then not assigned to the mesh.
                anyColor |= vertexColor is not null || baseColor != EngineColor.White;
                for (int i = 0; i < count; i++)
                {
                    var c = vertexColor is null ? Vector4.One : vertexColor[i];
                    colors.Add(new EngineColor(baseColor.R * c.X, baseColor.G * c.Y, baseColor.B * c.Z, baseColor.A * c.W));
                }

                var joints = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var jointWeights = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                anySkin |= joints is not null && jointWeights is not null;
                for (int i = 0; i < count; i++)
                {
                    if (joints is null || jointWeights is null)
                    {
                        // Keeps the list in step with the positions. In a mesh that is only partly
                        // skinned, these vertices follow the skin's first joint.
                        weights.Add(BoneWeight.OneBone(0));
                        continue;
                    }

                    // Joint numbers arrive as floats and refer to the skin's joint list, not to
                    // the file's nodes; the skin step below resolves them.
                    var j = joints[i];
                    var w = jointWeights[i];
                    weights.Add(new BoneWeight((int)j.X, (int)j.Y, (int)j.Z, (int)j.W, w.X, w.Y, w.Z, w.W).Normalized());
                }

                for (int t = 0; t < targetCount; t++)
                {
                    // A primitive with fewer targets than the mesh gives null here and leaves its
                    // vertices unmoved in the extra shapes.
                    var target = t < primitive.MorphTargetsCount ? primitive.GetMorphTargetAccessors(t) : null;
                    var dp = target is not null && target.TryGetValue("POSITION", out var pa) ? pa.AsVector3Array() : null;
                    var dn = target is not null && target.TryGetValue("NORMAL", out var na) ? na.AsVector3Array() : null;
                    anyTargetNormals |= dn is not null;
                    if (dp is null && dn is null) continue;
                    for (int i = 0; i < count; i++) targets[t].Add(start + i, dp is null ? Vector3.Zero : Mirror(dp[i]), dn is null ? Vector3.Zero : Mirror(dn[i]));
                }

                // The file's fronts are counter-clockwise, the host's clockwise; the mirror keeps how a
                // triangle looks from its front, so each turns round.
                foreach (var (a, b, c) in triangles) indices.AddRange([start + a, start + c, start + b]);
            }

            var engineMesh = new EngineMesh(mesh.Name ?? node.Name, positions.ToArray(), normals.ToArray(), indices.ToArray(), uvs.ToArray());
            if (anyColor) engineMesh.Colors = colors.ToArray();
            var names = TargetNames(mesh, targetCount);
            for (int t = 0; t < targetCount; t++)
            {
                // Set only now because any primitive, even the last, may have brought target
                // normals.
                targets[t].WithNormals = anyTargetNormals;
                engineMesh.AddBlendShape(targets[t].Build(names[t], positions.Count));
            }

            // Needs both vertex weights and a skin on the node; with only one of them the mesh is
            // built unskinned.
            if (anySkin && source.Skin is { } skin)
            {
                var joints = new int[skin.JointsCount];
                var poses = new Matrix4x4[skin.JointsCount];
                for (int i = 0; i < skin.JointsCount; i++)
                {
                    var (joint, inverseBind) = skin.GetJoint(i);
                    // Writes the joint's node number into the same slot as its bind pose, so both
                    // arrays keep the skin's joint order that the vertex weights refer to.
                    if (!_byLogicalIndex.TryGetValue(joint.LogicalIndex, out joints[i])) throw new ModelImportException($"the skin of '{node.Path}' uses a joint outside the scene ('{joint.Name}')");
                    poses[i] = Mirror(inverseBind);
                }

                foreach (var w in weights)
                {
                    // All four slots are checked, whatever their weight, so no stored bone number
                    // can point past the joint and pose arrays.
                    if (w.Bone0 >= joints.Length || w.Bone1 >= joints.Length || w.Bone2 >= joints.Length || w.Bone3 >= joints.Length)
                    {
                        throw new ModelImportException($"the mesh of '{node.Path}' names a joint beyond the skin's {joints.Length}");
                    }
                }

                engineMesh.BoneWeights = weights.ToArray();
                engineMesh.BindPoses = poses;
                node.Joints = joints;
            }

            var defaults = source.GetMorphWeights();
            // Targets without a weight in the file rest at 0; a stored 0.25 becomes 25.
            node.DefaultWeights = Enumerable.Range(0, targetCount).Select(t => t < defaults.Count ? defaults[t] * 100f : 0f).ToArray();
            node.Mesh = engineMesh;
            node.Texture = texture;
        }

        /// <summary>
        /// Returns exactly count names. An absent, short, non-string or empty entry falls back to
        /// the target's number: two targets with the list ["Blink"] give "Blink" and "Shape 1".
        /// </summary>
        private static string[] TargetNames(SharpGLTF.Schema2.Mesh mesh, int count)
        {
            var names = new string[count];
            var listed = mesh.Extras is JsonObject extras && extras["targetNames"] is JsonArray array ? array : null;
            for (int t = 0; t < count; t++)
            {
                string? listedName = listed is not null && t < listed.Count && listed[t] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
                names[t] = string.IsNullOrEmpty(listedName) ? $"Shape {t}" : listedName;
            }

            return names;
        }

        private (EngineColor Color, EngineTexture? Texture) ReadMaterial(Material? material)
        {
            // No material, or one without a base colour, counts as opaque white, which leaves
            // vertex colours unchanged when multiplied.
            if (material?.FindChannel("BaseColor") is not { } channel) return (EngineColor.White, null);
            var c = channel.Color;
            EngineTexture? texture = null;
            if (channel.Texture is { } t && !_textures.TryGetValue(t.LogicalIndex, out texture))
            {
                texture = DecodeImage(t.PrimaryImage, material.Name);
                _textures[t.LogicalIndex] = texture;
            }

            // glTF stores the factor in linear light; the renderer works in display (sRGB) values,
            // as every other colour of the app is written.
            return (new EngineColor(ToDisplay(c.X), ToDisplay(c.Y), ToDisplay(c.Z), c.W), texture);
        }

        private static float ToDisplay(float linear)
        {
            // Clamping first keeps the result within 0 to 1. For example, linear 0.5 takes the
            // power branch and gives about 0.735, while 0 and 1 map to themselves.
            float l = Math.Clamp(linear, 0f, 1f);
            return l <= 0.0031308f ? l * 12.92f : 1.055f * MathF.Pow(l, 1f / 2.4f) - 0.055f;
        }

        private static EngineTexture? DecodeImage(Image? image, string? materialName)
        {
            // A missing or empty image means no texture, whereas content that fails to decode
            // stops the import below.
            if (image is null || image.Content.IsEmpty) return null;
            try
            {
                // Requesting four channels gives the pixel array one layout, whatever channels the
                // image file has.
                var decoded = ImageResult.FromMemory(image.Content.Content.ToArray(), ColorComponents.RedGreenBlueAlpha);
                return new EngineTexture(decoded.Width, decoded.Height, decoded.Data, image.Name ?? materialName ?? "texture");
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new ModelImportException($"the texture of material '{materialName}' is not a readable image: {ex.Message}", ex);
            }
        }

        /// <summary>
        /// Makes normals for a primitive that has none. Corners (0,0,0), (1,0,0), (0,1,0) face +z
        /// in the file and get (0,0,-1) here, which is the mirrored direction.
        /// </summary>
        private static IEnumerable<Vector3> FlatNormals(List<Vector3> positions, int start, int count, List<(int A, int B, int C)> triangles)
        {
            var normals = new Vector3[count];
            foreach (var (a, b, c) in triangles)
            {
                // Counter-clockwise in the file, seen mirrored: (c - a) x (b - a) points out of the front.
                var n = Vector3.Cross(positions[start + c] - positions[start + a], positions[start + b] - positions[start + a]);
                // The cross product's length grows with the triangle's area, so a vertex shared by
                // several triangles leans towards the larger ones.
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }

            // Vertices in no triangle, or only in degenerate ones, sum to zero; normalizing that
            // would give NaN, so they point up instead.
            return normals.Select(n => n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
        }

        private AnimationClip ReadClip(SharpGLTF.Schema2.Animation animation, int index)
        {
            // Collects the file's separate translation, rotation and scale channels into one entry
            // per node.
            var nodeChannels = new Dictionary<int, (AnimationClip.Vector3Keys? T, AnimationClip.QuaternionKeys? R, AnimationClip.Vector3Keys? S)>();
            var weightChannels = new List<AnimationClip.WeightChannel>();
            foreach (var channel in animation.Channels)
            {
                // Channels aimed at nothing, or at a node outside the scene, are dropped, unlike
                // skin joints, which fail the import.
                if (channel.TargetNode is not { } target || !_byLogicalIndex.TryGetValue(target.LogicalIndex, out int nodeIndex)) continue;
                // The entry is a copied tuple, all null for a new node, so changes count only once
                // it is written back after the switch.
                nodeChannels.TryGetValue(nodeIndex, out var entry);
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation:
                        entry.T = Vectors(channel.GetTranslationSampler(), mirror: true);
                        break;
                    case PropertyPath.scale:
                        entry.S = Vectors(channel.GetScaleSampler(), mirror: false);
                        break;
                    case PropertyPath.rotation:
                        entry.R = Rotations(channel.GetRotationSampler());
                        break;
                    case PropertyPath.weights:
                        if (Weights(channel.GetMorphSampler(), _nodes[nodeIndex].Path) is { } w) weightChannels.Add(w);
                        // Skips the write-back, so a node animated only by shape weights gets no
                        // empty transform channel.
                        continue;
                    default:
                        continue;
                }

                nodeChannels[nodeIndex] = entry;
            }

            // Sorting by node number puts parents before children and makes the order independent
            // of the file's channel order.
            var channels = nodeChannels.OrderBy(p => p.Key).Select(p => new AnimationClip.NodeChannel(_nodes[p.Key].Path, p.Value.T, p.Value.R, p.Value.S)).ToList();
            return new AnimationClip(string.IsNullOrEmpty(animation.Name) ? $"Animation {index}" : animation.Name, channels, weightChannels);
        }

        /// <summary>
        /// Translations pass mirror as true and scales as false. Cubic tangents are mirrored like
        /// the values, because a slope along z flips along with z.
        /// </summary>
        private static AnimationClip.Vector3Keys? Vectors(IAnimationSampler<Vector3>? sampler, bool mirror)
        {
            if (sampler is null) return null;
            Vector3 M(Vector3 v) => mirror ? Mirror(v) : v;
            if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            {
                var keys = sampler.GetCubicKeys().ToList();
                return new AnimationClip.Vector3Keys(
                    keys.Select(k => k.Key).ToArray(),
                    keys.Select(k => M(k.Value.Value)).ToArray(),
                    KeyInterpolation.CubicSpline,
                    keys.Select(k => M(k.Value.TangentIn)).ToArray(),
                    keys.Select(k => M(k.Value.TangentOut)).ToArray());
            }

            var linear = sampler.GetLinearKeys().ToList();
            return new AnimationClip.Vector3Keys(linear.Select(k => k.Key).ToArray(), linear.Select(k => M(k.Value)).ToArray(), Mode(sampler.InterpolationMode));
        }

        private static AnimationClip.QuaternionKeys? Rotations(IAnimationSampler<Quaternion>? sampler)
        {
            if (sampler is null) return null;
            if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            {
                var keys = sampler.GetCubicKeys().ToList();
                // Tangents are rates of change, not unit rotations, so they are mirrored without
                // normalizing.
                return new AnimationClip.QuaternionKeys(
                    keys.Select(k => k.Key).ToArray(),
                    keys.Select(k => Mirror(k.Value.Value)).ToArray(),
                    KeyInterpolation.CubicSpline,
                    keys.Select(k => Mirror(k.Value.TangentIn)).ToArray(),
                    keys.Select(k => Mirror(k.Value.TangentOut)).ToArray());
            }

            var linear = sampler.GetLinearKeys().ToList();
            return new AnimationClip.QuaternionKeys(linear.Select(k => k.Key).ToArray(), linear.Select(k => Mirror(Quaternion.Normalize(k.Value))).ToArray(), Mode(sampler.InterpolationMode));
        }

        /// <summary>
        /// Flattens the weights of all keys into one array, scaled by 100. Returns null without
        /// keys, because the shape count is read from the first one.
        /// </summary>
        private static AnimationClip.WeightChannel? Weights(IAnimationSampler<float[]>? sampler, string path)
        {
            if (sampler is null) return null;
            if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            {
                var keys = sampler.GetCubicKeys().ToList();
                if (keys.Count == 0) return null;
                int shapes = keys[0].Value.Value.Length;
                // Each key stores its in-tangents, then values, then out-tangents. With 2 shapes a
                // key takes 6 numbers, so the value of shape 1 at key 1 sits at index 6 + 2 + 1 =
                // 9.
                var values = keys.SelectMany(k => k.Value.TangentIn.Concat(k.Value.Value).Concat(k.Value.TangentOut)).Select(v => v * 100f).ToArray();
                return new AnimationClip.WeightChannel(path, shapes, keys.Select(k => k.Key).ToArray(), values, KeyInterpolation.CubicSpline);
            }

            var linear = sampler.GetLinearKeys().ToList();
            if (linear.Count == 0) return null;
            int count = linear[0].Value.Length;
            // One number per shape and key: the value of shape s at key k sits at k * count + s.
            return new AnimationClip.WeightChannel(path, count, linear.Select(k => k.Key).ToArray(), linear.SelectMany(k => k.Value).Select(v => v * 100f).ToArray(), Mode(sampler.InterpolationMode));
        }

        /// <summary>
        /// Callers handle cubic splines before asking, so only step and linear reach this.
        /// </summary>
        private static KeyInterpolation Mode(AnimationInterpolationMode mode) => mode == AnimationInterpolationMode.STEP ? KeyInterpolation.Step : KeyInterpolation.Linear;
    }

    // The file's right-handed space to the host's left-handed one: z is mirrored.
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Mirroring z reverses turns about x and y and keeps those about z, hence the two changed
    /// signs.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        // This scale is its own inverse, so multiplying on both sides takes a host-space point to
        // the file's space, applies the matrix and comes back. It matches mirroring the matrix's
        // translation and rotation separately.
        var s = Matrix4x4.CreateScale(1, 1, -1);
        return s * m * s;
    }
}
