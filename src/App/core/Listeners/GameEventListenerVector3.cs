using System.Numerics;
using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>Runs <see cref="Response"/> with the payload whenever its <see cref="GameEventVector3"/> is raised.</summary>
public sealed class GameEventListenerVector3 : GameEventListener<Vector3>
{
    /// <summary>The channel to register with.</summary>
    public new GameEventVector3? Event;

    /// <summary>What runs, with the payload, when the channel is raised.</summary>
    public new ResponseList<Vector3> Response = new();

    /// <inheritdoc />
    public override void OnEventRaised(Vector3 t) => Response.Invoke(t);

    /// <inheritdoc />
    public override void Register() => RegisterWith(Event);

    /// <inheritdoc />
    public override void UnRegister() => UnregisterFrom(Event);
}
