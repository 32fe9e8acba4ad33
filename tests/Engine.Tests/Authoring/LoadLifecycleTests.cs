/*
 * Checks when the loader runs lifecycle calls and hooks, and what remains after a load that fails.
 * The probes write their calls to the harness's Events list, so the tests can compare the exact
 * order, and CountSeenByAwake shows whether fields were filled before Awake. A load in one go is
 * compared with BuildScene followed by ActivateScene, which must end in the same calls. The
 * failure tests count scenes, roots and components to show that no part of the scene stays in the
 * host.
 */
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Tests.Authoring.Probes;

namespace VideoLibrary.Engine.Tests.Authoring;

public class LoadLifecycleTests
{
    // An active object with a child, an inactive one and one whose component is off, each with a field set.
    private const string ProbeScene = """
        objects:
          - name: A
            components: [{type: ProbeComponent, m_Count: 5, m_Receiver: {object: B/B1}}]
            children:
              - name: A1
                components: [{type: ProbeReceiver}]
          - name: Off
            active: false
            components: [{type: ProbeComponent, m_Count: 6}]
          - name: B
            components: [{type: ProbeComponent, enabled: false, m_Count: 7}]
            children:
              - name: B1
                components: [{type: ProbeReceiver}]
        """;

    [Fact]
    public void LoadScene_Activation_RunsInHierarchyOrderWithFieldsSet()
    {
        using var h = new AuthoringHarness();
        var scene = h.LoadScene(ProbeScene);

        // Parents come before their children and objects follow file order. Off is inactive, so it
        // adds nothing; B is active but its component is disabled, so it gets Awake without
        // OnEnable.
        Assert.Equal(["Awake A", "OnEnable A", "Awake A1", "Awake B", "Awake B1"], h.Events);
        var a = h.Find<ProbeComponent>(scene, "A");
        Assert.Equal(5, a.CountSeenByAwake);
        // A points to B/B1, which stands later in the file, so references must be able to look
        // forward.
        Assert.NotNull(a.Receiver);
        Assert.Equal(7, h.Find<ProbeComponent>(scene, "B").CountSeenByAwake);
        Assert.False(h.Find<ProbeComponent>(scene, "B").Enabled);
        // The value -1 means that Awake has not run; had it run, it would have recorded the 6 from
        // the YAML.
        Assert.Equal(-1, h.Find<ProbeComponent>(scene, "Off").CountSeenByAwake);
        Assert.Contains(scene, h.Host.Scenes);
    }

    [Fact]
    public void BuildScene_ThenActivateScene_RunsNothingUntilActivatedThenWhatALoadRuns()
    {
        // A second harness loads the same text in one go, and its events serve as the expected
        // list further down.
        using var loaded = new AuthoringHarness();
        loaded.LoadScene(ProbeScene);
        using var h = new AuthoringHarness().With("scenes/Test.yaml", ProbeScene);

        var built = h.Loader.BuildScene("scenes/Test.yaml");

        // Built and filled, but not among the host's scenes and with nothing of it run.
        Assert.Empty(h.Events);
        Assert.DoesNotContain(built.Scene, h.Host.Scenes);
        Assert.False(built.IsActivated);
        // A and B are authored as active, yet must count as inactive until activation, otherwise
        // their Awake could run too early.
        Assert.All(built.Scene.RootObjects, root => Assert.False(root.ActiveInHierarchy));
        // References are already connected at this stage, so activation has only to run the scene.
        Assert.NotNull(h.Find<ProbeComponent>(built.Scene, "A").Receiver);

        var scene = h.Loader.ActivateScene(built);

        Assert.Same(built.Scene, scene);
        Assert.Equal(loaded.Events, h.Events);
        Assert.Contains(scene, h.Host.Scenes);
        Assert.Equal(5, h.Find<ProbeComponent>(scene, "A").CountSeenByAwake);
        // Activation must not switch on everything it held back: an object authored with active:
        // false stays off.
        Assert.False(scene.Find("Off")!.ActiveInHierarchy);
    }

    /// <summary>
    /// With false, the loader that built the scene activates it once and then tries again. With
    /// true, the scene has never been activated, and the refusal comes from using a different
    /// loader, even though it shares the host, content and types.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ActivateScene_TwiceOrByAnotherLoader_IsRefusedAndRunsNothingMore(bool otherLoader)
    {
        using var h = new AuthoringHarness().With("scenes/Test.yaml", "objects: [{name: A, components: [{type: ProbeComponent}]}]");
        var built = h.Loader.BuildScene("scenes/Test.yaml");
        var loader = otherLoader ? new ContentLoader(h.Host, h.Content, AuthoringHarness.Types) : h.Loader;
        if (!otherLoader) h.Loader.ActivateScene(built);
        // Counted after any first activation, so only calls caused by the refused attempt would
        // change it.
        int events = h.Events.Count;

        Assert.ThrowsAny<Exception>(() => loader.ActivateScene(built));

        Assert.Equal(events, h.Events.Count);
        Assert.Equal(otherLoader ? 0 : 1, h.Host.Scenes.Count(s => s == built.Scene));
    }

    [Fact]
    public void LoadAsset_LoadHook_RunsAfterValuesAndAfterReferencedAssets()
    {
        using var h = new AuthoringHarness()
            .With("assets/vars/Speed.yaml", """
                type: ProbeVariable
                m_InitialValue: 3
                """)
            .With("assets/Channel.yaml", """
                type: ProbeChannel
                m_Target: assets/vars/Speed.yaml
                """);

        var channel = h.Loader.LoadAsset<ProbeChannel>("assets/Channel.yaml");

        Assert.Equal(3f, channel.Target!.RuntimeValue);
        // The hook of the channel recorded the target's value while it ran. Seeing 3 there, and
        // not just after the load, proves that the variable was complete before the hook of the
        // asset that refers to it.
        Assert.Equal(3f, channel.TargetValueSeenByHook);
    }

    [Fact]
    public void LoadScene_ErrorAnywhere_CreatesNothing()
    {
        using var h = new AuthoringHarness().With("templates/Entry.yaml", "name: Entry\ncomponents: [{type: ProbeReceiver}]");
        // Taken before the load, because the runtime scene may have roots of its own and only a
        // change in their number matters.
        int roots = h.Host.RuntimeScene.RootObjects.Count;

        // The first object is valid and names a template that exists, while the fault is in the
        // second, so a loader that created objects as it went along would leave Good or its
        // template behind.
        h.LoadFails("""
            objects:
              - name: Good
                components: [{type: ProbeComponent, m_Count: 1, m_Template: {template: templates/Entry.yaml}}]
              - name: Bad
                components: [{type: ProbeComponent, m_Variable: assets/Missing.yaml}]
            """);

        Assert.Single(h.Host.Scenes);
        Assert.Equal(roots, h.Host.RuntimeScene.RootObjects.Count);
        Assert.Equal(0, h.Host.ComponentCount);
        Assert.Empty(h.Events);
    }

    [Fact]
    public void LoadScene_SetterThrowsWhileBuilding_DestroysWhatWasBuiltAndReportsTheKey()
    {
        using var h = new AuthoringHarness()
            .With("templates/Entry.yaml", "name: Entry\ncomponents: [{type: ProbeReceiver}]")
            .With("assets/vars/Speed.yaml", "type: ProbeVariable");

        // The value -1 is a proper whole number, so it passes the reading of the value and fails
        // only when the setter is called. By then Good, its template and its asset may exist,
        // which makes this a test of cleaning up rather than of checking ahead.
        var error = h.LoadFails("""
            objects:
              - name: Good
                components: [{type: ProbeComponent, m_Template: {template: templates/Entry.yaml}, m_Variable: assets/vars/Speed.yaml}]
              - name: Bad
                components:
                  - type: ProbeComponent
                    StrictCount: -1
            """);

        var only = Assert.Single(error.Errors);
        Assert.Equal(("scenes/Test.yaml", 7, "StrictCount"), (only.File, only.Line, only.Key));
        Assert.Contains("must not be negative", only.Message);
        Assert.Single(h.Host.Scenes);
        // Templates are kept under a holder object outside the loaded scene, so removing the scene
        // alone would not remove this one.
        Assert.Null(h.Host.FindObject($"{Engine.Authoring.ContentLoader.TemplateHolderName}/Entry"));
        Assert.Equal(0, h.Host.ComponentCount);
        Assert.Empty(h.Events);

        // Nothing of the failed load was kept: the asset is loaded afresh, its hook running once.
        Assert.Equal(1, h.Loader.LoadAsset<ProbeVariable>("assets/vars/Speed.yaml").HookRuns);
    }
}
