/*
 * Checks that pointer events reach scene objects with colliders through a camera when no UI lies
 * in front. MakeScene puts a box on the camera's axis, and each test acts at or near the screen
 * centre (500, 400), then compares rig.Log. The probes share that log, so an exact match also
 * proves that no other probed object was notified.
 */
using System.Numerics;
using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Rendering;
using PhysicsQueries = VideoLibrary.Engine.Physics.Physics;

namespace VideoLibrary.Engine.Tests.UI;

public class ColliderClickTests
{
    [Fact]
    public void Tap_OnACollider_WithNoUiOverIt_ClicksTheObject()
    {
        using var rig = MakeScene(out _);

        rig.Tap(500, 400);

        Assert.Equal(["Box:down", "Box:up", "Box:click"], rig.Log);
        var hit = rig.Dispatcher.PointerData.PointerPressRaycast;
        Assert.False(hit.IsUi);
        // The box is centred at 10 and is 2 deep, so the ray meets its front face at 9.
        Assert.Equal(9f, hit.WorldPosition.Z, 3);
    }

    [Fact]
    public void Tap_WhereUiCoversTheCollider_GoesToTheUiOnly()
    {
        using var rig = MakeScene(out _);
        rig.Target("Panel", null, 400, 300, 200, 200);
        // Runs a frame so the panel is laid out before the tap.
        rig.Frame();

        rig.Tap(500, 400);

        Assert.Equal(["Panel:down", "Panel:up", "Panel:click"], rig.Log);
    }

    [Fact]
    public void Release_OverTheSameColliderAfterADrag_StillClicks()
    {
        using var rig = MakeScene(out _);

        rig.Press(500, 400);
        rig.MoveTo(800, 400);
        // The pointer wandered 300 pixels but ends on the box again. Unlike the UI button with no
        // drag handler in ClickAndDragTests, the collider still gets its click.
        rig.MoveTo(505, 400);
        rig.Release();

        Assert.Equal(["Box:down", "Box:up", "Box:click"], rig.Log);
    }

    [Fact]
    public void Release_AwayFromTheCollider_DoesNotClick()
    {
        using var rig = MakeScene(out _);

        rig.Press(500, 400);
        rig.MoveTo(900, 400);
        rig.Release();

        Assert.Equal(["Box:down", "Box:up"], rig.Log);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(PhysicsQueries.IgnoreRaycastLayer, true)]
    public void Tap_OnALayerLeftOutOfTheEventMask_ReachesNothing(int layer, bool useDefaultMask)
    {
        using var rig = MakeScene(out var box);
        box.SceneObject.Layer = layer;
        // Clears only this layer's bit: for layer 3, ~(1 << 3) keeps every layer but 3. The other
        // case leaves the mask alone to show that the default already excludes the ignore-raycast
        // layer.
        if (!useDefaultMask) rig.Dispatcher.EventMask = ~(1 << layer);

        rig.Tap(500, 400);

        Assert.Empty(rig.Log);
    }

    [Fact]
    public void Tap_OnTwoCollidersInLine_ClicksTheNearerOne()
    {
        using var rig = MakeScene(out _);
        var near = rig.Host.CreateObject("Near");
        // At 5 the sphere stands on the same line as the box at 10 but closer to the camera.
        near.Transform.Position = new Vector3(0, 0, 5);
        near.AddComponent<SphereCollider>();
        near.AddComponent(new ClickProbe { Calls = rig.Log, Label = "Near" });

        rig.Tap(500, 400);

        Assert.Equal(["Near:down", "Near:up", "Near:click"], rig.Log);
    }

    /// <summary>
    /// Returns the rig after one frame, ready for input. The caller must dispose it.
    /// </summary>
    private static UiRig MakeScene(out BoxCollider box)
    {
        var rig = new UiRig(1000, 800);
        var camera = rig.Host.CreateObject("Camera").AddComponent<Camera>();
        // Matches the 1000 × 800 screen, so that screen points map to rays without stretching.
        camera.Aspect = 1000f / 800f;
        var target = rig.Host.CreateObject("Box");
        target.Transform.Position = new Vector3(0, 0, 10);
        box = target.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        target.AddComponent(new ClickProbe { Calls = rig.Log, Label = "Box" });
        rig.Frame();
        return rig;
    }
}
