/*
 * Tests a handler that maps a tag to a content scene and swaps it in beside a persistent scene.
 * The first switch loads at once; a later one waits two seconds, unloads the old scene and loads
 * the new one when the old objects are gone. Each test compares the root objects present in the
 * host with the handler's private current index, so a mismatch between the two shows up.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.Authoring;

namespace VideoLibrary.App.Tests.Shell;

public sealed class SceneHandlerTests : IDisposable
{
    private readonly ShellRig _rig = new();
    private readonly SceneManager _scenes;
    private readonly SceneHandler _handler;

    // Build list: 0 the persistent scene, 1..3 content scenes, each with one root object named after it.
    // Tags: "catalogue" -> 1, "player" -> 2, "scanner" -> 3, "qr" -> 3.
    public SceneHandlerTests()
    {
        var content = new MemoryContentSource()
            .Add("build.yaml", "scenes:\n  - scenes/Main.yaml\n  - scenes/Catalogue.yaml\n  - scenes/Player.yaml\n  - scenes/Scanner.yaml")
            .Add("scenes/Main.yaml", "objects:\n  - name: Main")
            .Add("scenes/Catalogue.yaml", "objects:\n  - name: CatalogueContent")
            .Add("scenes/Player.yaml", "objects:\n  - name: PlayerContent")
            .Add("scenes/Scanner.yaml", "objects:\n  - name: ScannerContent");
        _scenes = SceneManager.Open(_rig.Host, content, new TypeRegistry(typeof(SceneHandler).Assembly));
        // Brings in build index 0, which stays loaded under all the switches that follow.
        _scenes.LoadStartScene();
        StringVariable[] tags = [Tag("catalogue"), Tag("player"), Tag("scanner"), Tag("qr")];
        _handler = _rig.Component<SceneHandler>("Scenes", h =>
        {
            // The two arrays are paired by position and must keep the same length and order: "qr"
            // at position 3 leads to scene 3, just as "scanner" at position 2 does.
            Authoring.Set(h, "m_SceneTags", tags);
            Authoring.Set(h, "m_SceneIndexes", new[] { 1, 2, 3, 3 });
        });
        _rig.Frame();
    }

    /// <summary>
    /// Reads a private field by its name, so renaming that field breaks these tests at run time and
    /// not at compile time.
    /// </summary>
    private int Current => (int)Authoring.Get(_handler, "m_CurrentScene")!;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void OnSceneSwitch_FirstSwitch_LoadsTheSceneInsideTheCall()
    {
        _handler.OnSceneSwitch("catalogue");

        // No frame is stepped between the call and this check, so the load must have finished
        // inside the call.
        Assert.NotNull(_rig.Host.FindObject("CatalogueContent"));
        Assert.Equal(1, Current);
        Assert.NotNull(_rig.Host.FindObject("Main")); // the persistent scene stays
    }

    [Fact]
    public void OnSceneSwitch_ToAnotherScene_KeepsTheOldOneTwoSecondsAndLoadsTheNewOneOnlyOnceItIsGone()
    {
        _handler.OnSceneSwitch("player");
        double asked = _rig.Time;

        _handler.OnSceneSwitch("scanner");
        _rig.FramesUntil(asked + 1.875);
        Assert.Equal(("player", 2), State());
        // This frame reaches asked + 2.0 and starts the unload: the manager no longer lists scene
        // 2, yet its object can still be found until the next frame at asked + 2.125.
        _rig.Frame();
        Assert.Equal(("player", 2), State()); // the unload has begun; the objects go at the next frame's start
        Assert.Null(_scenes.GetLoadedScene(2));
        _rig.Frame();

        Assert.Equal(("scanner", 3), State());
        Assert.Null(_rig.Host.FindObject("PlayerContent"));
    }

    [Theory]
    [InlineData("Catalogue")]
    [InlineData("catalogue ")]
    [InlineData("settings")]
    [InlineData(null)]
    public void OnSceneSwitch_TagWithoutAnExactMatch_ChangesNothing(string? tag)
    {
        _handler.OnSceneSwitch("player");

        _handler.OnSceneSwitch(tag);
        // Twenty frames are 2.5 s, longer than the two-second wait, so a switch wrongly started
        // would have shown by now.
        _rig.Frames(20);

        Assert.Equal(("player", 2), State());
    }

    [Fact]
    public void OnSceneSwitch_SecondTagOfTheSameScene_DoesNotReloadIt()
    {
        _handler.OnSceneSwitch("catalogue");
        _handler.OnSceneSwitch("scanner");
        _rig.Frames(20);
        var scene = _scenes.GetLoadedScene(3);

        _handler.OnSceneSwitch("qr");
        _rig.Frames(20);

        // The same instance, not merely the same index, proves that the scene wasn't unloaded and
        // loaded again. The content tag also stays "scanner", as it comes from the object's name.
        Assert.Same(scene, _scenes.GetLoadedScene(3));
        Assert.Equal(("scanner", 3), State());
    }

    [Fact]
    public void OnSceneSwitch_WhileAnEarlierSwitchWaits_TheLatestRequestWins()
    {
        _handler.OnSceneSwitch("catalogue");
        double asked = _rig.Time;
        _handler.OnSceneSwitch("player");
        _rig.FramesUntil(asked + 0.5);
        _handler.OnSceneSwitch("scanner");

        // The first request was due at asked + 2.0 and has lapsed. The second, made at asked +
        // 0.5, is due at asked + 2.5 and loads one frame later, before the check at asked + 2.75.
        _rig.FramesUntil(asked + 2.25);
        Assert.Equal(("catalogue", 1), State()); // the earlier request gave way instead of loading its scene
        _rig.FramesUntil(asked + 2.75);

        Assert.Equal(("scanner", 3), State());
        Assert.Null(_rig.Host.FindObject("PlayerContent"));
        Assert.Single(_scenes.LoadedScenes, s => s.BuildIndex > 0);
    }

    [Fact]
    public void OnSceneSwitch_BackToTheCurrentSceneWhileASwitchWaits_StaysOnIt()
    {
        _handler.OnSceneSwitch("catalogue");
        var scene = _scenes.GetLoadedScene(1);
        _handler.OnSceneSwitch("player");
        _rig.Frame();

        _handler.OnSceneSwitch("catalogue");
        // 3.75 s is well past the time the waiting switch to "player" was due, so it must have
        // been dropped.
        _rig.Frames(30);

        Assert.Same(scene, _scenes.GetLoadedScene(1));
        Assert.Equal(("catalogue", 1), State());
    }

    /// <summary>
    /// Joins the content roots found, so "PlayerContent" alone gives "player", while two scenes
    /// present together would give "catalogue,player" and fail a comparison with a single name.
    /// </summary>
    private (string Content, int Current) State()
    {
        string[] names = ["CatalogueContent", "PlayerContent", "ScannerContent"];
        var present = names.Where(n => _rig.Host.FindObject(n) is not null).ToArray();
        return (string.Join(",", present).Replace("Content", "", StringComparison.Ordinal).ToLowerInvariant(), Current);
    }

    private StringVariable Tag(string value) => _rig.Asset<StringVariable>(value, ("InitialValue", value));
}
