using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>Runs <see cref="Response"/> with the payload whenever its <see cref="GameEventFloat"/> is raised.</summary>
public sealed class GameEventListenerFloat : GameEventListener<float>
{
    /// <summary>The channel to register with.</summary>
    public new GameEventFloat? Event;

    /// <summary>What runs, with the payload, when the channel is raised.</summary>
    public new ResponseList<float> Response = new();

    /// <inheritdoc />
    public override void OnEventRaised(float t) => Response.Invoke(t);

    /// <inheritdoc />
    public override void Register() => RegisterWith(Event);

    /// <inheritdoc />
    public override void UnRegister() => UnregisterFrom(Event);
}
