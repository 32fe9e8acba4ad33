using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>Runs <see cref="Response"/> with the payload whenever its <see cref="GameEventBool"/> is raised.</summary>
public sealed class GameEventListenerBool : GameEventListener<bool>
{
    /// <summary>The channel to register with.</summary>
    public new GameEventBool? Event;

    /// <summary>What runs, with the payload, when the channel is raised.</summary>
    public new ResponseList<bool> Response = new();

    /// <inheritdoc />
    public override void OnEventRaised(bool t) => Response.Invoke(t);

    /// <inheritdoc />
    public override void Register() => RegisterWith(Event);

    /// <inheritdoc />
    public override void UnRegister() => UnregisterFrom(Event);
}
