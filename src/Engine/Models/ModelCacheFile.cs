/*
 * Turns an imported model into one byte array and back, refusing bytes it cannot account for by
 * returning null with a reason instead of throwing. Write fills a growing buffer with the payload
 * and then stamps the header over the space kept in front of it. TryRead compares the header field
 * by field, checks the payload's length and checksum, and only then decodes the entries. No field
 * carries a tag, so ReadPayload must read in exactly the order and types WritePayload wrote;
 * change both together and raise FormatVersion. Nodes refer to meshes and textures by index, which
 * is why those two lists come first.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Models;

/// <summary>
/// The prepared binary form of an imported model: a fixed header naming what it was made from, then
/// the model's arrays as the host keeps them in memory (little-endian), so reading one back copies
/// arrays instead of parsing a glTF file.
/// <code>
/// header (64 bytes): "VLMODEL\0", format version (int32), payload length (int32), importer (16 bytes),
///   source hash (16 bytes), source length (int64), payload checksum (uint64)
/// payload: textures, meshes, nodes, clips, each a count followed by its entries
/// </code>
/// The importer names the build of the code that imported the model, so a changed importer never reads
/// what an older one prepared. A file whose header does not match, whose payload does not add up to its
/// checksum, or whose entries do not fit the payload is refused whole.
/// </summary>
internal static class ModelCacheFile
{
    /// <summary>Grows whenever the payload's layout changes.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// The sum of the header's fields: 8 + 4 + 4 + 16 + 16 + 8 + 8 = 64. The payload starts right
    /// after, so a new field moves it and calls for a new format version.
    /// </summary>
    public const int HeaderLength = 64;

    /// <summary>Where the header keeps the payload's checksum.</summary>
    public const int ChecksumOffset = 56;

    /// <summary>
    /// Eight bytes with the closing zero, which is the length TryRead slices off to compare.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "VLMODEL\0"u8;

    /// <summary>What a cache file must have been made from to be read.</summary>
    public readonly record struct Source(Guid Importer, UInt128 Hash, long Length);

    /// <summary>The file's bytes for <paramref name="model"/>, imported from <paramref name="source"/>.</summary>
    public static byte[] Write(ModelAsset model, Source source)
    {
        // The payload's length and checksum are known only once it is written, so the header's
        // space is reserved first and filled in last.
        var writer = new Writer();
        writer.Reserve(HeaderLength);
        WritePayload(writer, model);
        var bytes = writer.ToArray();
        // Both spans are views of the array that is returned, so what is written through them
        // lands in the result.
        var payload = bytes.AsSpan(HeaderLength);
        var header = bytes.AsSpan(0, HeaderLength);
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], FormatVersion);
        source.Importer.TryWriteBytes(header[16..32]);
        BinaryPrimitives.WriteUInt128LittleEndian(header[32..], source.Hash);
        BinaryPrimitives.WriteInt64LittleEndian(header[48..], source.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], payload.Length);
        // The checksum covers the payload alone. The header's own fields are each compared with an
        // expected value when the file is read.
        BinaryPrimitives.WriteUInt64LittleEndian(header[ChecksumOffset..], XxHash3.HashToUInt64(payload));
        return bytes;
    }

    /// <summary>
    /// The model in <paramref name="file"/>, named <paramref name="name"/>, when the file was made from
    /// <paramref name="source"/> by this format and is whole; otherwise null and <paramref name="problem"/> says why.
    /// </summary>
    public static ModelAsset? TryRead(ReadOnlySpan<byte> file, Source source, string name, out string problem)
    {
        // Arrays and structs are copied as they lie in memory, without swapping bytes, so a
        // big-endian host would read wrong numbers from them.
        if (!BitConverter.IsLittleEndian)
        {
            problem = "the cache's layout is little-endian";
            return null;
        }

        // The length is tested first, so the slices of the header below cannot run past the end of
        // a short file.
        if (file.Length < HeaderLength || !file[..8].SequenceEqual(Magic))
        {
            problem = "not a prepared model";
            return null;
        }

        // The cheap header comparisons come before the checksum, so an outdated entry is refused
        // without hashing its whole payload.
        var header = file[..HeaderLength];
        if (BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != FormatVersion)
        {
            problem = $"format {BinaryPrimitives.ReadInt32LittleEndian(header[8..])}, not {FormatVersion}";
            return null;
        }

        if (new Guid(header[16..32]) != source.Importer)
        {
            problem = "prepared by another build of the importer";
            return null;
        }

        if (BinaryPrimitives.ReadUInt128LittleEndian(header[32..]) != source.Hash || BinaryPrimitives.ReadInt64LittleEndian(header[48..]) != source.Length)
        {
            problem = "prepared from another file";
            return null;
        }

        // A file cut short shows up here: one of 1,000 bytes holds 936 of payload, and is refused
        // if its header says 2,000.
        var payload = file[HeaderLength..];
        if (BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != payload.Length)
        {
            problem = $"{payload.Length} bytes of payload where {BinaryPrimitives.ReadInt32LittleEndian(header[12..])} were written";
            return null;
        }

        if (XxHash3.HashToUInt64(payload) != BinaryPrimitives.ReadUInt64LittleEndian(header[ChecksumOffset..]))
        {
            problem = "the payload does not match its checksum";
            return null;
        }

        // A matching checksum only shows that the bytes are those once written, not that they
        // describe a usable model, so decoding still checks counts and indexes.
        try
        {
            var reader = new Reader(payload);
            var model = ReadPayload(ref reader, name);
            // Bytes left over mean that reader and writer disagree about the layout, even though
            // each entry could be decoded.
            if (reader.Remaining != 0) throw new FormatException($"{reader.Remaining} bytes after the model");
            problem = "";
            return model;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the reader or the constructors of the model's parts throw ends up here as a
            // reason, so the caller can import again. Running out of memory is let through.
            problem = $"its entries do not fit: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Collects the distinct textures and meshes the nodes use, then writes the four lists. One
    /// that several nodes share is stored once and shared again after reading: two nodes with the
    /// same mesh both write index 0. A mesh or texture that no node uses is not stored.
    /// </summary>
    private static void WritePayload(Writer w, ModelAsset model)
    {
        var textures = new List<Texture>();
        var meshes = new List<Mesh>();
        foreach (var node in model.Nodes)
        {
            if (node.Texture is { } t && !textures.Contains(t)) textures.Add(t);
            if (node.Mesh is { } m && !meshes.Contains(m)) meshes.Add(m);
        }

        w.Int(textures.Count);
        foreach (var t in textures)
        {
            w.String(t.Name);
            w.Int(t.Width);
            w.Int(t.Height);
            // The flag keeps a texture without pixels apart from one whose pixel array is empty.
            w.Bool(t.Pixels is not null);
            if (t.Pixels is { } pixels) w.Array<byte>(pixels);
        }

        w.Int(meshes.Count);
        foreach (var m in meshes)
        {
            w.String(m.Name);
            w.Array<Vector3>(m.BaseVertices);
            w.Array<Vector3>(m.Normals);
            w.Array<int>(m.Indices);
            w.Array<Vector2>(m.Uvs);
            w.OptionalArray<Color>(m.Colors);
            w.OptionalArray<BoneWeight>(m.BoneWeights);
            w.Array<Matrix4x4>(m.BindPoses);
            // The reader takes exactly this many shapes, so the count must agree with what the
            // loop below goes through.
            w.Int(m.BlendShapeCount);
            foreach (var shape in m.BlendShapes)
            {
                w.String(shape.Name);
                w.Array<int>(shape.AffectedVertices);
                w.Array<Vector3>(shape.DeltaVertices);
                w.OptionalArray<Vector3>(shape.DeltaNormals);
            }
        }

        w.Int(model.Nodes.Count);
        foreach (var node in model.Nodes)
        {
            w.String(node.Name);
            w.String(node.Path);
            w.Int(node.Parent);
            w.Value(node.LocalPosition);
            w.Value(node.LocalRotation);
            w.Value(node.LocalScale);
            w.Value(node.Color);
            // The list was gathered from these same nodes, so a mesh is found in it and -1 is left
            // to mean that the node has none.
            w.Int(node.Mesh is null ? -1 : meshes.IndexOf(node.Mesh));
            w.Int(node.Texture is null ? -1 : textures.IndexOf(node.Texture));
            w.Array<int>(node.Joints);
            w.Array<float>(node.DefaultWeights);
        }

        w.Int(model.Clips.Count);
        foreach (var clip in model.Clips)
        {
            w.String(clip.Name);
            w.Bool(clip.Loop);
            w.Int(clip.NodeChannels.Count);
            foreach (var c in clip.NodeChannels)
            {
                w.String(c.Path);
                WriteKeys(w, c.Translation);
                WriteKeys(w, c.Rotation);
                WriteKeys(w, c.Scale);
            }

            w.Int(clip.WeightChannels.Count);
            foreach (var c in clip.WeightChannels)
            {
                w.String(c.Path);
                w.Int(c.ShapeCount);
                // The enum's number goes into the file, so renumbering its members changes what
                // stored entries mean.
                w.Int((int)c.Interpolation);
                w.Array<float>(c.Times);
                w.Array<float>(c.Values);
            }
        }
    }

    private static void WriteKeys(Writer w, AnimationClip.Vector3Keys? keys) =>
        WriteKeyArrays<Vector3>(w, keys is null ? null : (keys.Interpolation, keys.Times, keys.Values, keys.InTangents, keys.OutTangents));

    private static void WriteKeys(Writer w, AnimationClip.QuaternionKeys? keys) =>
        WriteKeyArrays<Quaternion>(w, keys is null ? null : (keys.Interpolation, keys.Times, keys.Values, keys.InTangents, keys.OutTangents));

    /// <summary>
    /// Shared by both key types. A channel without keys takes a single 0 byte; otherwise a 1 is
    /// followed by the interpolation, times, values and the two optional tangent arrays.
    /// </summary>
    private static void WriteKeyArrays<T>(Writer w, (KeyInterpolation Interpolation, float[] Times, T[] Values, T[]? In, T[]? Out)? keys)
        where T : unmanaged
    {
        w.Bool(keys is not null);
        if (keys is not { } k) return;
        w.Int((int)k.Interpolation);
        w.Array<float>(k.Times);
        w.Array<T>(k.Values);
        w.OptionalArray<T>(k.In);
        w.OptionalArray<T>(k.Out);
    }

    /// <summary>
    /// Rebuilds the model in the order WritePayload wrote it. The reader is passed by reference
    /// because it carries the position: a copy would advance alone and leave the caller reading the
    /// same bytes again.
    /// </summary>
    private static ModelAsset ReadPayload(ref Reader r, string name)
    {
        // The least a texture can take: 4 bytes for the name's length, 4 each for width and
        // height, and 1 for the pixel flag, 13 in all.
        var textures = new Texture[r.Count(minimumBytesEach: 13)];
        for (int i = 0; i < textures.Length; i++)
        {
            var textureName = r.String();
            int width = r.Int(), height = r.Int();
            var pixels = r.Bool() ? r.Array<byte>() : null;
            textures[i] = new Texture(width, height, pixels, textureName);
        }

        var meshes = new Mesh[r.Count(minimumBytesEach: 40)];
        for (int i = 0; i < meshes.Length; i++)
        {
            var meshName = r.String();
            var vertices = r.Array<Vector3>();
            var normals = r.Array<Vector3>();
            var indices = r.Array<int>();
            var uvs = r.Array<Vector2>();
            // The constructor's arguments are already read; the initializers below read on from
            // the file in the order they are listed, so reordering them breaks the format.
            var mesh = new Mesh(meshName, vertices, normals, indices, uvs)
            {
                Colors = r.OptionalArray<Color>(),
                BoneWeights = r.OptionalArray<BoneWeight>(),
                BindPoses = r.Array<Matrix4x4>(),
            };
            // Colours and bone weights go by vertex, so an array that is present needs one item
            // per vertex. An absent one is fine.
            if (mesh.Colors is { } colors && colors.Length != vertices.Length) throw new FormatException($"{colors.Length} colours for {vertices.Length} vertices");
            if (mesh.BoneWeights is { } weights && weights.Length != vertices.Length) throw new FormatException($"{weights.Length} bone weights for {vertices.Length} vertices");
            int shapes = r.Count(minimumBytesEach: 16);
            // Arguments are evaluated from left to right, which gives the written order: name,
            // affected vertices, position deltas, normal deltas.
            for (int s = 0; s < shapes; s++) mesh.AddBlendShape(r.String(), r.Array<int>(), r.Array<Vector3>(), r.OptionalArray<Vector3>());
            meshes[i] = mesh;
        }

        var nodes = new ModelAsset.Node[r.Count(minimumBytesEach: 72)];
        for (int i = 0; i < nodes.Length; i++)
        {
            var nodeName = r.String();
            var path = r.String();
            int parent = r.Int();
            // A parent must come before its children, which also rules out cycles. Node 3 may have
            // parent -1, 0, 1 or 2; node 0 only -1.
            if (parent < -1 || parent >= i) throw new FormatException($"node {i} has parent {parent}");
            var node = new ModelAsset.Node(nodeName, path, parent)
            {
                LocalPosition = r.Value<Vector3>(),
                LocalRotation = r.Value<Quaternion>(),
                LocalScale = r.Value<Vector3>(),
                Color = r.Value<Color>(),
                Mesh = Pick(meshes, r.Int(), "mesh"),
                Texture = Pick(textures, r.Int(), "texture"),
                Joints = r.Array<int>(),
                DefaultWeights = r.Array<float>(),
            };
            nodes[i] = node;
        }

        // Joints may name nodes that come later in the list, so they are checked once all nodes
        // are read.
        foreach (var node in nodes)
        {
            foreach (int joint in node.Joints)
            {
                // As an unsigned number a negative index becomes huge, so one comparison refuses
                // both ends of the range.
                if ((uint)joint >= (uint)nodes.Length) throw new FormatException($"the skin of '{node.Path}' names node {joint} of {nodes.Length}");
            }

            // The skinned renderer looks each vertex's bones up among the node's joints.
            if (node.Mesh?.BoneWeights is not { } weights || node.Joints.Length == 0) continue;
            // Bone numbers are positions in the node's joint list, not node indexes. With 20
            // joints, 0 to 19 pass. All four are checked whatever their weight, so an unused slot
            // needs a valid number too.
            uint joints = (uint)node.Joints.Length;
            foreach (var w in weights)
            {
                if ((uint)w.Bone0 >= joints || (uint)w.Bone1 >= joints || (uint)w.Bone2 >= joints || (uint)w.Bone3 >= joints) throw new FormatException($"the mesh of '{node.Path}' names a joint beyond the skin's {joints}");
            }
        }

        var clips = new AnimationClip[r.Count(minimumBytesEach: 13)];
        for (int i = 0; i < clips.Length; i++)
        {
            var clipName = r.String();
            bool loop = r.Bool();
            var nodeChannels = new AnimationClip.NodeChannel[r.Count(minimumBytesEach: 7)];
            // The three key reads run from left to right and must stay as translation, rotation,
            // scale. The least a channel takes is 4 bytes of path length and three 1-byte flags, 7
            // in all.
            for (int c = 0; c < nodeChannels.Length; c++) nodeChannels[c] = new AnimationClip.NodeChannel(r.String(), ReadVectorKeys(ref r), ReadRotationKeys(ref r), ReadVectorKeys(ref r));
            var weightChannels = new AnimationClip.WeightChannel[r.Count(minimumBytesEach: 20)];
            for (int c = 0; c < weightChannels.Length; c++)
            {
                var path = r.String();
                int shapeCount = r.Int();
                if (shapeCount < 0) throw new FormatException($"{shapeCount} shapes");
                var interpolation = Interpolation(r.Int());
                // The interpolation is stored ahead of the times and values though the constructor
                // takes it last, so it has to be read beforehand.
                weightChannels[c] = new AnimationClip.WeightChannel(path, shapeCount, r.Array<float>(), r.Array<float>(), interpolation);
            }

            clips[i] = new AnimationClip(clipName, nodeChannels, weightChannels) { Loop = loop };
        }

        return new ModelAsset(name, nodes, clips);
    }

    private static AnimationClip.Vector3Keys? ReadVectorKeys(ref Reader r) =>
        ReadKeys<Vector3>(ref r) is { } k ? new AnimationClip.Vector3Keys(k.Times, k.Values, k.Interpolation, k.In, k.Out) : null;

    private static AnimationClip.QuaternionKeys? ReadRotationKeys(ref Reader r) =>
        ReadKeys<Quaternion>(ref r) is { } k ? new AnimationClip.QuaternionKeys(k.Times, k.Values, k.Interpolation, k.In, k.Out) : null;

    private static (KeyInterpolation Interpolation, float[] Times, T[] Values, T[]? In, T[]? Out)? ReadKeys<T>(ref Reader r)
        where T : unmanaged
    {
        if (!r.Bool()) return null;
        var interpolation = Interpolation(r.Int());
        // The tuple's items are read from left to right, so their order is the file's order.
        var keys = (interpolation, r.Array<float>(), r.Array<T>(), r.OptionalArray<T>(), r.OptionalArray<T>());
        CheckKeys(keys.Item2.Length, keys.Item3.Length, keys.Item4?.Length, keys.Item5?.Length, interpolation);
        return keys;
    }

    // Sampling indexes the values (and a cubic curve's tangents) by key, so each must have one per key.
    private static void CheckKeys(int times, int values, int? inTangents, int? outTangents, KeyInterpolation interpolation)
    {
        // A missing tangent array has a null length, which equals no count, so a cubic curve
        // without tangents is refused. A cubic curve of 5 keys needs 5 values, 5 in-tangents and 5
        // out-tangents; for other curves tangents are not looked at.
        bool tangentsFit = interpolation != KeyInterpolation.CubicSpline || (inTangents == times && outTangents == times);
        if (values != times || !tangentsFit) throw new FormatException($"{values} values for {times} keys");
    }

    /// <summary>
    /// A cast alone would accept any number, so one that names no member of the enum is refused.
    /// </summary>
    private static KeyInterpolation Interpolation(int value) =>
        Enum.IsDefined((KeyInterpolation)value) ? (KeyInterpolation)value : throw new FormatException($"no interpolation {value}");

    /// <summary>
    /// Turns a stored index back into the shared object. Only -1 means none; -2 becomes a huge
    /// unsigned number and is refused like an index past the end.
    /// </summary>
    private static T? Pick<T>(T[] items, int index, string what)
        where T : class
    {
        if (index == -1) return null;
        return (uint)index < (uint)items.Length ? items[index] : throw new FormatException($"no {what} {index} of {items.Length}");
    }

    /// <summary>
    /// Appends values to a buffer that grows as needed; each method has a counterpart of the same
    /// form in Reader.
    /// </summary>
    private sealed class Writer
    {
        private byte[] _buffer = new byte[1 << 16];
        private int _length;

        public void Reserve(int bytes) => Span(bytes).Clear();

        public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Span(4), value);

        public void Bool(bool value) => Span(1)[0] = value ? (byte)1 : (byte)0;

        public void String(string value)
        {
            // The prefix counts UTF-8 bytes, not characters: "é" is one character but is stored as
            // length 2 and two bytes.
            int count = Encoding.UTF8.GetByteCount(value);
            Int(count);
            Encoding.UTF8.GetBytes(value, Span(count));
        }

        /// <summary>
        /// Written without a length, since the reader knows the type's size. The struct's field
        /// order and size are thereby part of the format.
        /// </summary>
        public void Value<T>(T value)
            where T : unmanaged => MemoryMarshal.Write(Span(Unsafe.SizeOf<T>()), in value);

        public void Array<T>(ReadOnlySpan<T> items)
            where T : unmanaged
        {
            // The prefix counts items, not bytes: three Vector3 values take 4 + 36 = 40 bytes.
            Int(items.Length);
            var bytes = MemoryMarshal.AsBytes(items);
            bytes.CopyTo(Span(bytes.Length));
        }

        public void OptionalArray<T>(T[]? items)
            where T : unmanaged
        {
            Bool(items is not null);
            if (items is not null) Array<T>(items);
        }

        public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

        /// <summary>
        /// Hands out the next bytes to fill and counts them as written. Fill the span before asking
        /// for another: growing moves the data to a new array, and later writes to an old span
        /// would be lost.
        /// </summary>
        private Span<byte> Span(int bytes)
        {
            // Doubling keeps copying rare, and the larger of the two sizes covers one big array:
            // 1,000,000 bytes at position 100 grow a buffer of 65,536 to 1,000,100, not 131,072.
            // System.Array is spelled out because this class has its own Array method.
            if (_length + bytes > _buffer.Length) System.Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + bytes));
            var span = _buffer.AsSpan(_length, bytes);
            _length += bytes;
            return span;
        }
    }

    // Every length is checked against what is left before anything is allocated for it, so no entry can
    // ask for more memory than the file holds.
    private ref struct Reader(ReadOnlySpan<byte> payload)
    {
        /// <summary>
        /// What is still unread; each Take cuts its bytes off the front.
        /// </summary>
        private ReadOnlySpan<byte> _rest = payload;

        public readonly int Remaining => _rest.Length;

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        /// <summary>
        /// Only 0 and 1 are accepted, so a read that has lost its place is likely to be noticed
        /// here.
        /// </summary>
        public bool Bool() => Take(1)[0] switch
        {
            0 => false,
            1 => true,
            var b => throw new FormatException($"{b} where a yes or no belongs"),
        };

        /// <summary>
        /// Reads a count and refuses one whose entries could not fit in what is left, each taking
        /// at least the given number of bytes.
        /// </summary>
        public int Count(int minimumBytesEach)
        {
            int count = Int();
            // The product is taken as a long because it can exceed an int: 200,000,000 nodes of 72
            // bytes would be 14,400,000,000.
            if (count < 0 || (long)count * minimumBytesEach > _rest.Length) throw new FormatException($"{count} entries in {_rest.Length} bytes");
            return count;
        }

        public string String() => Encoding.UTF8.GetString(Take(Count(minimumBytesEach: 1)));

        public T Value<T>()
            where T : unmanaged => MemoryMarshal.Read<T>(Take(Unsafe.SizeOf<T>()));

        public T[] Array<T>()
            where T : unmanaged
        {
            int size = Unsafe.SizeOf<T>();
            int count = Count(size);
            // Count has shown that count * size is at most the bytes left, so the product fits an
            // int. ToArray copies the items, so the model does not hold on to the file's bytes.
            return count == 0 ? [] : MemoryMarshal.Cast<byte, T>(Take(count * size)).ToArray();
        }

        public T[]? OptionalArray<T>()
            where T : unmanaged => Bool() ? Array<T>() : null;

        /// <summary>
        /// The one place the position moves, so each read passes this check and a failed one takes
        /// nothing.
        /// </summary>
        private ReadOnlySpan<byte> Take(int bytes)
        {
            if (bytes > _rest.Length) throw new FormatException($"{bytes} bytes wanted, {_rest.Length} left");
            var taken = _rest[..bytes];
            _rest = _rest[bytes..];
            return taken;
        }
    }
}
