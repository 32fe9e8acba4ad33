using System.Numerics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Physics;

/// <summary>Rays from a perspective camera through screen points.</summary>
public static class CameraRay
{
    /// <summary>
    /// The ray from <paramref name="camera"/> through <paramref name="screenPixels"/> (origin
    /// bottom-left, y up) of a screen <paramref name="screenWidth"/> by <paramref name="screenHeight"/>
    /// pixels. It starts on the near plane and uses the camera's vertical field of view and aspect.
    /// </summary>
    public static Ray ScreenPointToRay(Camera camera, Vector2 screenPixels, int screenWidth, int screenHeight)
    {
        float nx = screenWidth > 0 ? screenPixels.X / screenWidth * 2f - 1f : 0f;
        float ny = screenHeight > 0 ? screenPixels.Y / screenHeight * 2f - 1f : 0f;
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
        // Left-handed camera space: x right, y up, z forward; the near plane sits at z = NearClip.
        var local = new Vector3(nx * tanHalf * camera.Aspect, ny * tanHalf, 1f);
        var rotation = camera.Transform.Rotation;
        var origin = camera.Transform.Position + Vector3.Transform(local * camera.NearClip, rotation);
        return new Ray(origin, Vector3.Transform(local, rotation));
    }
}
