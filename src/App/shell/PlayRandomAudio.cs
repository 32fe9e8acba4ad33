using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Shell;

/// <summary>A sound-effect player: plays one of its clips at random, with a pitch varied between 0.9 and 1.0.</summary>
public sealed class PlayRandomAudio : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private AudioClip[] m_AudioClips = [];
#pragma warning restore CS0649

    private AudioSource? m_AudioSource;

    /// <summary>Plays a clip picked at random on the audio source of this object.</summary>
    public void Play()
    {
        if (m_AudioSource is null || m_AudioClips.Length == 0) return;
        m_AudioSource.Clip = m_AudioClips[Random.Range(0, m_AudioClips.Length)];
        m_AudioSource.Pitch = Random.Range(0.9f, 1f);
        m_AudioSource.Play();
    }

    /// <inheritdoc />
    protected override void Awake() => m_AudioSource = GetComponent<AudioSource>();
}
