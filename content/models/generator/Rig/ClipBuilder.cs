using System.Numerics;
using VideoLibrary.Content.Models.Gltf;

namespace VideoLibrary.Content.Models.Rig;

/// <summary>
/// Samples pose functions of time into a clip. Rotations are given as Euler angles in degrees
/// about the model's axes (applied about z, then x, then y) relative to each bone's rest, so a
/// clip reads the same whatever a bone's own axes are.
/// </summary>
internal sealed class ClipBuilder(Skeleton skeleton, string name, float duration, int framesPerSecond = 24)
{
    private readonly Dictionary<string, Func<double, Vector3>> _rotations = [];
    private readonly Dictionary<string, Func<double, Vector3>> _moves = [];
    private readonly HashSet<string> _untouched = [];

    public float Duration => duration;

    public ClipBuilder Rotate(string bone, Func<double, Vector3> eulerDegrees)
    {
        if (!skeleton.Has(bone)) return this;
        if (_rotations.TryGetValue(bone, out var before))
        {
            _rotations[bone] = t => before(t) + eulerDegrees(t);
        }
        else
        {
            _rotations[bone] = eulerDegrees;
        }
        return this;
    }

    public ClipBuilder Move(string bone, Func<double, Vector3> offset)
    {
        if (!skeleton.Has(bone)) return this;
        _moves[bone] = offset;
        return this;
    }

    /// <summary>Bones the clip leaves alone (not even held at rest), so components can turn them.</summary>
    public ClipBuilder Leave(params string[] bones)
    {
        foreach (var b in bones) _untouched.Add(b);
        return this;
    }

    public static Quaternion Euler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public ClipSpec Build()
    {
        var clip = new ClipSpec(name);
        int frames = Math.Max(1, (int)Math.Round(duration * framesPerSecond));
        for (int b = 0; b < skeleton.Bones.Count; b++)
        {
            var bone = skeleton.Bones[b];
            if (_untouched.Contains(bone.Name)) continue;
            // Every other bone is keyed, at rest if nothing moves it, so blending from one clip
            // to the next brings every bone along.
            var rotation = _rotations.GetValueOrDefault(bone.Name);
            var keys = new SortedDictionary<float, Quaternion>();
            Quaternion previous = Quaternion.Identity;
            for (int k = 0; k <= frames; k++)
            {
                float t = duration * k / frames;
                var q = skeleton.Posed(b, rotation is null ? Quaternion.Identity : Euler(rotation(t)));
                // Keep neighbouring keys in the same hemisphere so interpolation takes the short way.
                if (k > 0 && Quaternion.Dot(previous, q) < 0) q = -q;
                keys[t] = q;
                previous = q;
            }
            clip.Rotations.Add((bone.Name, keys));
            if (bone.Parent < 0 || _moves.ContainsKey(bone.Name))
            {
                var move = _moves.GetValueOrDefault(bone.Name);
                var translations = new SortedDictionary<float, Vector3>();
                for (int k = 0; k <= frames; k++)
                {
                    float t = duration * k / frames;
                    translations[t] = skeleton.LocalTranslation(b) + (move is null ? Vector3.Zero : move(t));
                }
                clip.Translations.Add((bone.Name, translations));
            }
        }
        return clip;
    }
}
