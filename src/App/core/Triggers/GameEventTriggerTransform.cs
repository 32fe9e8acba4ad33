using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Core;

/// <summary>Raises transform channels (focus targets) with authored transforms; clicks pass only while every click condition holds.</summary>
public sealed class GameEventTriggerTransform : GameEventTrigger<Transform>, IPointerClickHandler
{
    /// <summary>The channels to raise, in order.</summary>
    public GameEventTransformContent[] Events = [];

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private bool m_RunOnStart;
    private bool m_RunOnClick;
    private BoolVariable[] m_ClickConditions = [];
#pragma warning restore CS0649

    /// <summary>Raises every entry in order; an entry without a channel or without a transform is skipped.</summary>
    public override void RaiseEvent()
    {
        foreach (var entry in Events)
        {
            if (entry?.Event is null || entry.Content is null) continue;
            entry.Event.Raise(entry.Content);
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

    /// <summary>One channel and the transform it is raised with.</summary>
    public sealed class GameEventTransformContent
    {
        /// <summary>The channel.</summary>
        public GameEventTransform? Event;

        /// <summary>The payload.</summary>
        public Transform? Content;
    }
}
