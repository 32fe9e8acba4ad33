using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>
/// A listener on an ordinary <see cref="GameEventBool"/> that splits the payload: true runs
/// <see cref="TrueResponse"/>, false runs <see cref="FalseResponse"/>, never both.
/// </summary>
public sealed class GameEventListenerMultiBool : GameEventListener<bool>
{
    /// <summary>The channel to register with.</summary>
    public new GameEventBool? Event;

    /// <summary>Runs, with true, when the channel is raised with true.</summary>
    public ResponseList<bool> TrueResponse = new();

    /// <summary>Runs, with false, when the channel is raised with false.</summary>
    public ResponseList<bool> FalseResponse = new();

    /// <inheritdoc />
    public override void OnEventRaised(bool t)
    {
        if (t) TrueResponse.Invoke(true);
        else FalseResponse.Invoke(false);
    }

    /// <inheritdoc />
    public override void Register() => RegisterWith(Event);

    /// <inheritdoc />
    public override void UnRegister() => UnregisterFrom(Event);
}
