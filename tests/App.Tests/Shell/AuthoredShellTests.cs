/*
 * Loads a small YAML scene through the real content loader and runs it frame by frame, checking
 * the end state of two features at once. Everything comes from one in-memory content source: the
 * scene names its transition assets by path, and those paths must match the keys they are added
 * under. The saved preference has to be stored before the scene is loaded, and frames are stepped
 * only afterwards.
 */
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Shell;

/// <summary>The shell's components as the authored files write them, read by the real loader.</summary>
public sealed class AuthoredShellTests : IDisposable
{
    /// <summary>
    /// The panel starts inactive with alpha 0 and the toggle starts off, so the visible panel and
    /// the switched-on toggle at the end must both come from components running.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Canvas
            components:
              - type: Canvas
            children:
              - name: Panel
                active: false
                components:
                  - type: RectTransform
                    SizeDelta: [400, 300]
                  - type: CanvasGroup
                    Alpha: 0
              - name: Quality
                components:
                  - type: Toggle
                    IsOn: false
                  - type: ToggleStateSave
                    m_PrefsKey: VideoQuality
          - name: Transitions
            components:
              - type: UITransitioner
                _RunOnStart: true
                _RunOnStartState: true
                _UITransitionSettingShow:
                  Time: 0.25
                  Delay: 0
                  Curve: {linear: [[0, 0], [1, 1]]}
                  Container: {object: Canvas/Panel}
                _UITransitionActions:
                  - UITransition: assets/Fade.yaml
                    Target: {object: Canvas/Panel}
                  - UITransition: assets/SlideUp.yaml
                    Target: {object: Canvas/Panel}
        """;

    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void LoadScene_TransitionerAndSavedToggle_RunAsAuthored()
    {
        // The scene authors IsOn as false, so only this stored 1, under the same key as
        // m_PrefsKey, can turn the toggle on.
        _rig.Host.Preferences.SetInt("VideoQuality", 1);
        var content = new MemoryContentSource()
            .Add("assets/Fade.yaml", "type: UITransitionFade")
            .Add("assets/SlideUp.yaml", "type: UITransitionMove\n_TransitionDirection: Y\n_MoveViaAnchor: false\n_TransitionOffsetMultiplier: 1")
            .Add("scenes/Shell.yaml", Scene);
        var loader = new ContentLoader(_rig.Host, content, new TypeRegistry(typeof(UITransitioner).Assembly));

        loader.LoadScene("scenes/Shell.yaml");
        var panel = _rig.Host.FindObject("Canvas/Panel")!;
        var quality = _rig.Host.FindObject("Canvas/Quality")!.GetComponent<Toggle>()!;
        // The first frame activates the panel and places it at the start of its slide: height 300
        // times the multiplier 1 gives Y = 300.
        _rig.Frame();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(300f, panel.GetComponent<RectTransform>()!.AnchoredPosition.Y); // pushed away by its full height
        // Three more frames of 0.125 s cover 0.375 s, past the authored show time of 0.25 s, so
        // fade and slide have both ended.
        _rig.Frames(3);

        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0f, panel.GetComponent<RectTransform>()!.AnchoredPosition.Y);
        Assert.True(quality.IsOn);
    }
}
