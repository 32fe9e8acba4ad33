/*
 * Checks how SceneManager loads, activates and unloads scenes listed in build.yaml. Open writes a
 * build list of three small scenes and opens a manager on the harness host, and the tests then use
 * build indexes or paths. Loading is complete when the call returns, while unloading is only
 * requested and finishes in the next Host.Step. Tests that unload therefore check the state both
 * before and after a step.
 */
using System.Collections;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Tests.Authoring.Probes;

namespace VideoLibrary.Engine.Tests.Authoring;

public class SceneManagerTests
{
    private static SceneManager Open(AuthoringHarness h)
    {
        // The position in this list is the build index: Start is 0, One is 1 and Two is 2.
        h.With("build.yaml", "scenes: [scenes/Start.yaml, scenes/One.yaml, scenes/Two.yaml]")
            .With("scenes/Start.yaml", "objects: [{name: Persistent, components: [{type: ProbeReceiver}]}]")
            .With("scenes/One.yaml", "objects: [{name: First, components: [{type: ProbeComponent}]}]")
            .With("scenes/Two.yaml", "objects: [{name: Second, components: [{type: ProbeComponent}]}]");
        return SceneManager.Open(h.Host, h.Content, AuthoringHarness.Types);
    }

    [Fact]
    public void LoadAdditive_ByIndex_IsInPlaceWhenTheCallReturns()
    {
        using var h = new AuthoringHarness();
        var manager = Open(h);

        var start = manager.LoadStartScene();
        var op = manager.LoadSceneAdditive(1);

        // Opening the manager also registers it as a service of the host, where other code can get
        // it.
        Assert.Same(manager, h.Host.Services.Get<SceneManager>());
        Assert.Equal(0, start.BuildIndex);
        Assert.True(op.IsDone);
        Assert.Equal(1, op.Scene.BuildIndex);
        Assert.Same(op.Scene, manager.GetLoadedScene(1));
        Assert.True(op.Scene.Find("First")!.ActiveInHierarchy);
        Assert.True(start.Find("Persistent")!.ActiveInHierarchy);
    }

    [Fact]
    public void BuildStartScene_ThenActivate_IsLoadedOnlyOnceActivated()
    {
        using var h = new AuthoringHarness();
        var manager = Open(h);

        var built = manager.BuildStartScene();

        // A built start scene isn't counted as loaded yet, so lookups by index must not find it
        // before Activate.
        Assert.Null(manager.GetLoadedScene(0));
        Assert.Empty(manager.LoadedScenes);
        var op = manager.Activate(built);
        Assert.True(op.IsDone);
        // Activate puts the built scene itself in place and does not load a second one.
        Assert.Same(built.Scene, manager.GetLoadedScene(0));
        Assert.True(op.Scene.Find("Persistent")!.ActiveInHierarchy);
    }

    [Fact]
    public void UnloadAsync_CompletesNextFrame_AfterDisablingAndDestroying()
    {
        using var h = new AuthoringHarness();
        var manager = Open(h);
        var scene = manager.LoadSceneAdditive(1).Scene;
        var probe = h.Find<ProbeComponent>(scene, "First");
        h.Host.Step(1 / 60.0);

        var op = manager.UnloadSceneAsync(1)!;

        Assert.False(op.IsDone);
        // A second request while the first is pending gives null, so only the first caller holds
        // an operation to wait on.
        Assert.Null(manager.UnloadSceneAsync(1));
        // The scene is gone from lookups at once, although its components have not been disabled
        // yet.
        Assert.Null(manager.GetLoadedScene(1));
        Assert.Equal(0, probe.DisableCount);

        // This step carries out the pending unload: the probe is disabled once, then marked
        // destroyed, and the host lets go of the scene.
        h.Host.Step(1 / 60.0);

        Assert.True(op.IsDone);
        Assert.Equal(1, probe.DisableCount);
        Assert.True(probe.Destroyed);
        Assert.False(scene.IsLoaded);
        Assert.DoesNotContain(scene, h.Host.Scenes);
        Assert.Null(manager.UnloadSceneAsync(1));
    }

    [Fact]
    public void Switch_RoutineWaitingOnUnload_LoadsNextSceneOnlyAfterOldIsGone()
    {
        using var h = new AuthoringHarness();
        var manager = Open(h);
        var old = manager.LoadSceneAdditive(1).Scene;
        var log = new List<string>();

        // Yielding the operation holds the routine until the unload is done. Without that wait,
        // scene 2 would be loaded while the old scene is still in place.
        IEnumerator Switch()
        {
            var unload = manager.UnloadSceneAsync(1);
            log.Add($"requested, old loaded: {old.IsLoaded}");
            yield return unload;
            log.Add($"unloaded, old loaded: {old.IsLoaded}");
            manager.LoadSceneAdditive(2);
        }

        h.Host.StartRoutine(Switch());
        Assert.Null(manager.GetLoadedScene(2));
        h.Host.Step(1 / 60.0);

        // The old scene still counts as loaded right after the request and no longer does when the
        // routine goes on, which happens within a single step.
        Assert.Equal(["requested, old loaded: True", "unloaded, old loaded: False"], log);
        Assert.NotNull(manager.GetLoadedScene(2));
    }

    [Fact]
    public void LoadAdditive_ByPathOrBadIndex_GivesIndexOrThrows()
    {
        using var h = new AuthoringHarness();
        var manager = Open(h);
        h.With("scenes/Extra.yaml", "objects: []");

        // A path found in the build list gets its index there, and a path outside the list still
        // loads but reports -1.
        Assert.Equal(2, manager.LoadSceneAdditive("scenes/Two.yaml").Scene.BuildIndex);
        Assert.Equal(-1, manager.LoadSceneAdditive("scenes/Extra.yaml").Scene.BuildIndex);
        // With three listed scenes the last valid index is 2, so 3 throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.LoadSceneAdditive(3));
        // Index 1 is valid but was not loaded here, and unloading it gives null where a bad load
        // index throws.
        Assert.Null(manager.UnloadSceneAsync(1));
    }
}
