using System.Numerics;

namespace VideoLibrary.Engine.Automation;

/// <summary>
/// Converts between pixels as a person reads a screenshot (origin top-left, y down) and the
/// engine's screen pixels (origin bottom-left, y up). The one place that flips incoming pointer y.
/// </summary>
public static class ScreenPoint
{
    /// <summary>The engine's screen point for the pixel <paramref name="topLeft"/> of a screen <paramref name="screenHeight"/> pixels high.</summary>
    public static Vector2 FromTopLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);

    /// <summary>The top-left-origin pixel for the engine's screen point <paramref name="screen"/>.</summary>
    public static Vector2 ToTopLeft(Vector2 screen, int screenHeight) => new(screen.X, screenHeight - screen.Y);
}
