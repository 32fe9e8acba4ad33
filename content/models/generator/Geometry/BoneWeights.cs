namespace VideoLibrary.Content.Models.Geometry;

/// <summary>Up to four bones and their weights for one vertex; the weights add up to 1.</summary>
internal readonly record struct BoneWeights(int J0, int J1, int J2, int J3, float W0, float W1, float W2, float W3)
{
    public static BoneWeights Rigid(int joint) => new(joint, 0, 0, 0, 1, 0, 0, 0);
}
