using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Playback;

/// <summary>
/// The player's own sound: a volume slider (0 to 1) and a mute toggle (on = muted) set the native
/// player's <see cref="INativeVideoPlayer.Volume"/> and <see cref="INativeVideoPlayer.AudioEnabled"/>.
/// Both follow a master level too, when one is authored: the heard volume is the slider's times
/// <c>m_MasterVolume</c>, and <c>m_MasterMute</c> silences it whatever the toggle says, so a mute-all
/// key of the app's sound takes the video along. The slider's value is kept in the preferences store
/// under <see cref="VolumePreferenceKey"/>. Every frame, so a player opened later or a master changed
/// elsewhere is followed at once.
/// </summary>
public sealed class PlayerSound : Component
{
    /// <summary>The preference that keeps the volume slider's value.</summary>
    public const string VolumePreferenceKey = "VideoVolume";

#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private ServicePlayer m_ServicePlayer = null!;
    private Slider? m_VolumeSlider;
    private Toggle? m_MuteToggle;

    // Optional: a master level (0 to 1) and mute that the video's sound follows. The desktop's libvlc
    // player follows the app's own mute and master volume by itself, so the app's content leaves these out.
    private FloatVariable? m_MasterVolume;
    private BoolVariable? m_MasterMute;
#pragma warning restore CS0649

    private float _savedVolume = -1f;

    /// <summary>The volume the native player was last given, 0 to 1.</summary>
    public float HeardVolume { get; private set; } = 1f;

    /// <summary>Whether the native player was last told to play its sound.</summary>
    public bool Heard { get; private set; } = true;

    /// <summary>Sets the slider (0 to 1), as a drag would.</summary>
    public void SetVolume(float volume)
    {
        if (m_VolumeSlider is not null) m_VolumeSlider.Value = Math.Clamp(volume, 0f, 1f);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (m_VolumeSlider is not null && Host.Preferences.HasKey(VolumePreferenceKey))
        {
            m_VolumeSlider.SetValueWithoutNotify(Math.Clamp(Host.Preferences.GetFloat(VolumePreferenceKey), 0f, 1f));
        }

        _savedVolume = m_VolumeSlider?.Value ?? 1f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float own = m_VolumeSlider?.Value ?? 1f;
        if (own != _savedVolume && m_VolumeSlider is { IsPressed: false })
        {
            // Written once the drag has ended, not on every step of it.
            _savedVolume = own;
            Host.Preferences.SetFloat(VolumePreferenceKey, own);
        }

        float master = m_MasterVolume is null ? 1f : Math.Clamp(m_MasterVolume.RuntimeValue, 0f, 1f);
        HeardVolume = own * master;
        Heard = m_MuteToggle is not { IsOn: true } && m_MasterMute is not { RuntimeValue: true };
        var player = m_ServicePlayer.NativePlayer;
        if (player is null) return;
        if (player.Volume != HeardVolume) player.Volume = HeardVolume;
        if (player.AudioEnabled != Heard) player.AudioEnabled = Heard;
    }
}
