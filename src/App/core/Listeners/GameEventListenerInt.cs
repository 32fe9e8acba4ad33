using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>Runs <see cref="Response"/> with the payload whenever its <see cref="GameEventInt"/> is raised.</summary>
public sealed class GameEventListenerInt : GameEventListener<int>
{
    /// <summary>The channel to register with.</summary>
    public new GameEventInt? Event;

    /// <summary>What runs, with the payload, when the channel is raised.</summary>
    public new ResponseList<int> Response = new();

    /// <inheritdoc />
    public override void OnEventRaised(int t) => Response.Invoke(t);

    /// <inheritdoc />
    public override void Register() => RegisterWith(Event);

    /// <inheritdoc />
    public override void UnRegister() => UnregisterFrom(Event);
}
