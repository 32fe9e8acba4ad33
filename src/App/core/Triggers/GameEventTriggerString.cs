namespace VideoLibrary.App.Core;

/// <summary>Raises string channels (view tags, scene tags) with their variables' values; clicks pass only while every click condition holds.</summary>
public sealed class GameEventTriggerString : GameEventContentTrigger<string?, GameEventTriggerString.GameEventStringContent>
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private BoolVariable[] m_ClickConditions = [];
#pragma warning restore CS0649

    /// <summary>An entry without a channel or without a variable is skipped.</summary>
    protected override void Raise(GameEventStringContent entry)
    {
        if (entry.Content is not null) entry.Event?.Raise(entry.Content.RuntimeValue);
    }

    /// <inheritdoc />
    protected override bool ClickAllowed() => ClickGate.AllHold(m_ClickConditions);

    /// <summary>One channel and the variable whose value it is raised with.</summary>
    public sealed class GameEventStringContent
    {
        /// <summary>The channel.</summary>
        public GameEventString? Event;

        /// <summary>The variable whose value at the moment of raising is the payload.</summary>
        public StringVariable? Content;
    }
}
