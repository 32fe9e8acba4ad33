namespace VideoLibrary.Content.Models.Rig;

/// <summary>Easing curves over 0..1.</summary>
internal static class Ease
{
    /// <summary>Slow start, slow end (smoothstep).</summary>
    public static double InOut(double t) => t * t * (3 - 2 * t);
}
