using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Input;

/// <summary>
/// The pointer as the dispatcher hands it to handlers. One instance per dispatcher is reused for
/// every notice, so a handler must copy what it wants to keep. Positions are screen pixels,
/// origin bottom-left, y up.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Which pointer: 0 is the mouse or the first touch.</summary>
    public int PointerId { get; set; }

    /// <summary>The pointer position now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement in notches for a scroll notice; positive y turns the wheel away from the user.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>True between the begin-drag and end-drag notices.</summary>
    public bool Dragging { get; set; }

    /// <summary>
    /// Whether the drag waits for the shared threshold. A handler may clear it in
    /// <see cref="IInitializePotentialDragHandler.OnInitializePotentialDrag"/> so any movement drags
    /// at once (a slider does). Reset to true at every press.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>False once the press has moved past the threshold: a UI click no longer follows.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The object that took the press (the nearest down handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that takes a drag of this press (the nearest drag handler), or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>What was under the pointer when it went down.</summary>
    public PointerHit PointerPressRaycast { get; set; }

    /// <summary>What is under the pointer now (updated on press, release and scroll).</summary>
    public PointerHit PointerCurrentRaycast { get; set; }
}
