using System.Numerics;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>
/// Makes its rectangle a square that follows the parent's height, once, when it is created: centred
/// horizontally, with a fraction of the parent's height left free, half above and half below. Later
/// changes of the parent are not followed.
/// </summary>
public sealed class UIKeepSquare : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private float _RelativeSize = 0.5f;
    private RelativeTo _RelativeTo = RelativeTo.Width;
#pragma warning restore CS0649

    private RectTransform? _Rect;

    /// <summary>Which side of the parent the square follows.</summary>
    public enum RelativeTo
    {
        /// <summary>The width; the rectangle is left as authored.</summary>
        Width = 0,

        /// <summary>The height.</summary>
        Height = 1,
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _Rect = GetComponent<RectTransform>();
        if (_Rect is null || _RelativeTo != RelativeTo.Height) return;
        _Rect.AnchorMin = new Vector2(0.5f, _RelativeSize * 0.5f);
        _Rect.AnchorMax = new Vector2(0.5f, 1f - _RelativeSize * 0.5f);
        _Rect.SizeDelta = new Vector2(_Rect.Rect.Height, 0f);
    }
}
