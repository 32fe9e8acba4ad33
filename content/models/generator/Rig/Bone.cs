using System.Numerics;

namespace VideoLibrary.Content.Models.Rig;

/// <summary>A bone of a skeleton in its rest pose, in model space.</summary>
internal sealed record Bone(string Name, int Parent, Vector3 Position, Quaternion Rotation);
