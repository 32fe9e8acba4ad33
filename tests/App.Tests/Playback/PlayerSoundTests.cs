/*
 * Checks how PlayerSound combines its slider and mute toggle with the master volume and master
 * mute, and what it passes to the native player. The constructor builds a host with a scripted
 * player and the controls; Make then wires them into a PlayerSound. Tests change the inputs, step
 * the host once and read the result. The last test also follows the volume through the host's
 * preferences into a second view.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.App.Tests.Catalogue;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>The player's own sound: its slider and mute toggle, and the master level it follows, reach the native player.</summary>
public sealed class PlayerSoundTests : IDisposable
{
    private readonly TempDirectory _data = new();
    private readonly EngineHost _host;
    private readonly ScriptedVideoPlayer _player;
    private readonly Slider _slider;
    private readonly Toggle _mute;
    private readonly FloatVariable _masterVolume = new() { Name = "MasterVolume" };
    private readonly BoolVariable _masterMute = new() { Name = "MasterMute" };

    public PlayerSoundTests()
    {
        _host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _data.Path, Log = new DebugLog() });
        _player = new ScriptedVideoPlayer(_host.MainThread, _host.Log);
        // Registered before any component is made, so that a component asking the host for the
        // native player gets this scripted one.
        _host.Services.Register<INativeVideoPlayer>(_player);
        _masterVolume.Set("InitialValue", 1f);
        _masterVolume.Load(_host);
        _masterMute.Load(_host);
        _slider = _host.CreateObject("Volume").AddComponent<Slider>();
        _mute = _host.CreateObject("Mute").AddComponent<Toggle>();
    }

    /// <summary>
    /// Heard volume is slider times master, as in 0.5 x 0.5 = 0.25. Either mute turns the sound off
    /// but leaves the volume at 0.8, and a slider at 0 leaves the sound on.
    /// </summary>
    public static TheoryData<float, bool, float, bool, float, bool> Cases => new()
    {
        // slider, mute toggle, master volume, master mute -> heard volume, sound on
        { 1f, false, 1f, false, 1f, true },
        { 0.5f, false, 1f, false, 0.5f, true },
        { 0.5f, false, 0.5f, false, 0.25f, true },
        { 0.8f, true, 1f, false, 0.8f, false },
        { 0.8f, false, 1f, true, 0.8f, false },
        { 0f, false, 1f, false, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FrameTick_SliderMuteAndMaster_SetTheNativePlayersSound(float slider, bool muted, float master, bool masterMuted, float heard, bool on)
    {
        var sound = Make();
        _slider.Value = slider;
        _mute.IsOn = muted;
        _masterVolume.RuntimeValue = master;
        _masterMute.RuntimeValue = masterMuted;

        // The inputs are only plain values until a tick carries them to the player, so the step
        // has to come before the asserts.
        _host.Step(0.1);

        Assert.Equal(heard, _player.Volume, 4);
        Assert.Equal(on, _player.AudioEnabled);
        Assert.Equal(heard, sound.HeardVolume, 4);
    }

    [Fact]
    public void Volume_ChangedOnce_IsKeptForTheNextStart()
    {
        Make();
        _slider.Value = 0.3f;
        // The step lets the component see the moved slider and write the preference that the next
        // line reads.
        _host.Step(0.1);
        Assert.Equal(0.3f, _host.Preferences.GetFloat(PlayerSound.VolumePreferenceKey), 4);

        // A new player view, as at the next start: the slider comes back where it was left.
        var slider = _host.CreateObject("Volume2").AddComponent<Slider>();
        var again = _host.CreateInactiveObject("Sound2").AddComponent<PlayerSound>();
        Authoring.Set(again, "m_ServicePlayer", _host.CreateObject("Streaming2").AddComponent<ServicePlayer>());
        Authoring.Set(again, "m_VolumeSlider", slider);
        // Activation alone must restore the slider: the host is not stepped again before the
        // check. Both views share one host, and so the same preferences.
        again.SceneObject.SetActive(true);

        Assert.Equal(0.3f, slider.Value, 4);
    }

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Wires the controls while the object is inactive and activates it last, so that the component
    /// starts with its fields set. The slider, toggle and master variables are the test's own
    /// fields, so a test can change them after this call.
    /// </summary>
    private PlayerSound Make()
    {
        var streaming = _host.CreateObject("Streaming").AddComponent<ServicePlayer>();
        var soundObject = _host.CreateInactiveObject("Sound");
        var sound = soundObject.AddComponent<PlayerSound>();
        Authoring.Set(sound, "m_ServicePlayer", streaming);
        Authoring.Set(sound, "m_VolumeSlider", _slider);
        Authoring.Set(sound, "m_MuteToggle", _mute);
        Authoring.Set(sound, "m_MasterVolume", _masterVolume);
        Authoring.Set(sound, "m_MasterMute", _masterMute);
        soundObject.SetActive(true);
        return sound;
    }
}
