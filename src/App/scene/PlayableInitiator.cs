using VideoLibrary.App.Core;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Timeline;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Plays one of two timelines on the sequencer beside it: on the first frame the one its condition
/// picks (the condition is then reset to false, so it picks the true timeline once), and whenever
/// <see cref="PlayConditionalPlayable"/> is called.
/// </summary>
public sealed class PlayableInitiator : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private BoolVariable? m_Condition;
    private TimelineAsset? m_ConditionTruePlayable;
    private TimelineAsset? m_ConditionFalsePlayable;
#pragma warning restore CS0649

    private TimelineDirector? m_SequencePlayer;

    /// <summary>Plays the true timeline when <paramref name="condition"/> holds, otherwise the false one, replacing what played.</summary>
    public void PlayConditionalPlayable(bool condition)
    {
        var timeline = condition ? m_ConditionTruePlayable : m_ConditionFalsePlayable;
        if (m_SequencePlayer is null || timeline is null) return;
        m_SequencePlayer.Play(timeline);
    }

    /// <inheritdoc />
    protected override void Awake() => m_SequencePlayer = GetComponent<TimelineDirector>();

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_Condition is null) return;
        PlayConditionalPlayable(m_Condition.RuntimeValue);
        m_Condition.RuntimeValue = false;
    }
}
