namespace VideoLibrary.App.Core;

/// <summary>Raises float channels, each with its variable's value or an authored constant.</summary>
public sealed class GameEventTriggerFloat : GameEventContentTrigger<float, GameEventTriggerFloat.GameEventFloatContent>
{
    /// <summary>An entry without a channel is skipped.</summary>
    protected override void Raise(GameEventFloatContent entry) =>
        entry.Event?.Raise(entry.Content is not null ? entry.Content.RuntimeValue : entry.Value);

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
