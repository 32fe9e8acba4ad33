using System.Numerics;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>
/// Swings its rectangle up and down about the parent's centre line on a sine of the scaled clock,
/// keeping a margin of the parent's height free at each extreme.
/// </summary>
public sealed class UIAnimator : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private float _Speed = 1f;
    private float _MarginFactor = 0.2f;
#pragma warning restore CS0649

    private RectTransform? _Container;
    private RectTransform? _Rect;

    /// <inheritdoc />
    protected override void Awake()
    {
        _Rect = GetComponent<RectTransform>();
        _Container = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_Rect is null || _Container is null) return;
        float h = _Container.Rect.Height;
        // The margin is a whole number of units, cut toward zero.
        float margin = MathF.Truncate(h * _MarginFactor);
        float y = MathF.Sin(Time.Time * _Speed) * (h * 0.5f - margin);
        _Rect.AnchoredPosition = new Vector2(_Rect.AnchoredPosition.X, y);
    }
}
