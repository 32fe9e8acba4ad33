namespace VideoLibrary.Engine.Random;

/// <summary>The host's injectable random numbers.</summary>
public interface IRandomSource
{
    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float min, float max);

    /// <summary>An int in [min, max), the upper end excluded; min when max is not above min.</summary>
    int Range(int min, int max);
}
