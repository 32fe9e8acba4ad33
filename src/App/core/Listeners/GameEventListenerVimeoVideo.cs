using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>Runs <see cref="Response"/> with the payload whenever its <see cref="GameEventVimeoVideo"/> is raised.</summary>
public sealed class GameEventListenerVimeoVideo : GameEventListener<ServiceVideo>
{
    /// <summary>The channel to register with.</summary>
    public new GameEventVimeoVideo? Event;

    /// <summary>What runs, with the payload, when the channel is raised.</summary>
    public new ResponseList<ServiceVideo> Response = new();

    /// <inheritdoc />
    public override void OnEventRaised(ServiceVideo t) => Response.Invoke(t);

    /// <inheritdoc />
    public override void Register() => RegisterWith(Event);

    /// <inheritdoc />
    public override void UnRegister() => UnregisterFrom(Event);
}
