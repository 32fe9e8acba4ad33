namespace VideoLibrary.Engine.UI;

/// <summary>An axis of a UI rectangle.</summary>
public enum RectAxis
{
    /// <summary>Along x.</summary>
    Horizontal = 0,

    /// <summary>Along y.</summary>
    Vertical = 1,
}
