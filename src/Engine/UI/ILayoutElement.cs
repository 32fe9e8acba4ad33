namespace VideoLibrary.Engine.UI;

/// <summary>
/// Sizes that a layout group or a size fitter asks of a child, in canvas units. A negative value
/// means "no opinion"; a <see cref="LayoutElement"/> with a value overrides the other components.
/// </summary>
public interface ILayoutElement
{
    /// <summary>The least width.</summary>
    float MinWidth { get; }

    /// <summary>The width the element would like.</summary>
    float PreferredWidth { get; }

    /// <summary>The share of spare width the element takes.</summary>
    float FlexibleWidth { get; }

    /// <summary>The least height.</summary>
    float MinHeight { get; }

    /// <summary>The height the element would like.</summary>
    float PreferredHeight { get; }

    /// <summary>The share of spare height the element takes.</summary>
    float FlexibleHeight { get; }
}
