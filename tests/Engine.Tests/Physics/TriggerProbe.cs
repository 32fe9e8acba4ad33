using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.Physics;

/// <summary>Records the trigger calls its object hears.</summary>
public sealed class TriggerProbe : Component, ITriggerListener
{
    public List<string> Calls { get; } = new();

    public void OnTriggerEnter(Collider other) => Calls.Add($"{Host.Clock.FrameCount}: enter {other.SceneObject.Name}");

    public void OnTriggerExit(Collider other) => Calls.Add($"{Host.Clock.FrameCount}: exit {other.SceneObject.Name}");
}

/// <summary>Moves its body to a position in every physics tick, as a follower does.</summary>
public sealed class MoveInTick : Component
{
    public System.Numerics.Vector3 Target;

    public List<System.Numerics.Vector3> SeenInTick { get; } = new();

    protected internal override void FixedUpdate()
    {
        SeenInTick.Add(Transform.Position);
        GetComponent<Rigidbody>()!.MovePosition(Target);
    }
}
