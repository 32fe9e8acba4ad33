using System.Numerics;

namespace VideoLibrary.Engine.Rendering;

/// <summary>
/// The vertex maths of skinned meshes: blend shapes add weighted offsets to the base vertices, then
/// each vertex is carried by up to four bone matrices mixed by its weights.
/// </summary>
public static class Skinning
{
    /// <summary>
    /// The matrix that carries a vertex of the mesh to world space through one bone: the bone's bind
    /// pose (mesh space to the bone's space at bind time), then the bone's current local-to-world matrix.
    /// </summary>
    public static Matrix4x4 BoneMatrix(Matrix4x4 bindPose, Matrix4x4 boneLocalToWorld) => bindPose * boneLocalToWorld;

    /// <summary>Skins one position: the weighted sum of the position carried by each of its bones.</summary>
    public static Vector3 SkinPosition(Vector3 position, BoneWeight weight, ReadOnlySpan<Matrix4x4> boneMatrices)
    {
        var p = Vector3.Transform(position, boneMatrices[weight.Bone0]) * weight.Weight0;
        if (weight.Weight1 != 0) p += Vector3.Transform(position, boneMatrices[weight.Bone1]) * weight.Weight1;
        if (weight.Weight2 != 0) p += Vector3.Transform(position, boneMatrices[weight.Bone2]) * weight.Weight2;
        if (weight.Weight3 != 0) p += Vector3.Transform(position, boneMatrices[weight.Bone3]) * weight.Weight3;
        return p;
    }

    /// <summary>Skins one normal (rotation and scale of the bones, no translation), normalised.</summary>
    public static Vector3 SkinNormal(Vector3 normal, BoneWeight weight, ReadOnlySpan<Matrix4x4> boneMatrices)
    {
        var n = Vector3.TransformNormal(normal, boneMatrices[weight.Bone0]) * weight.Weight0;
        if (weight.Weight1 != 0) n += Vector3.TransformNormal(normal, boneMatrices[weight.Bone1]) * weight.Weight1;
        if (weight.Weight2 != 0) n += Vector3.TransformNormal(normal, boneMatrices[weight.Bone2]) * weight.Weight2;
        if (weight.Weight3 != 0) n += Vector3.TransformNormal(normal, boneMatrices[weight.Bone3]) * weight.Weight3;
        float length = n.Length();
        return length > 1e-12f ? n / length : normal;
    }

    /// <summary>Skins every vertex and normal of <paramref name="positions"/> into the output spans.</summary>
    public static void Skin(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights, ReadOnlySpan<Matrix4x4> boneMatrices, Span<Vector3> outPositions, Span<Vector3> outNormals)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            outPositions[i] = SkinPosition(positions[i], weights[i], boneMatrices);
            outNormals[i] = SkinNormal(normals[i], weights[i], boneMatrices);
        }
    }
}
