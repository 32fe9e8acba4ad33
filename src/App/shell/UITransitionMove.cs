using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>
/// A transition that slides a UI rectangle along one axis: at value 1 the chosen coordinate is 0 (its
/// rest position), at value 0 it is pushed away by a fraction of the rectangle's size. The size is
/// measured once, at the first <see cref="Init"/>, and kept for the copy's life.
/// </summary>
public sealed class UITransitionMove : DataAsset, IUITransition
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private float _TransitionOffsetMultiplier = 0.5f;
    private bool _MoveViaAnchor = true;
    private TransitionDirection _TransitionDirection = TransitionDirection.X;
#pragma warning restore CS0649

    // Run-time state of the copy, fixed when it binds to its target.
    private RectTransform? _RectTransform;
    private float _TargetValue;

    /// <summary>The axis of the slide.</summary>
    public enum TransitionDirection
    {
        /// <summary>Horizontal: the offset is a fraction of the width.</summary>
        X = 0,

        /// <summary>Vertical: the offset is a fraction of the height.</summary>
        Y = 1,
    }

    private int Axis => _TransitionDirection == TransitionDirection.Y ? 1 : 0;

    /// <inheritdoc />
    public void Init(float initVal, SceneObject? g)
    {
        if (_RectTransform is null)
        {
            _RectTransform = g?.GetComponent<RectTransform>();
            if (_RectTransform is null) return;
            _TargetValue = _TransitionOffsetMultiplier * _RectTransform.Rect.Size[Axis];
        }

        Tick(initVal);
    }

    /// <inheritdoc />
    public void Tick(float val)
    {
        var rect = _RectTransform;
        if (rect is null) return;
        float offset = _TargetValue * (1f - Math.Clamp(val, 0f, 1f));
        int axis = Axis;
        if (_MoveViaAnchor)
        {
            var min = rect.OffsetMin;
            min[axis] = offset;
            rect.OffsetMin = min;
            var max = rect.OffsetMax;
            max[axis] = offset;
            rect.OffsetMax = max;
        }
        else
        {
            var position = rect.AnchoredPosition;
            position[axis] = offset;
            rect.AnchoredPosition = position;
        }
    }
}
