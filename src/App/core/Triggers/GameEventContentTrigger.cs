using VideoLibrary.Engine.Input;

namespace VideoLibrary.App.Core;

/// <summary>
/// What the triggers whose <c>Events</c> are entries of a channel and its content share: the entries
/// raised in array order on the first frame after creation (<c>m_RunOnStart</c>), on a click that the
/// trigger's gate lets through (<c>m_RunOnClick</c>; with it off the gate is not even read), or when a
/// response list calls <see cref="RaiseEvent()"/>. Each trigger says how one entry is raised (which
/// entries it skips, what the payload is) and what its click gate is.
/// </summary>
/// <typeparam name="T">The payload type.</typeparam>
/// <typeparam name="TEntry">The trigger's own entry record.</typeparam>
public abstract class GameEventContentTrigger<T, TEntry> : GameEventTrigger<T>, IPointerClickHandler
    where TEntry : class
{
    /// <summary>The channels to raise, in order.</summary>
    public TEntry[] Events = [];

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private bool m_RunOnStart;
    private bool m_RunOnClick;
#pragma warning restore CS0649

    /// <summary>Raises every entry in order, each as <see cref="Raise"/> says.</summary>
    public override void RaiseEvent()
    {
        foreach (var entry in Events)
        {
            if (entry is not null) Raise(entry);
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_RunOnClick && ClickAllowed()) RaiseEvent();
    }

    /// <summary>Raises one entry, or skips it when it lacks what the trigger needs.</summary>
    protected abstract void Raise(TEntry entry);

    /// <summary>The trigger's click gate; read only when clicks raise at all.</summary>
    protected virtual bool ClickAllowed() => true;

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_RunOnStart) RaiseEvent();
    }
}
