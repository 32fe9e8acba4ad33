using System.Numerics;
using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>Runs <see cref="Response"/> with the payload whenever its <see cref="GameEventQuaternion"/> is raised.</summary>
public sealed class GameEventListenerQuaternion : GameEventListener<Quaternion>
{
    /// <summary>The channel to register with.</summary>
    public new GameEventQuaternion? Event;

    /// <summary>What runs, with the payload, when the channel is raised.</summary>
    public new ResponseList<Quaternion> Response = new();

    /// <inheritdoc />
    public override void OnEventRaised(Quaternion t) => Response.Invoke(t);

    /// <inheritdoc />
    public override void Register() => RegisterWith(Event);

    /// <inheritdoc />
    public override void UnRegister() => UnregisterFrom(Event);
}
