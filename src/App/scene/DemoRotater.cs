using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>Spins its node about world up through its own position at <c>speed</c> degrees per second of the scaled clock.</summary>
public sealed class DemoRotater : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private float speed;
#pragma warning restore CS0649

    /// <inheritdoc />
    protected override void Update() => DragRotater.TurnAboutWorldUp(Transform, speed * Time.DeltaTime);
}
