namespace VideoLibrary.Engine.UI;

/// <summary>How a control shows its state on its target graphic.</summary>
public enum SelectionTransition
{
    /// <summary>It does not.</summary>
    None,

    /// <summary>It tints the target graphic with a colour of its <see cref="ColorBlock"/>.</summary>
    ColorTint,
}
