using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Core;

/// <summary>
/// A component that runs a response list whenever its channel is raised. It is registered with the
/// channel exactly while it is active: on activation it registers, on deactivation (which includes
/// destruction and the unloading of its scene) it unregisters. The typed listeners declare their own
/// <c>Event</c> and response fields; the ones here stay unset in them.
/// </summary>
/// <typeparam name="T">The payload type.</typeparam>
public abstract class GameEventListener<T> : Component
{
    /// <summary>The channel to register with.</summary>
    public GameEvent<T>? Event;

    /// <summary>What runs when the channel is raised.</summary>
    public ResponseList<T>? Response;

    private bool _reportedMissingEvent;

    /// <summary>Called by the channel during a raise; runs the response list with <paramref name="t"/>.</summary>
    public virtual void OnEventRaised(T t) => Response?.Invoke(t);

    /// <summary>Registers with the channel.</summary>
    public virtual void Register() => RegisterWith(Event);

    /// <summary>Unregisters from the channel.</summary>
    public virtual void UnRegister() => UnregisterFrom(Event);

    /// <inheritdoc />
    protected sealed override void OnEnable() => Register();

    /// <inheritdoc />
    protected sealed override void OnDisable() => UnRegister();

    /// <summary>Registers with <paramref name="channel"/>; a missing channel is an authoring error, written to the log once per listener.</summary>
    protected void RegisterWith(GameEvent<T>? channel)
    {
        if (channel is not null)
        {
            channel.RegisterListener(this);
            return;
        }

        if (_reportedMissingEvent) return;
        _reportedMissingEvent = true;
        Log.Error($"{GetType().Name} on '{SceneObject}' has no Event assigned; it receives nothing");
    }

    /// <summary>Unregisters from <paramref name="channel"/>, if there is one.</summary>
    protected void UnregisterFrom(GameEvent<T>? channel) => channel?.UnregisterListener(this);
}
