namespace VideoLibrary.Engine.UI;

/// <summary>What a <see cref="ContentSizeFitter"/> sizes an axis to.</summary>
public enum FitMode
{
    /// <summary>The axis is left alone.</summary>
    Unconstrained,

    /// <summary>The least size of the object's layout components.</summary>
    MinSize,

    /// <summary>The preferred size of the object's layout components (a list grows with its entries).</summary>
    PreferredSize,
}
