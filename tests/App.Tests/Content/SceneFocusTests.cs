/*
 * Checks where the camera rests for the menu, a list and the player, and that the newest-video
 * request is held back while it is away. The tests click through the real scene, then step frames
 * until CameraFocus reports arrival. Its IsAtOrigin changes when a glide ends, not when it starts,
 * so it must be waited for after each click.
 */
using System.Numerics;
using VideoLibrary.App.Scene;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Content;

/// <summary>The start scene's camera per view: each list glides it to its place in the lagoon, the menu home, and the catalogue waits for the origin.</summary>
public sealed class SceneFocusTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share a rig or a camera
    /// position.
    /// </summary>
    private AppContentRig _rig = null!;

    public async Task InitializeAsync() => _rig = await AppContentRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Theory]
    [InlineData("UI/Menu/Card/Choices/Favourites", "Lagoon/Island/GroupSpot1/Focus")]
    [InlineData("UI/Menu/Card/Choices/New", "Lagoon/Island/GroupSpot2/Focus")]
    [InlineData("UI/Menu/Card/Choices/TagScroll/Viewport/Tags/music", "Lagoon/Island/GroupSpot3/Focus")]
    public async Task OpeningAList_GlidesToItsTargetAndBackGlidesHome(string button, string target)
    {
        Assert.True(await _rig.CatalogueReady());
        var focus = _rig.Component<CameraFocus>("Camera Pivot");
        var camera = _rig.Object("Camera Pivot/Main Camera").Transform;
        // Taken before the click, while the camera is at rest for the menu, as the pose it must
        // return to.
        var home = (camera.LocalPosition, camera.LocalRotation);
        var marker = _rig.Object(target).Transform;

        await _rig.Click(button);
        Assert.True(focus.IsAtOrigin); // still reads true during the move
        Assert.True(await _rig.StepUntil(() => !focus.IsAtOrigin, 120), "the camera did not arrive");

        // At rest facing the marker's forward axis from above, 15 units back.
        var toMarker = marker.Position - camera.Position;
        // The distance includes height: 15 units back and 8 up give the upper limit, the root of
        // 225 + 64, which is 17.
        Assert.InRange(Vector3.Distance(camera.Position, marker.Position), 15f, 17f);
        // Height is left out because the camera looks down; 0.999 allows about 2.6 degrees of
        // turn.
        Assert.True(Vector3.Dot(Flat(camera.Forward), Flat(marker.Forward)) > 0.999f, "the camera does not look along the target's forward axis");
        // Uses the full directions and is looser, about 26 degrees, as the marker need not be at
        // the centre of the view.
        Assert.True(Vector3.Dot(Vector3.Normalize(toMarker), camera.Forward) > 0.9f, "the target is not in front of the camera");

        await _rig.Click("UI/ListView/Panel/Header/Back");
        // Still false just after the click, because the glide home has only begun.
        Assert.False(focus.IsAtOrigin);
        Assert.True(await _rig.StepUntil(() => focus.IsAtOrigin, 120), "the camera did not come home");
        Assert.True(Vector3.Distance(home.LocalPosition, camera.LocalPosition) < 1e-3f);
        Assert.True(Rotations.Angle(home.LocalRotation, camera.LocalRotation) < 0.1f);
    }

    [Fact]
    public async Task Player_OpenedFromAList_KeepsTheCameraWhereTheListLeftIt()
    {
        Assert.True(await _rig.CatalogueReady());
        var focus = _rig.Component<CameraFocus>("Camera Pivot");
        await _rig.Click("UI/Menu/Card/Choices/New");
        // Waits for the entries too, since the first one is clicked below.
        Assert.True(await _rig.StepUntil(() => !focus.IsAtOrigin && _rig.Entries.Count > 0, 240));
        await _rig.Settled();
        var camera = _rig.Object("Camera Pivot/Main Camera").Transform;
        var atList = camera.Position;

        await _rig.Click(_rig.Entries[0].Transform.GetChild(0).SceneObject.ToString());
        // Gives an unwanted glide 1.5 s to show itself before the position is compared.
        await _rig.Frames(90);

        Assert.Equal("player", _rig.CurrentView);
        Assert.True(Vector3.Distance(atList, camera.Position) < 1e-3f);
        Assert.False(focus.IsAtOrigin);
    }

    [Fact]
    public async Task NewestVideoCheck_AfterFocusGainInAList_WaitsUntilTheCameraIsHome()
    {
        Assert.True(await _rig.CatalogueReady());
        var focus = _rig.Component<CameraFocus>("Camera Pivot");
        await _rig.Click("UI/Menu/Card/Choices/New");
        Assert.True(await _rig.StepUntil(() => !focus.IsAtOrigin, 120));
        // Counted after arrival, so requests made during start-up do not pass for the one under
        // test.
        int before = NewestChecks();

        _rig.Host.SetFocus(false);
        // A frame between the two calls lets the app run once without focus.
        await _rig.Frames(1);
        _rig.Host.SetFocus(true);
        await _rig.Frames(120);
        Assert.Equal(before, NewestChecks()); // nothing is asked while the camera is away

        // Focus does not change again, so the request that follows comes from the earlier gain,
        // held until the camera is home.
        await _rig.Click("UI/ListView/Panel/Header/Back");
        Assert.True(await _rig.StepUntil(() => focus.IsAtOrigin && NewestChecks() > before, 240), "the check did not follow the camera home");
    }

    // The newest-video check asks for one video with only its uri.
    private int NewestChecks() => _rig.Requests!.Snapshot().Count(r => r.Query("fields") == "uri" && r.Query("per_page") == "1");

    /// <summary>
    /// Drops the height and rescales to length 1: (3, 5, 4) becomes (0.6, 0, 0.8). A vertical
    /// vector has no such direction and gives NaN, which fails the comparison.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
}
