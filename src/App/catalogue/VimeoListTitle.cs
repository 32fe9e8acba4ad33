using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// The authored pieces of a list title: a line above, the title text and a line below. The list
/// visualiser carries one as authored data; none of its operations uses it.
/// </summary>
public sealed class VimeoListTitle
{
    /// <summary>The line above the title.</summary>
    public RectTransform? TopLine;

    /// <summary>The title text.</summary>
    public Text? Text;

    /// <summary>The line below the title.</summary>
    public RectTransform? BottomLine;
}
