using System.Collections;
using System.Globalization;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Playback;

/// <summary>
/// The playback controller beside the player view. It prepares the favourite toggle and the resume
/// position when a video is requested, shows the loader while the stream buffers, stalls or seeks, shows
/// the video surface half a second after the first picture, writes the progress into the shared position
/// variable and the progress line every frame, seeks when the scrub slider asks while paused, pauses and
/// resumes with the pause toggle and the app's focus, switches between the high and the low quality
/// (restarting the stream at the same moment), and on stop hands the favourite flag and the reached
/// position to the video list, which saves them. Its public operations are the targets of authored
/// response lists; the native player's events reach <see cref="OnVideoEvent"/> directly.
/// </summary>
public sealed class VimeoVCR : Component
{
    /// <summary>The preference that holds the quality toggle's saved state: 1 selects the high quality.</summary>
    public const string QualityPreferenceKey = "VideoQuality";

    /// <summary>The stream height selected by the high quality.</summary>
    public const int HighResolution = 1080;

    /// <summary>The stream height selected by the low quality.</summary>
    public const int LowResolution = 360;

    private const float ShowDisplayDelay = 0.5f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private ServicePlayer m_ServicePlayer = null!;

    // Optional: without an authored player the controller follows the one the service player opens links in.
    private INativeVideoPlayer? m_NativePlayer;
    private FloatVariable m_PlaybackPosition = null!;
    private FloatVariable m_SeekPosition = null!;
    private SceneObject m_Loader = null!;
    private Text m_DurationText = null!;
    private Toggle m_PauseToggle = null!;
    private Button m_BackButton = null!;
    private Toggle _FavoriteToggle = null!;
    private VideoList _RuntimeVideoList = null!;
    private SceneObject _VideoDisplay = null!;

    // Optional: the player's heading, the video's title.
    private Text? _TitleText;
#pragma warning restore CS0649

    private float m_LastSeekPosition;
    private float m_CurrentVidTime;
    private bool _IsBuffering;
    private bool _IsStalled;
    private bool _IsSeeking;
    private RoutineHandle? _ShowVideoDisplayRoutine;

    // From a play request (or a quality switch) until the first picture shows: the picture area is empty
    // meanwhile, so the loader turns.
    private bool _awaitingPicture;

    private INativeVideoPlayer? _eventSource;

    // A playback whose favourite and position have not been stored yet. A second stop of the same
    // playback (back after the exit save, back pressed twice) must not overwrite them with the reset 0.
    private bool _playbackUnsaved;

    // The position reached when a quality switch stopped the stream, for a stop that comes before the
    // new stream has reported its length (the shared position reads 0 until then).
    private float _switchPosition;

    // Whether a stream of this playback has reported its length, so the shared position means something.
    // A stop before that (the service did not answer, the link was refused) keeps the stored position.
    private bool _lengthKnown;

    /// <summary>An exit position at or past this fraction counts as watched to the end; such a video plays again from the start.</summary>
    public const float WatchedToTheEnd = 0.98f;

    /// <summary>True from <see cref="PrepareVideoPlayback"/> until the stop path has stored the video's user data.</summary>
    public bool HasUnsavedPlayback => _playbackUnsaved;

    private INativeVideoPlayer? NativePlayer => m_NativePlayer ?? m_ServicePlayer.NativePlayer;

    /// <summary>
    /// Prepares the player view for video <paramref name="id"/>: the favourite toggle shows the stored
    /// flag and the seek request is set to the stored exit position, which the frame tick seeks to once
    /// the stream's length is known. A video the catalogue does not hold hides the favourite toggle.
    /// </summary>
    public void PrepareVideoPlayback(int id)
    {
        _playbackUnsaved = true;
        _lengthKnown = false;
        _awaitingPicture = true;
        if (_TitleText is not null) _TitleText.Content = TitleOf(id);
        var userData = _RuntimeVideoList.GetVideoUserData(id);
        if (userData is null)
        {
            _FavoriteToggle.SceneObject.SetActive(false);
            return;
        }

        _FavoriteToggle.SceneObject.SetActive(true);
        _FavoriteToggle.SetIsOnWithoutNotify(userData.Favorited);
        // A video left in its last moments was watched to its end: resuming there would end it again at
        // once and send the user straight back, so it starts from the top (the list still shows it watched).
        m_SeekPosition.RuntimeValue = userData.NormalizedExitTime >= WatchedToTheEnd ? 0f : userData.NormalizedExitTime;
    }

    /// <summary>
    /// Stores the favourite flag and the reached position of the current video in the video list (which
    /// saves them), then clears the pending resume time, the loader and the buffering flag. Called before
    /// <see cref="StopVideo"/>, which resets the position.
    /// </summary>
    public void PrepareVideoStop()
    {
        bool favorited = _FavoriteToggle.IsOn;
        float position = m_PlaybackPosition.RuntimeValue;
        string idText = m_ServicePlayer.CurrentVideoId;
        if (!int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            Log.Error($"PrepareVideoStop: the current video ID \"{idText}\" is not a decimal number; nothing is stored");
            return;
        }

        if (m_CurrentVidTime > 0) position = _switchPosition;
        else if (!_lengthKnown) position = _RuntimeVideoList.GetVideoUserData(id)?.NormalizedExitTime ?? 0f;

        if (_playbackUnsaved)
        {
            _playbackUnsaved = false;
            _RuntimeVideoList.SetVideoUserData(id, new VideoList.VideoUserData { Favorited = favorited, NormalizedExitTime = position });
        }
        else
        {
            Log.Debug($"PrepareVideoStop: the user data of video {idText} is already stored for this playback");
        }

        m_CurrentVidTime = 0;
        if (m_Loader.ActiveSelf) m_Loader.SetActive(false);
        _IsBuffering = false;
        _awaitingPicture = false;
    }

    /// <summary>Closes the stream, forgets the service player's record and resets the shared positions to 0.</summary>
    public void StopVideo()
    {
        NativePlayer?.CloseMedia();
        m_ServicePlayer.ClearVideo();
        m_PlaybackPosition.RuntimeValue = 0;
        m_SeekPosition.RuntimeValue = 0;
        m_LastSeekPosition = 0;
    }

    /// <summary>
    /// The app is closing (window closed, quit signal): runs the stop path for a video that is still open,
    /// so its favourite flag and position are stored before the process ends. Does nothing when no
    /// playback waits to be stored.
    /// </summary>
    /// <returns>True when the video's user data was stored.</returns>
    public bool StopForExit()
    {
        if (!_playbackUnsaved) return false;
        PrepareVideoStop();
        StopVideo();
        return !_playbackUnsaved;
    }

    /// <summary>
    /// Selects the high (1080 lines) or low (360 lines) quality. While a stream plays it is closed and
    /// opened again at the new quality, and the frame tick seeks the new stream to the time it had reached.
    /// </summary>
    public void OnResolutionToggle(bool isHD)
    {
        m_ServicePlayer.SelectedResolution = isHD ? HighResolution : LowResolution;
        var control = NativePlayer?.Control;
        if (control is null || !control.IsPlaying) return;
        m_CurrentVidTime = (float)control.CurrentTimeMs;
        _switchPosition = m_PlaybackPosition.RuntimeValue;
        StopVideo();
        _awaitingPicture = true;
        m_ServicePlayer.PlayAgain();
    }

    /// <summary>Pauses (<paramref name="isPaused"/> true) or plays the stream; nothing without a playback control.</summary>
    public void OnPausePlay(bool isPaused)
    {
        var control = NativePlayer?.Control;
        if (control is null) return;
        if (isPaused) control.Pause();
        else control.Play();
    }

    /// <summary>The native player's event list: loader flags, screen sleep, the video surface and the end of the video.</summary>
    public void OnVideoEvent(INativeVideoPlayer player, int eventType, int errorCode)
    {
        switch ((NativeVideoEvent)eventType)
        {
            case NativeVideoEvent.Started:
                SetScreenSleep(IScreenSleep.NeverSleep);
                break;
            case NativeVideoEvent.FirstFrameReady:
                ShowVideoDisplay(true);
                break;
            case NativeVideoEvent.FinishedPlaying:
                // The end of the video acts as a press of back.
                m_BackButton.onClick.Invoke();
                break;
            case NativeVideoEvent.Error:
                // No picture is coming: the loader stops rather than turning for ever.
                _awaitingPicture = false;
                break;
            case NativeVideoEvent.Closing:
                SetScreenSleep(IScreenSleep.SystemSetting);
                m_PauseToggle.SetIsOnWithoutNotify(false);
                ShowVideoDisplay(false);
                break;
            case NativeVideoEvent.Stalled:
                _IsStalled = true;
                break;
            case NativeVideoEvent.Unstalled:
                _IsStalled = false;
                break;
            case NativeVideoEvent.StartedSeeking:
                _IsSeeking = true;
                break;
            case NativeVideoEvent.FinishedSeeking:
                _IsSeeking = false;
                break;
            case NativeVideoEvent.StartedBuffering:
                _IsBuffering = true;
                break;
            case NativeVideoEvent.FinishedBuffering:
                _IsBuffering = false;
                break;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        BindEvents();
        PlaybackExitGuard.Of(Host).Add(this);
        if (Host.Preferences.HasKey(QualityPreferenceKey)) OnResolutionToggle(Host.Preferences.GetInt(QualityPreferenceKey) == 1);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // A player registered after this component was created is picked up on the next frame.
        if (_eventSource is null) BindEvents();

        bool loading = _IsBuffering || _IsSeeking || _IsStalled || _awaitingPicture;
        if (m_Loader.ActiveSelf != loading) m_Loader.SetActive(loading);
        // A video opened from outside the catalogue takes its title from the service's record once it arrives.
        if (_TitleText is { Content.Length: 0 } && m_ServicePlayer.HeldVideo is { name.Length: > 0 } held) _TitleText.Content = held.name;

        var player = NativePlayer;
        var info = player?.Info;
        var control = player?.Control;
        if (info is null || control is null || info.DurationMs <= 0) return;

        _lengthKnown = true;
        float current = (float)control.CurrentTimeMs;
        float duration = (float)info.DurationMs;
        m_PlaybackPosition.RuntimeValue = Math.Clamp(current / duration, 0f, 1f);
        m_DurationText.Content = Utility.GetPrettyTime(current) + " / " + Utility.GetPrettyTime(duration);

        if (m_CurrentVidTime > 0)
        {
            control.Seek(m_CurrentVidTime);
            m_CurrentVidTime = 0;
            return;
        }

        if (m_SeekPosition.RuntimeValue != m_LastSeekPosition && !control.IsPlaying)
        {
            control.Seek(m_SeekPosition.RuntimeValue * (float)info.DurationMs);
            m_LastSeekPosition = m_SeekPosition.RuntimeValue;
            // The slider shows the target at once, before the player has got there.
            m_PlaybackPosition.RuntimeValue = m_SeekPosition.RuntimeValue;
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool hasFocus)
    {
        var control = NativePlayer?.Control;
        if (control is null || !(control.IsPlaying || control.IsPaused)) return;
        m_PauseToggle.IsOn = !hasFocus;
        OnPausePlay(m_PauseToggle.IsOn);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_eventSource is not null) _eventSource.Events -= OnVideoEvent;
        _eventSource = null;
        PlaybackExitGuard.Of(Host).Remove(this);
    }

    private void BindEvents()
    {
        var player = NativePlayer;
        if (player is null) return;
        _eventSource = player;
        player.Events += OnVideoEvent;
    }

    private void SetScreenSleep(int timeout)
    {
        var screen = Host.Services.Get<IScreenSleep>();
        if (screen is not null) screen.SleepTimeout = timeout;
    }

    private void ShowVideoDisplay(bool state)
    {
        StopRoutine(_ShowVideoDisplayRoutine);
        _ShowVideoDisplayRoutine = StartRoutine(ShowVideoDisplayAfter(state, state ? ShowDisplayDelay : 0f));
    }

    private IEnumerator ShowVideoDisplayAfter(bool state, float delay)
    {
        // A zero wait still resumes on a later frame, so a hide never lands inside the event that asked for it.
        yield return new WaitForSeconds(delay);
        _VideoDisplay.SetActive(state);
        if (state)
        {
            _IsBuffering = false;
            _awaitingPicture = false;
        }
    }

    private string TitleOf(int id)
    {
        foreach (var entry in _RuntimeVideoList.Entries)
        {
            if (entry.video.id == id) return entry.name;
        }

        return "";
    }
}
