using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Shell;

/// <summary>
/// One animated property of a UI target. The value that flows through it is 1 for fully shown and
/// 0 for fully hidden.
/// </summary>
public interface IUITransition
{
    /// <summary>Binds the transition to <paramref name="g"/> on first use and sets the target to <paramref name="initVal"/> at once.</summary>
    void Init(float initVal, SceneObject? g);

    /// <summary>Sets the bound target to <paramref name="val"/>.</summary>
    void Tick(float val);
}
