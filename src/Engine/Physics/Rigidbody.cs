using System.Numerics;

namespace VideoLibrary.Engine.Physics;

/// <summary>
/// A body the physics step moves: <see cref="MovePosition"/> and <see cref="MoveRotation"/> ask for a
/// pose that is applied to the object in the next physics tick (after the components' physics calls),
/// before the trigger contacts are worked out. Bodies are kinematic: nothing else moves them.
/// </summary>
public sealed class Rigidbody : Scene.Component
{
    private Vector3? _targetPosition;
    private Quaternion? _targetRotation;

    /// <summary>Kinematic bodies only follow their moves; the only kind this physics has.</summary>
    public bool IsKinematic { get; set; } = true;

    /// <summary>The body's world position (the object's).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>The body's world rotation (the object's).</summary>
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Moves the body to <paramref name="position"/> (world space) in the next physics tick.</summary>
    public void MovePosition(Vector3 position) => _targetPosition = position;

    /// <summary>Turns the body to <paramref name="rotation"/> (world space) in the next physics tick.</summary>
    public void MoveRotation(Quaternion rotation) => _targetRotation = Quaternion.Normalize(rotation);

    /// <inheritdoc />
    protected internal override void OnEnable() => PhysicsWorld.For(Host).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => PhysicsWorld.For(Host).Remove(this);

    internal void ApplyMoves()
    {
        if (_targetPosition is { } p) Transform.Position = p;
        if (_targetRotation is { } r) Transform.Rotation = r;
        _targetPosition = null;
        _targetRotation = null;
    }
}
