using VideoLibrary.Engine.Input;

namespace VideoLibrary.App.Core;

/// <summary>
/// Raises bool channels: with <c>m_InitValue</c> on start and on click, with <c>m_RaiseValue</c> when a
/// response list calls <see cref="RaiseEvent()"/>, or with the value it is given.
/// </summary>
public sealed class GameEventTriggerBool : GameEventTrigger<bool>, IPointerClickHandler
{
    /// <summary>The channels to raise, in order; absent ones are skipped.</summary>
    public GameEventBool?[] Events = [];

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private bool m_RunOnStart;
    private bool m_RunOnClick;
    private bool m_InitValue;
    private bool m_RaiseValue;
#pragma warning restore CS0649

    /// <summary>Raises every channel with the raise value (see <see cref="SetRaiseValue"/>).</summary>
    public override void RaiseEvent() => RaiseEvent(m_RaiseValue);

    /// <summary>Raises every channel with <paramref name="value"/>.</summary>
    public override void RaiseEvent(bool value)
    {
        foreach (var channel in Events) channel?.Raise(value);
    }

    /// <summary>Sets the payload of later <see cref="RaiseEvent()"/> calls (a toggle's value-changed list calls it).</summary>
    public void SetRaiseValue(bool val) => m_RaiseValue = val;

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_RunOnClick) RaiseEvent(m_InitValue);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_RunOnStart) RaiseEvent(m_InitValue);
    }
}
