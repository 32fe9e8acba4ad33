using System.Collections;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Shell;

/// <summary>
/// The background music: each music item pairs a clip with a view tag. A new tag fades the mixer's
/// "MusicVolume" level out, switches to the item of that tag at the position where it last stopped,
/// and fades back in to the authored level. Fades act on the mixer level, not on the source.
/// </summary>
public sealed class MusicController : Component
{
    /// <summary>The exposed mixer level the fades drive.</summary>
    public const string MusicVolumeParameter = "MusicVolume";

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private MusicItem[] m_MusicItems = [];
    private AudioSource? m_AudioSource;
    private float m_FadeTime = 1f;
    private AnimationCurve? m_FadeCurve;
#pragma warning restore CS0649

    private AudioMixer? _MusicMixer;
    private RoutineHandle? m_FadeRoutine;
    private float m_MaxMusicVolume;
    private int m_CurrentMusicItemIndex;
    private string? m_CurrentTag = "";

    /// <summary>
    /// Saves the current item's position and, for a tag other than the current one, fades over to the
    /// first item whose tag equals <paramref name="tag"/>; a tag without an item fades the music out.
    /// A missing tag only saves the position.
    /// </summary>
    public void PlayMusicMatch(string? tag)
    {
        if (m_AudioSource is null) return;
        if (m_CurrentMusicItemIndex < m_MusicItems.Length) m_MusicItems[m_CurrentMusicItemIndex].CurrentTimeSamples = m_AudioSource.TimeSamples;
        if (tag is null || string.Equals(tag, m_CurrentTag, StringComparison.Ordinal)) return;

        AudioClip? clip = null;
        int position = 0;
        for (int i = 0; i < m_MusicItems.Length; i++)
        {
            var item = m_MusicItems[i];
            if (!Matches(item, tag)) continue;
            clip = item.Clip;
            position = item.CurrentTimeSamples;
            m_CurrentMusicItemIndex = i;
            break;
        }

        // Even without an item the tag becomes the current one, so coming back to the previous view
        // fades its music in again instead of leaving the app silent.
        m_CurrentTag = tag;
        StopRoutine(m_FadeRoutine);
        m_FadeRoutine = StartRoutine(FadeToClip(clip, position));
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _MusicMixer = m_AudioSource?.OutputAudioMixerGroup?.Mixer;
        if (_MusicMixer is not null && _MusicMixer.GetFloat(MusicVolumeParameter, out float level)) m_MaxMusicVolume = level;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        _MusicMixer?.SetFloat(MusicVolumeParameter, AudioMixer.SilentLevel);
        if (m_AudioSource is null || m_MusicItems.Length == 0) return;

        // A tag that arrived before this first frame (a trigger that raises the view at start) has chosen
        // the item already and started a fade of its own. Its fade-out would first write the authored level
        // back, so it is replaced: the chosen item starts here and fades in, or, for a tag without music,
        // the first item plays silently as after any fade to no clip.
        bool tagFirst = m_FadeRoutine is not null;
        StopRoutine(m_FadeRoutine);
        m_FadeRoutine = null;
        var item = m_MusicItems[tagFirst ? m_CurrentMusicItemIndex : 0];
        m_AudioSource.Clip = item.Clip;
        if (tagFirst && item.Clip is { } clip && item.CurrentTimeSamples > 0 && item.CurrentTimeSamples < clip.Samples) m_AudioSource.TimeSamples = item.CurrentTimeSamples;
        m_AudioSource.Play();
        if (tagFirst && !Matches(item, m_CurrentTag)) return;
        m_FadeRoutine = StartRoutine(FadeMixerVolume(fadeUp: true));
    }

    /// <inheritdoc />
    protected override void OnEnable() => PlayMusicMatch(m_CurrentTag);

    /// <inheritdoc />
    protected override void OnDisable() => PlayMusicMatch(null);

    private IEnumerator FadeToClip(AudioClip? clip, int timeSamples)
    {
        yield return FadeMixerVolume(fadeUp: false);
        if (clip is null || m_AudioSource is null) yield break;
        m_AudioSource.Clip = clip;
        // A saved position outside the clip starts it from the beginning.
        m_AudioSource.TimeSamples = timeSamples > 0 && timeSamples < clip.Samples ? timeSamples : 0;
        m_AudioSource.Play();
        yield return FadeMixerVolume(fadeUp: true);
    }

    private IEnumerator FadeMixerVolume(bool fadeUp)
    {
        var mixer = _MusicMixer;
        if (mixer is null) yield break;
        float duration = Math.Max(m_FadeTime, 0f);
        float end = Time.Time + duration;
        float start = mixer.GetFloat(MusicVolumeParameter, out float level) ? level : 0f;
        while (true)
        {
            float now = Time.Time;
            if (now > end) yield break;
            float remaining = duration > 0f ? Math.Clamp(end - now, 0f, duration) / duration : 0f;
            float value = fadeUp
                ? Lerp(start, m_MaxMusicVolume, Curve(1f - remaining))
                : Lerp(AudioMixer.SilentLevel, start, Curve(remaining));
            mixer.SetFloat(MusicVolumeParameter, value);
            yield return null;
        }
    }

    private static bool Matches(MusicItem item, string? tag) => item.MatchTag is not null && string.Equals(item.MatchTag.RuntimeValue, tag, StringComparison.Ordinal);

    private float Curve(float t) => m_FadeCurve is null ? t : m_FadeCurve.Evaluate(t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>One piece of music and the view tag that selects it.</summary>
    public sealed class MusicItem
    {
        /// <summary>The music.</summary>
        public AudioClip? Clip;

        /// <summary>Its <see cref="StringVariable.RuntimeValue"/> is the view tag that selects this item.</summary>
        public StringVariable? MatchTag;

        /// <summary>Where this item stopped last, in samples of its clip; authored as the starting position.</summary>
        public int CurrentTimeSamples;
    }
}
