namespace VideoLibrary.Engine.Animation;

/// <summary>How an animation channel fills the time between its keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Each key's value holds until the next key.</summary>
    Step,

    /// <summary>Straight blends (rotations: spherical).</summary>
    Linear,

    /// <summary>Cubic Hermite segments with an in and out tangent per key.</summary>
    CubicSpline,
}
