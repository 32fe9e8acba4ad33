using System.Globalization;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Core;

/// <summary>
/// Stateless helpers shared by the catalogue, the player and the scene: duration text, and the relation
/// between a perspective camera's vertical field of view, the extent of its view at a distance, and
/// that distance. All arithmetic is single precision, in the order written, so results match the
/// figures the layouts were authored against.
/// </summary>
public sealed class Utility : Component
{
    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;

    /// <summary>
    /// Milliseconds as "mm:ss": two or more minute digits (no hours field, so 1 h 2 min 3 s is "62:03"),
    /// two second digits, fractions of a second cut off. A negative time reads as "00:00".
    /// </summary>
    public static string GetPrettyTime(float time)
    {
        int totalSeconds = (int)(time / 1000f);
        if (totalSeconds < 0) totalSeconds = 0;
        int minutes = totalSeconds / 60;
        int seconds = totalSeconds - (60 * minutes);

        // The player asks twice per frame, so the text is built in one allocation.
        Span<char> buffer = stackalloc char[16];
        int length = 0;
        if (totalSeconds < 600) buffer[length++] = '0';
        minutes.TryFormat(buffer[length..], out int written, default, CultureInfo.InvariantCulture);
        length += written;
        buffer[length++] = ':';
        if (seconds <= 9) buffer[length++] = '0';
        seconds.TryFormat(buffer[length..], out written, default, CultureInfo.InvariantCulture);
        length += written;
        return new string(buffer[..length]);
    }

    /// <summary>The height of <paramref name="cam"/>'s view at <paramref name="distance"/>, in world units.</summary>
    public static float FrustumHeightAtDistance(float distance, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        return (distance + distance) * MathF.Tan(cam.FieldOfView * 0.5f * Deg2Rad);
    }

    /// <summary>The width of <paramref name="cam"/>'s view at <paramref name="distance"/>, in world units.</summary>
    public static float FrustumWidthAtDistance(float distance, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        return (distance + distance) * MathF.Tan(cam.FieldOfView * 0.5f * Deg2Rad) * cam.Aspect;
    }

    /// <summary>The vertical field of view, in degrees, at which <paramref name="cam"/> sees <paramref name="width"/> across at <paramref name="distance"/>.</summary>
    public static float FOVForWidthAndDistance(float width, float distance, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        float a = MathF.Atan(width / cam.Aspect * 0.5f / distance);
        return (a + a) * Rad2Deg;
    }

    /// <summary>The vertical field of view, in degrees, that sees <paramref name="height"/> at <paramref name="distance"/>; the camera is not consulted.</summary>
    public static float FOVForHeightAndDistance(float height, float distance, Camera? cam)
    {
        float a = MathF.Atan(height * 0.5f / distance);
        return (a + a) * Rad2Deg;
    }

    /// <summary>The distance at which <paramref name="cam"/>'s view is <paramref name="width"/> across, in world units.</summary>
    public static float DistanceAtFrustrumWidth(float width, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        return width / cam.Aspect * 0.5f / MathF.Tan(cam.FieldOfView * 0.5f * Deg2Rad);
    }
}
