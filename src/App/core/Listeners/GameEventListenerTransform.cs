using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Core;

/// <summary>Runs <see cref="Response"/> with the payload whenever its <see cref="GameEventTransform"/> is raised.</summary>
public sealed class GameEventListenerTransform : GameEventListener<Transform>
{
    /// <summary>The channel to register with.</summary>
    public new GameEventTransform? Event;

    /// <summary>What runs, with the payload, when the channel is raised.</summary>
    public new ResponseList<Transform> Response = new();

    /// <inheritdoc />
    public override void OnEventRaised(Transform t) => Response.Invoke(t);

    /// <inheritdoc />
    public override void Register() => RegisterWith(Event);

    /// <inheritdoc />
    public override void UnRegister() => UnregisterFrom(Event);
}
