using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Core;

/// <summary>
/// The general-purpose producer of event channels: raises its channels on the first frame after
/// creation, when its object is clicked, or when a response list calls <see cref="RaiseEvent()"/>.
/// The typed triggers hold their own lists of channels and payloads.
/// </summary>
/// <typeparam name="T">The payload type.</typeparam>
public abstract class GameEventTrigger<T> : Component
{
    /// <summary>Not read by any trigger: the typed triggers raise their own <c>Events</c> lists.</summary>
    public GameEvent<T>? Event;

    /// <summary>Raises the trigger's channels; does nothing here.</summary>
    public virtual void RaiseEvent()
    {
    }

    /// <summary>Raises the trigger's channels with <paramref name="t"/>; does nothing here.</summary>
    public virtual void RaiseEvent(T t)
    {
    }
}
