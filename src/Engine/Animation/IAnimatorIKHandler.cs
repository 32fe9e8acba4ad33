namespace VideoLibrary.Engine.Animation;

/// <summary>
/// A component on the same object as an <see cref="Animator"/> that takes part in its
/// inverse-kinematics pass: called once per layer with the pass enabled, after the layer's pose is
/// written and before the look-at is applied, so it can call <see cref="Animator.SetLookAtPosition"/>
/// and <see cref="Animator.SetLookAtWeight"/>.
/// </summary>
public interface IAnimatorIKHandler
{
    /// <summary>The inverse-kinematics call for layer <paramref name="layerIndex"/>.</summary>
    void OnAnimatorIK(int layerIndex);
}
