using System.Numerics;

namespace VideoLibrary.Engine.Animation;

/// <summary>
/// A named animation: keyed translation, rotation and scale channels of nodes and blend-shape weight
/// channels of meshes, each addressed by the node's path below the animated root ("Armature/Hips").
/// Times are seconds from 0 to <see cref="Length"/>; blend-shape weights are in the mesh's units (0 to 100).
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Creates a clip from its channels; its length is the last key time of any channel.</summary>
    public AnimationClip(string name, IReadOnlyList<NodeChannel> nodeChannels, IReadOnlyList<WeightChannel>? weightChannels = null)
    {
        Name = name;
        NodeChannels = nodeChannels;
        WeightChannels = weightChannels ?? [];
        float length = 0f;
        foreach (var c in NodeChannels) length = MathF.Max(length, c.EndTime);
        foreach (var c in WeightChannels) length = MathF.Max(length, c.EndTime);
        Length = length;
    }

    /// <summary>The clip's name, as the model names its animation.</summary>
    public string Name { get; }

    /// <summary>The time of the last key, in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether players start the clip again after its end (states can override).</summary>
    public bool Loop { get; set; } = true;

    /// <summary>The node channels, one per animated node.</summary>
    public IReadOnlyList<NodeChannel> NodeChannels { get; }

    /// <summary>The blend-shape weight channels, one per animated mesh node.</summary>
    public IReadOnlyList<WeightChannel> WeightChannels { get; }

    /// <summary>
    /// Writes the clip's pose at <paramref name="time"/> (clamped to the clip) onto the hierarchy
    /// under <paramref name="root"/>: channels whose path names no node are skipped.
    /// </summary>
    public void SampleOnto(Scene.Transform root, float time)
    {
        foreach (var c in NodeChannels)
        {
            if (root.Find(c.Path) is not { } node) continue;
            if (c.Translation is { } t) node.LocalPosition = t.Sample(time);
            if (c.Rotation is { } r) node.LocalRotation = r.Sample(time);
            if (c.Scale is { } s) node.LocalScale = s.Sample(time);
        }

        foreach (var c in WeightChannels)
        {
            if (root.Find(c.Path)?.SceneObject.GetComponent<Rendering.SkinnedMeshRenderer>() is not { } renderer) continue;
            var weights = c.Sample(time);
            for (int i = 0; i < weights.Length && i < renderer.BlendShapeCount; i++) renderer.SetBlendShapeWeight(i, weights[i]);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"AnimationClip {Name} ({Length:0.###} s)";

    /// <summary>The keyed translation, rotation and scale of one node; a null channel leaves that part alone.</summary>
    public sealed record NodeChannel(string Path, Vector3Keys? Translation, QuaternionKeys? Rotation, Vector3Keys? Scale)
    {
        /// <summary>The time of the channel's last key.</summary>
        public float EndTime => MathF.Max(Translation?.EndTime ?? 0f, MathF.Max(Rotation?.EndTime ?? 0f, Scale?.EndTime ?? 0f));
    }

    /// <summary>Keyed blend-shape weights (0 to 100) of the mesh on one node: <see cref="Values"/> holds <see cref="ShapeCount"/> weights per key.</summary>
    public sealed class WeightChannel
    {
        private readonly float[] _sample;

        /// <summary>Creates the channel; <paramref name="values"/> holds <paramref name="shapeCount"/> weights per key (three times that for cubic keys: in tangents, values, out tangents).</summary>
        public WeightChannel(string path, int shapeCount, float[] times, float[] values, KeyInterpolation interpolation = KeyInterpolation.Linear)
        {
            int perKey = interpolation == KeyInterpolation.CubicSpline ? shapeCount * 3 : shapeCount;
            if (values.Length != times.Length * perKey) throw new ArgumentException($"expected {perKey} values per key", nameof(values));
            Path = path;
            ShapeCount = shapeCount;
            Times = times;
            Values = values;
            Interpolation = interpolation;
            _sample = new float[shapeCount];
        }

        /// <summary>The mesh node's path below the animated root.</summary>
        public string Path { get; }

        /// <summary>Weights per key.</summary>
        public int ShapeCount { get; }

        /// <summary>Key times in seconds, ascending.</summary>
        public float[] Times { get; }

        /// <summary>The weights of every key, key after key.</summary>
        public float[] Values { get; }

        /// <summary>How keys are joined.</summary>
        public KeyInterpolation Interpolation { get; }

        /// <summary>The time of the last key.</summary>
        public float EndTime => Times.Length == 0 ? 0f : Times[^1];

        /// <summary>The weights at <paramref name="time"/>; the array is reused by the next call.</summary>
        public float[] Sample(float time)
        {
            if (Times.Length == 0) return _sample;
            var (a, b, u, dt) = KeySearch.Find(Times, time);
            for (int s = 0; s < ShapeCount; s++)
            {
                _sample[s] = Interpolation switch
                {
                    KeyInterpolation.Step => Value(a, s),
                    KeyInterpolation.Linear => Value(a, s) + (Value(b, s) - Value(a, s)) * u,
                    _ => KeySearch.Hermite(Value(a, s), Out(a, s) * dt, Value(b, s), In(b, s) * dt, u),
                };
            }

            return _sample;
        }

        private float Value(int key, int shape) => Interpolation == KeyInterpolation.CubicSpline ? Values[(key * 3 + 1) * ShapeCount + shape] : Values[key * ShapeCount + shape];

        private float In(int key, int shape) => Values[(key * 3) * ShapeCount + shape];

        private float Out(int key, int shape) => Values[(key * 3 + 2) * ShapeCount + shape];
    }

    /// <summary>Keyed vectors (translation or scale).</summary>
    public sealed record Vector3Keys(float[] Times, Vector3[] Values, KeyInterpolation Interpolation = KeyInterpolation.Linear, Vector3[]? InTangents = null, Vector3[]? OutTangents = null)
    {
        /// <summary>The time of the last key.</summary>
        public float EndTime => Times.Length == 0 ? 0f : Times[^1];

        /// <summary>The value at <paramref name="time"/>, clamped to the first and last key.</summary>
        public Vector3 Sample(float time)
        {
            if (Times.Length == 0) return Vector3.Zero;
            var (a, b, u, dt) = KeySearch.Find(Times, time);
            return Interpolation switch
            {
                KeyInterpolation.Step => Values[a],
                KeyInterpolation.Linear => Vector3.Lerp(Values[a], Values[b], u),
                _ => KeySearch.Hermite(Values[a], OutTangents![a] * dt, Values[b], InTangents![b] * dt, u),
            };
        }
    }

    /// <summary>Keyed rotations.</summary>
    public sealed record QuaternionKeys(float[] Times, Quaternion[] Values, KeyInterpolation Interpolation = KeyInterpolation.Linear, Quaternion[]? InTangents = null, Quaternion[]? OutTangents = null)
    {
        /// <summary>The time of the last key.</summary>
        public float EndTime => Times.Length == 0 ? 0f : Times[^1];

        /// <summary>The rotation at <paramref name="time"/>, clamped to the first and last key.</summary>
        public Quaternion Sample(float time)
        {
            if (Times.Length == 0) return Quaternion.Identity;
            var (a, b, u, dt) = KeySearch.Find(Times, time);
            switch (Interpolation)
            {
                case KeyInterpolation.Step:
                    return Values[a];
                case KeyInterpolation.Linear:
                    return Quaternion.Slerp(Values[a], Values[b], u);
                default:
                    var q = KeySearch.Hermite(ToVector(Values[a]), ToVector(OutTangents![a]) * dt, ToVector(Values[b]), ToVector(InTangents![b]) * dt, u);
                    return Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
            }
        }

        private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    }
}
