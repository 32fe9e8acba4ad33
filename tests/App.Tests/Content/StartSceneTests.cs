/*
 * Checks how the start scene is set up: what the camera sees, which panels begin active, which
 * events the tag buttons raise and whether the menu fits common window sizes. The rig comes from
 * WithoutService, which needs no awaiting, and two of the tests read the loaded scene without
 * stepping a frame. The layout test does step frames, because it swaps the screen and the
 * rectangles have to follow. Each test has its own rig, so the swapped screen does not reach the
 * others.
 */
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Content;

/// <summary>The app's real start scene loads with the app's types and is laid out and wired as the app expects.</summary>
public sealed class StartSceneTests : IAsyncLifetime
{
    private AppContentRig _rig = null!;

    public Task InitializeAsync()
    {
        _rig = AppContentRig.WithoutService();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void StartScene_FromContentFolder_ShowsTheMenuOverALitBackdrop()
    {
        Assert.Equal("scenes/Main.yaml", _rig.Scenes.BuildList[0]);
        var camera = Camera.Main(_rig.Host)!;
        Assert.Equal(_rig.Object("Camera Pivot/Main Camera").GetComponent<Camera>(), camera);

        // The island and its characters lie in the camera's view, so the scene behind the menus is not empty.
        // It sits right of the menu's card, which covers the middle two thirds of the window.
        var island = camera.Transform.InverseTransformPoint(_rig.Object("Lagoon/Island").Transform.Position);
        // Half the view's height at distance 1. Dividing by it, and by the aspect for the width,
        // puts the view's edges at -1 and 1. With a 60 degree field of view and a 16:9 window, a
        // point at X 8, Z 10 lies at 0.8 / (0.577 * 1.778), about 0.78, right of the card's edge
        // at about 0.67.
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float across = island.X / island.Z / (tanHalf * camera.Aspect), up = island.Y / island.Z / tanHalf;
        // Z has to be checked too: for a point behind the camera both signs flip, so X -8, Z -10
        // would also come out at 0.78.
        Assert.True(island.Z > 0 && across > 0.64f && across < 0.95f && MathF.Abs(up) < 0.9f, $"the island is at ({across}, {up}) of the view");
        var faces = _rig.Object("Lagoon").GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.True(faces.Count >= 7, $"only {faces.Count} skinned meshes in the lagoon");

        Assert.True(_rig.Object("UI/Menu").ActiveInHierarchy);
        Assert.False(_rig.Object("UI/ListView").ActiveInHierarchy);
        Assert.Equal("menu", _rig.CurrentView);
        Assert.NotNull(_rig.Object("Catalogue").GetComponent<VimeoListPopulator>());
        Assert.DoesNotContain(_rig.LogSink.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void MenuTags_SampleLibrary_OneButtonPerTagThatOpensItsList()
    {
        var tags = _rig.Object("UI/Menu/Card/Choices/TagScroll/Viewport/Tags").Transform;

        var shown = new List<string?>();
        for (int i = 0; i < tags.ChildCount; i++)
        {
            var trigger = tags.GetChild(i).SceneObject.GetComponent<GameEventTriggerString>()!;
            // The order is part of the check: the list is requested first, then the view changes.
            Assert.Equal(2, trigger.Events.Length);
            Assert.Equal("ShowList", trigger.Events[0].Event!.Name);
            Assert.Equal("View", trigger.Events[1].Event!.Name);
            // Both events share one content object, so the list requested and the view opened
            // cannot name different tags.
            Assert.Same(trigger.Events[0].Content, trigger.Events[1].Content);
            shown.Add(trigger.Events[0].Content!.RuntimeValue);
        }

        // Sorting both sides makes the buttons' order irrelevant, while a missing, extra or
        // doubled tag still fails.
        Assert.Equal(AppContentRig.SampleTags().Order(StringComparer.Ordinal), shown.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 1024)]
    public async Task MenuLayout_CommonWindowSizes_EveryControlOnScreenAndNoneOverlap(int width, int height)
    {
        // Registered before the frames are stepped, so that the layout is worked out for this
        // size.
        _rig.Host.Services.Register<Engine.Input.IScreen>(new FixedScreen(width, height));
        await _rig.Frames(2);

        // The problem panel's Retry is not among them: it shows only when the catalogue failed.
        var controls = _rig.Object("UI/Menu").GetComponentsInChildren<Button>()
            .Where(b => !b.Transform.IsChildOf(_rig.Object("UI/Menu/Problem").Transform))
            .Select(b => (Name: b.SceneObject.ToString(), Box: b.SceneObject.GetComponent<RectTransform>()!.ScreenRect))
            .ToList();
        // Two big buttons, New and Favourites, one per tag, and the QR button. The count also
        // guards the loops below, which would pass on an empty list.
        Assert.Equal(2 + AppContentRig.SampleTags().Count + 1, controls.Count);
        foreach (var (name, box) in controls)
        {
            Assert.True(box.XMin >= 0 && box.YMin >= 0 && box.XMax <= width && box.YMax <= height, $"{name} at {box} leaves the {width} x {height} window");
            // The minimum is 40 pixels in a window 1080 high and shrinks with the height: at 720
            // it is 40 * 720 / 1080, about 26.7.
            Assert.True(box.Height >= 40f * height / 1080f, $"{name} is only {box.Height} pixels high");
        }

        for (int i = 0; i < controls.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no control with itself.
            for (int j = i + 1; j < controls.Count; j++)
            {
                Assert.False(Overlap(controls[i].Box, controls[j].Box), $"{controls[i].Name} overlaps {controls[j].Name}");
            }
        }

        // The heading and the QR button stay clear of the card, whatever the window's shape.
        var card = _rig.Component<RectTransform>("UI/Menu/Card").ScreenRect;
        Assert.True(card.XMin >= 0 && card.YMin >= 0 && card.XMax <= width && card.YMax <= height, $"the card at {card} leaves the {width} x {height} window");
        foreach (var path in new[] { "UI/Menu/Title", "UI/Menu/Tagline", "UI/Menu/QR" })
        {
            Assert.False(Overlap(_rig.Component<RectTransform>(path).ScreenRect, card), $"{path} overlaps the card at {width} x {height}");
        }
    }

    /// <summary>
    /// Both sides of the shared area must be positive, so boxes that only touch do not overlap: 0
    /// to 10 and 10 to 20 share a width of 0.
    /// </summary>
    private static bool Overlap(Rect a, Rect b)
    {
        var overlap = a.Intersect(b);
        return overlap.Width > 0 && overlap.Height > 0;
    }

    /// <summary>
    /// Reports the test case's size in place of the host's screen. The DPI is the same for every
    /// case, so only the pixel size can change the layout.
    /// </summary>
    private sealed class FixedScreen(int width, int height) : Engine.Input.IScreen
    {
        public int Width => width;

        public int Height => height;

        public float Dpi => 96f;
    }
}
