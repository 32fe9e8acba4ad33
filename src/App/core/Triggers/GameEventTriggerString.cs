using VideoLibrary.Engine.Input;

namespace VideoLibrary.App.Core;

/// <summary>Raises string channels (view tags, scene tags) with their variables' values; clicks pass only while every click condition holds.</summary>
public sealed class GameEventTriggerString : GameEventTrigger<string?>, IPointerClickHandler
{
    /// <summary>The channels to raise, in order.</summary>
    public GameEventStringContent[] Events = [];

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private bool m_RunOnStart;
    private bool m_RunOnClick;
    private BoolVariable[] m_ClickConditions = [];
#pragma warning restore CS0649

    /// <summary>Raises every entry in order; an entry without a channel or without a variable is skipped.</summary>
    public override void RaiseEvent()
    {
        foreach (var entry in Events)
        {
            if (entry?.Content is null || entry.Event is null) continue;
            entry.Event.Raise(entry.Content.RuntimeValue);
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_RunOnClick && ClickGate.AllHold(m_ClickConditions)) RaiseEvent();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_RunOnStart) RaiseEvent();
    }

    /// <summary>One channel and the variable whose value it is raised with.</summary>
    public sealed class GameEventStringContent
    {
        /// <summary>The channel.</summary>
        public GameEventString? Event;

        /// <summary>The variable whose value at the moment of raising is the payload.</summary>
        public StringVariable? Content;
    }
}
