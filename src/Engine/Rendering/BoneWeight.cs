namespace VideoLibrary.Engine.Rendering;

/// <summary>Up to four bones that move one vertex, with weights that add up to 1 (unused slots weigh 0).</summary>
public readonly record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    /// <summary>A vertex moved by one bone alone.</summary>
    public static BoneWeight OneBone(int bone) => new(bone, 0, 0, 0, 1f, 0f, 0f, 0f);

    /// <summary>The weights scaled to add up to 1; all-zero weights give the first bone the whole vertex.</summary>
    public BoneWeight Normalized()
    {
        float sum = Weight0 + Weight1 + Weight2 + Weight3;
        if (!(sum > 0)) return this with { Weight0 = 1f, Weight1 = 0f, Weight2 = 0f, Weight3 = 0f };
        return this with { Weight0 = Weight0 / sum, Weight1 = Weight1 / sum, Weight2 = Weight2 / sum, Weight3 = Weight3 / sum };
    }
}
