using System.Numerics;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.App.Core;

/// <summary>Raises rotation channels with a variable's value or the trigger's own world rotation; clicks pass only while input is allowed.</summary>
public sealed class GameEventTriggerQuaternion : GameEventTrigger<Quaternion>, IPointerClickHandler
{
    /// <summary>The channels to raise, in order.</summary>
    public GameEventStringContent[] Events = [];

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private bool m_RunOnStart;
    private bool m_RunOnClick;
    private BoolVariable m_InputAllowed = null!;
#pragma warning restore CS0649

    /// <summary>Raises every entry in order; an entry without a channel is skipped.</summary>
    public override void RaiseEvent()
    {
        foreach (var entry in Events)
        {
            if (entry?.Event is null) continue;
            entry.Event.Raise(entry.Content is not null ? entry.Content.RuntimeValue : Transform.Rotation);
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_RunOnClick && m_InputAllowed.RuntimeValue) RaiseEvent();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_RunOnStart) RaiseEvent();
    }

    /// <summary>One channel and the variable it is raised with.</summary>
    public sealed class GameEventStringContent
    {
        /// <summary>The channel.</summary>
        public GameEventQuaternion? Event;

        /// <summary>When present, its value at the moment of raising is the payload; otherwise the trigger's world rotation is.</summary>
        public QuaternionVariable? Content;
    }
}
