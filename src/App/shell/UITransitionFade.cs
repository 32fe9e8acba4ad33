using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>
/// A transition that drives a canvas group's alpha with the transition value, unclamped, so a curve
/// that overshoots reaches the alpha as it is. Each action works on its own copy of the asset,
/// which holds the canvas group it was bound to.
/// </summary>
public sealed class UITransitionFade : DataAsset, IUITransition
{
    // Run-time cache of the copy; a target without a group is looked up again at the next Init.
    private CanvasGroup? _CanvasGroup;

    /// <inheritdoc />
    public void Init(float initVal, SceneObject? g)
    {
        _CanvasGroup ??= g?.GetComponent<CanvasGroup>();
        Tick(initVal);
    }

    /// <inheritdoc />
    public void Tick(float val)
    {
        if (_CanvasGroup is not null) _CanvasGroup.Alpha = val;
    }
}
