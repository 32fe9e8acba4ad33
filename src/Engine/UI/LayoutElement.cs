using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>Authored sizes for a layout child; a negative value leaves that size to the other components.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>Whether layout groups skip this child entirely.</summary>
    public bool IgnoreLayout { get; set; }

    /// <inheritdoc />
    public float MinWidth { get; set; } = -1f;

    /// <inheritdoc />
    public float PreferredWidth { get; set; } = -1f;

    /// <inheritdoc />
    public float FlexibleWidth { get; set; } = -1f;

    /// <inheritdoc />
    public float MinHeight { get; set; } = -1f;

    /// <inheritdoc />
    public float PreferredHeight { get; set; } = -1f;

    /// <inheritdoc />
    public float FlexibleHeight { get; set; } = -1f;
}
