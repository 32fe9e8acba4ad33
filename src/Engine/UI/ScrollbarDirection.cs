namespace VideoLibrary.Engine.UI;

/// <summary>Which way a scrollbar's value grows.</summary>
public enum ScrollbarDirection
{
    /// <summary>0 at the left.</summary>
    LeftToRight,

    /// <summary>0 at the right.</summary>
    RightToLeft,

    /// <summary>0 at the bottom (a vertical list scrollbar: 1 is the top).</summary>
    BottomToTop,

    /// <summary>0 at the top.</summary>
    TopToBottom,
}
