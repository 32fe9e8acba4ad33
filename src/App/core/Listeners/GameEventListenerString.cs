using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>Runs <see cref="Response"/> with the payload whenever its <see cref="GameEventString"/> is raised.</summary>
public sealed class GameEventListenerString : GameEventListener<string?>
{
    /// <summary>The channel to register with.</summary>
    public new GameEventString? Event;

    /// <summary>What runs, with the payload, when the channel is raised.</summary>
    public new ResponseList<string?> Response = new();

    /// <inheritdoc />
    public override void OnEventRaised(string? t) => Response.Invoke(t);

    /// <inheritdoc />
    public override void Register() => RegisterWith(Event);

    /// <inheritdoc />
    public override void UnRegister() => UnregisterFrom(Event);
}
