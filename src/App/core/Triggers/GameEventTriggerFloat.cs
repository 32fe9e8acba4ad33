using VideoLibrary.Engine.Input;

namespace VideoLibrary.App.Core;

/// <summary>Raises float channels, each with its variable's value or an authored constant.</summary>
public sealed class GameEventTriggerFloat : GameEventTrigger<float>, IPointerClickHandler
{
    /// <summary>The channels to raise, in order.</summary>
    public GameEventFloatContent[] Events = [];

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private bool m_RunOnStart;
    private bool m_RunOnClick;
#pragma warning restore CS0649

    /// <summary>Raises every entry in order; an entry without a channel is skipped.</summary>
    public override void RaiseEvent()
    {
        foreach (var entry in Events)
        {
            if (entry?.Event is null) continue;
            entry.Event.Raise(entry.Content is not null ? entry.Content.RuntimeValue : entry.Value);
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_RunOnClick) RaiseEvent();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_RunOnStart) RaiseEvent();
    }

    /// <summary>One channel and its payload.</summary>
    public sealed class GameEventFloatContent
    {
        /// <summary>The channel; entries without one are skipped.</summary>
        public GameEventFloat? Event;

        /// <summary>When present, its value at the moment of raising is the payload.</summary>
        public FloatVariable? Content;

        /// <summary>The payload when there is no <see cref="Content"/>.</summary>
        public float Value;
    }
}
