using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Core;

/// <summary>Raises transform channels (focus targets) with authored transforms; clicks pass only while every click condition holds.</summary>
public sealed class GameEventTriggerTransform : GameEventContentTrigger<Transform, GameEventTriggerTransform.GameEventTransformContent>
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private BoolVariable[] m_ClickConditions = [];
#pragma warning restore CS0649

    /// <summary>An entry without a channel or without a transform is skipped.</summary>
    protected override void Raise(GameEventTransformContent entry)
    {
        if (entry.Content is not null) entry.Event?.Raise(entry.Content);
    }

    /// <inheritdoc />
    protected override bool ClickAllowed() => ClickGate.AllHold(m_ClickConditions);

    /// <summary>One channel and the transform it is raised with.</summary>
    public sealed class GameEventTransformContent
    {
        /// <summary>The channel.</summary>
        public GameEventTransform? Event;

        /// <summary>The payload.</summary>
        public Transform? Content;
    }
}
