using System.Numerics;
using VideoLibrary.Content.Models.Geometry;

namespace VideoLibrary.Content.Models.Rig;

/// <summary>
/// Bones in parent-before-child order with their rest pose in model space; gives the local
/// transforms a glTF node needs and turns model-space poses into local rotations for clips.
/// </summary>
internal sealed class Skeleton
{
    private readonly List<Bone> _bones = [];

    public IReadOnlyList<Bone> Bones => _bones;

    public int Add(string name, string? parent, Vector3 position, Quaternion? rotation = null)
    {
        int parentIndex = parent is null ? -1 : IndexOf(parent);
        _bones.Add(new Bone(name, parentIndex, position, rotation ?? Quaternion.Identity));
        return _bones.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _bones.Count; i++)
            if (_bones[i].Name == name) return i;
        throw new ArgumentException($"no bone named {name}", nameof(name));
    }

    public bool Has(string name) => _bones.Exists(b => b.Name == name);

    public Bone this[string name] => _bones[IndexOf(name)];

    public Vector3 LocalTranslation(int index)
    {
        var bone = _bones[index];
        if (bone.Parent < 0) return bone.Position;
        var parent = _bones[bone.Parent];
        return Vector3.Transform(bone.Position - parent.Position, Quaternion.Inverse(parent.Rotation));
    }

    public Quaternion LocalRotation(int index)
    {
        var bone = _bones[index];
        if (bone.Parent < 0) return bone.Rotation;
        return Quaternion.Normalize(Quaternion.Inverse(_bones[bone.Parent].Rotation) * bone.Rotation);
    }

    /// <summary>
    /// The local rotation that turns the bone by the model-space rotation q away from its rest,
    /// on top of whatever its parents do.
    /// </summary>
    public Quaternion Posed(int index, Quaternion q)
    {
        var rest = _bones[index].Rotation;
        return Quaternion.Normalize(LocalRotation(index) * Quaternion.Inverse(rest) * q * rest);
    }

    /// <summary>
    /// Weights from the distance to bone segments: each candidate is a bone with the segment it
    /// covers; a Gaussian of the distance, relative to the nearest, gives smooth blends over
    /// about the falloff distance where segments meet.
    /// </summary>
    public static Func<Vector3, BoneWeights> Segments(double falloff, params (int Bone, Vector3 A, Vector3 B)[] candidates)
    {
        return p =>
        {
            var d2 = new double[candidates.Length];
            double min = double.MaxValue;
            for (int i = 0; i < candidates.Length; i++)
            {
                d2[i] = DistanceSquared(p, candidates[i].A, candidates[i].B);
                min = Math.Min(min, d2[i]);
            }
            var w = new double[candidates.Length];
            for (int i = 0; i < candidates.Length; i++) w[i] = Math.Exp(-(d2[i] - min) / (falloff * falloff));
            return Strongest(candidates.Select(c => c.Bone).ToArray(), w);
        };
    }

    /// <summary>The four strongest of the weighted bones, normalised; bones listed twice add up.</summary>
    public static BoneWeights Strongest(int[] bones, double[] weights)
    {
        var sums = new SortedDictionary<int, double>();
        for (int i = 0; i < bones.Length; i++)
            sums[bones[i]] = (sums.TryGetValue(bones[i], out var s) ? s : 0) + weights[i];
        var top = sums.Where(kv => kv.Value > 1e-4).OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Take(4).ToArray();
        double total = top.Sum(kv => kv.Value);
        var j = new int[4];
        var w = new float[4];
        for (int i = 0; i < top.Length; i++)
        {
            j[i] = top[i].Key;
            w[i] = (float)(top[i].Value / total);
        }
        // Rounding to floats must not leave the sum short of 1.
        w[0] += 1 - (w[0] + w[1] + w[2] + w[3]);
        return new BoneWeights(j[0], j[1], j[2], j[3], w[0], w[1], w[2], w[3]);
    }

    private static double DistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        double t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        var closest = a + ab * (float)t;
        return (p - closest).LengthSquared();
    }
}
