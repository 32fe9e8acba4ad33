namespace VideoLibrary.Engine.Physics;

/// <summary>
/// A component that hears trigger contacts: on the object of a trigger collider it is told when
/// another collider starts and stops overlapping the trigger; on the other collider's object it is
/// told about the trigger. The calls come in the physics tick.
/// </summary>
public interface ITriggerListener
{
    /// <summary><paramref name="other"/> began to overlap.</summary>
    void OnTriggerEnter(Collider other);

    /// <summary><paramref name="other"/> stopped overlapping (or was switched off).</summary>
    void OnTriggerExit(Collider other);
}
