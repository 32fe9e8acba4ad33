/*
 * Checks the components that sit beside a toggle: one restores and saves its state through the
 * preferences, one puts it back to its initial state, and two swap a sprite or a text. NewToggle
 * builds each toggle and attaches a listener that writes into _calls, so a test can compare both
 * the final state and the notifications that led to it. Restoring happens in the first frame, so a
 * stored value must be in the preferences before that frame runs. A later run of the program is
 * played by another rig opened on the first rig's data directory.
 */
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Shell;

public sealed class ToggleCompanionTests : IDisposable
{
    private const string QualityKey = "VideoQuality";

    private readonly ShellRig _rig = new();
    /// <summary>
    /// Holds change and reset notifications in one list, so their relative order is checked as well
    /// as their number.
    /// </summary>
    private readonly List<string> _calls = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Only a stored 1 means on; any other stored number means off, and with nothing stored the
    /// authored state stays. A change is announced only if the state differs: 2 on an authored true
    /// gives "changed:False", while -1 on an authored false gives nothing.
    /// </summary>
    [Theory]
    [InlineData(null, true, true, new string[0])]
    [InlineData(null, false, false, new string[0])]
    [InlineData(1, false, true, new[] { "changed:True" })]
    [InlineData(1, true, true, new string[0])]
    [InlineData(0, true, false, new[] { "changed:False" })]
    [InlineData(2, true, false, new[] { "changed:False" })]
    [InlineData(-1, false, false, new string[0])]
    public void FirstFrame_StoredValue_RestoresTheToggleOnlyWhenItIsOne(int? stored, bool authored, bool expected, string[] expectedCalls)
    {
        if (stored is int value) _rig.Host.Preferences.SetInt(QualityKey, value);
        var (toggle, _) = SavedToggle(_rig, QualityKey, authored);
        Assert.Equal(authored, toggle.IsOn); // nothing is restored before the first frame

        _rig.Frame();

        Assert.Equal(expected, toggle.IsOn);
        Assert.Equal(expectedCalls, _calls);
    }

    [Fact]
    public void SaveState_AfterEachChange_IsWhatTheNextRunRestores()
    {
        // The first rig owns the directory and deletes it, so it has to outlive the others. Using
        // declarations are disposed in reverse order, which closes the third rig before this one.
        using var first = new ShellRig();
        var (toggle, save) = SavedToggle(first, QualityKey, authored: false);
        first.Frame();
        Assert.False(first.Host.Preferences.HasKey(QualityKey)); // restoring never writes

        toggle.IsOn = true;
        save.SaveState();
        Assert.Equal(1, first.Host.Preferences.GetInt(QualityKey));
        // The first rig is still open here, so the saved value must be readable from the directory
        // without waiting for a shutdown.
        using (var second = new ShellRig(first.DataDirectory))
        {
            var (restored, _) = SavedToggle(second, QualityKey, authored: false);
            second.Frame();
            Assert.True(restored.IsOn);
        }

        toggle.IsOn = false;
        save.SaveState();
        using var third = new ShellRig(first.DataDirectory);
        // Authored on, the opposite of what was saved, so only the stored 0 can switch it off.
        var (restoredOff, _) = SavedToggle(third, QualityKey, authored: true);
        third.Frame();
        Assert.False(restoredOff.IsOn);
        Assert.Equal(0, third.Host.Preferences.GetInt(QualityKey));
    }

    /// <summary>
    /// The reset list runs in each case, even when the toggle is already in its initial state; the
    /// change list comes before it and only when the state moves.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { "reset:True" })]
    [InlineData(true, false, new[] { "changed:True", "reset:True" })]
    [InlineData(false, true, new[] { "changed:False", "reset:False" })]
    public void ResetToInit_FromAState_RunsTheChangeListOnlyWhenTheStateChangesThenTheResetList(bool initial, bool current, string[] expected)
    {
        var reset = new ResponseList<bool>();
        reset.AddListener(v => _calls.Add($"reset:{v}"));
        Toggle toggle = null!;
        var resetter = _rig.Component<ToggleResetter>("Toggle", r => Authoring.Set(r, "m_ResetEvent", reset), before: obj => toggle = NewToggle(obj, initial));
        // This frame runs while the toggle still has its initial state. The silent set that
        // follows moves it away without adding an entry to _calls.
        _rig.Frame();
        toggle.SetIsOnWithoutNotify(current);

        resetter.ResetToInit();

        Assert.Equal(initial, toggle.IsOn);
        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void Toggle_WiredToTheChangeList_SwapsTheSpriteAndTheText()
    {
        var on = new Sprite(new Texture(2, 2), name: "on");
        var off = new Sprite(new Texture(2, 2), name: "off");
        var image = _rig.Host.CreateObject("Icon").AddComponent<Image>();
        var label = _rig.Host.CreateObject("Label").AddComponent<Text>();
        Toggle toggle = null!;
        var sprites = _rig.Component<ToggleSpriteChange>(
            "Toggle",
            c =>
            {
                Authoring.Set(c, "m_OnSprite", on);
                Authoring.Set(c, "m_OffSprite", off);
                Authoring.Set(c, "m_ImageTarget", image);
            },
            before: obj => toggle = NewToggle(obj, false));
        // This component joins an object that is already active, so its fields are filled
        // afterwards; they only have to be in place before the first change of the toggle.
        var texts = toggle.SceneObject.AddComponent<ToggleTextChange>();
        Authoring.Set(texts, "m_OnText", "HD");
        Authoring.Set(texts, "m_OffText", "SD");
        Authoring.Set(texts, "m_TextTarget", label);
        toggle.onValueChanged.AddListener(sprites.Toggle);
        toggle.onValueChanged.AddListener(texts.Toggle);

        // No frame is run in this test: both swaps happen inside the assignment, through the
        // change list.
        toggle.IsOn = true;
        Assert.Same(on, image.Sprite);
        Assert.Equal("HD", label.Content);

        toggle.IsOn = false;
        Assert.Same(off, image.Sprite);
        Assert.Equal("SD", label.Content);
    }

    /// <summary>
    /// The toggle is created in the callback and handed out through the captured local, so toggle
    /// and saver share one object and are both present when it is activated.
    /// </summary>
    private (Toggle Toggle, ToggleStateSave Save) SavedToggle(ShellRig rig, string key, bool authored)
    {
        Toggle toggle = null!;
        var save = rig.Component<ToggleStateSave>("Quality", s => Authoring.Set(s, "m_PrefsKey", key), before: obj => toggle = NewToggle(obj, authored));
        return (toggle, save);
    }

    private Toggle NewToggle(SceneObject obj, bool isOn)
    {
        var toggle = obj.AddComponent<Toggle>();
        toggle.IsOn = isOn; // set on the inactive object, as the loader does: no change is announced
        toggle.onValueChanged.AddListener(v => _calls.Add($"changed:{v}"));
        return toggle;
    }
}
