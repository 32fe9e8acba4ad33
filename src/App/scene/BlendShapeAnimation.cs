using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.App.Scene;

/// <summary>
/// One facial performance: a curve per animated blend shape over normalised play time 0..1, giving
/// the shape's weight as a fraction (times 100 on the mesh), and optionally the voice line that belongs
/// to it. <see cref="Duration"/> is the play length when there is no voice line.
/// </summary>
public sealed class BlendShapeAnimation : DataAsset
{
    /// <summary>Play length in seconds when the performance has no voice line.</summary>
    public float Duration;

    /// <summary>The voice line of this performance; may be empty.</summary>
    public AudioClip? AudioReference;

    /// <summary>One entry per animated shape, applied in order.</summary>
    public BlendShapeData[] BlendShapeAnimations = [];

    /// <summary>Sets every animated shape of <paramref name="target"/> to its curve at <paramref name="val"/>, times 100.</summary>
    public void SetBlendShapes(float val, SkinnedMeshRenderer? target)
    {
        if (target is null) return;
        foreach (var entry in BlendShapeAnimations)
        {
            if (entry?.Curve is null) continue;
            target.SetBlendShapeWeight(entry.Index, entry.Curve.Evaluate(val) * 100f);
        }
    }

    /// <summary>Writes each animated shape's curve value at time 0, times 100, into <paramref name="currentValues"/>; other shapes keep theirs. Returns the same array.</summary>
    public float[] GetInitBlendShapeValues(float[] currentValues)
    {
        ArgumentNullException.ThrowIfNull(currentValues);
        foreach (var entry in BlendShapeAnimations)
        {
            if (entry?.Curve is null || (uint)entry.Index >= (uint)currentValues.Length) continue;
            currentValues[entry.Index] = entry.Curve.Evaluate(0f) * 100f;
        }

        return currentValues;
    }

    /// <summary>One animated blend shape of a performance.</summary>
    public sealed class BlendShapeData
    {
        /// <summary>Normalised play time 0..1 to weight as a fraction 0..1.</summary>
        public AnimationCurve? Curve;

        /// <summary>The shape's index on the character's mesh.</summary>
        public int Index;

        /// <summary>A label for authors; the run time does not read it.</summary>
        public string? Label;
    }
}
