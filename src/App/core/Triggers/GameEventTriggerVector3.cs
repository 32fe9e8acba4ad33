using System.Numerics;

namespace VideoLibrary.App.Core;

/// <summary>Raises vector channels with a variable's value or the trigger's own world position; clicks pass only while input is allowed.</summary>
public sealed class GameEventTriggerVector3 : GameEventContentTrigger<Vector3, GameEventTriggerVector3.GameEventStringContent>
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private BoolVariable m_InputAllowed = null!;
#pragma warning restore CS0649

    /// <summary>An entry without a channel is skipped.</summary>
    protected override void Raise(GameEventStringContent entry) =>
        entry.Event?.Raise(entry.Content is not null ? entry.Content.RuntimeValue : Transform.Position);

    /// <inheritdoc />
    protected override bool ClickAllowed() => m_InputAllowed.RuntimeValue;

    /// <summary>One channel and the variable it is raised with.</summary>
    public sealed class GameEventStringContent
    {
        /// <summary>The channel.</summary>
        public GameEventVector3? Event;

        /// <summary>When present, its value at the moment of raising is the payload; otherwise the trigger's world position is.</summary>
        public Vector3Variable? Content;
    }
}
