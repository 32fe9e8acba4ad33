namespace VideoLibrary.App.Core;

/// <summary>
/// An event channel whose payload is a string (may be empty or null). After the listeners have run,
/// the payload is written to the optional target variable, so responses still read the previous value.
/// </summary>
public sealed class GameEventString : GameEvent<string?>
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private StringVariable? m_TargetVariable;
#pragma warning restore CS0649

    /// <summary>Writes <paramref name="t"/> to the target variable, if one is assigned.</summary>
    public override void AfterRaise(string? t)
    {
        if (m_TargetVariable is not null) m_TargetVariable.RuntimeValue = t;
    }
}
