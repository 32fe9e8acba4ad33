/*
 * Checks the collections a host keeps of enabled components on active objects, looked up by class
 * or by interface. A set picks up components that already exist when it is first asked for and
 * then follows them as they are enabled, disabled and destroyed. Camera.Main is tested here too,
 * as it chooses among the enabled cameras.
 */
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Scene;

/// <summary>The host's live sets of enabled components of one type (cameras, renderers).</summary>
public sealed class TrackedSetTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Tracked_AskedAfterComponentsExist_HoldsOnlyTheEnabledOnActiveObjects()
    {
        var host = _t.Host;
        var on = host.CreateObject("On").AddComponent<Camera>();
        host.CreateObject("Disabled").AddComponent<Camera>().Enabled = false;
        host.CreateInactiveObject("Inactive").AddComponent<Camera>();

        var cameras = host.Tracked<Camera>();

        Assert.Equal([on], cameras.Items);
        // Asking again returns the same instance, so a caller may keep it and watch it change.
        Assert.Same(cameras, host.Tracked<Camera>());
    }

    [Fact]
    public void Tracked_ComponentsComeAndGo_TheSetFollowsInEnableOrder()
    {
        var host = _t.Host;
        var cameras = host.Tracked<Camera>();
        var a = host.CreateObject("A").AddComponent<Camera>();
        var b = host.CreateObject("B").AddComponent<Camera>();
        var parent = host.CreateObject("Parent");
        var c = host.CreateObject("C", parent.Transform).AddComponent<Camera>();
        Assert.Equal([a, b, c], cameras.Items);

        a.Enabled = false;
        // Deactivating the parent removes C's camera as well, though the camera's own Enabled flag
        // is untouched.
        parent.SetActive(false);
        Assert.Equal([b], cameras.Items);

        a.Enabled = true;
        parent.SetActive(true);
        // Returning components join at the end, so A now follows B. This is enable order, unlike
        // the creation order of frame ticks.
        Assert.Equal([b, a, c], cameras.Items);

        host.DestroyNow(b);
        // Unlike DestroyNow, Destroy leaves the camera in the set until the step finishes the
        // frame.
        host.Destroy(c.SceneObject);
        Assert.Equal([a, c], cameras.Items);
        _t.Step();
        Assert.Equal([a], cameras.Items);
    }

    [Fact]
    public void Tracked_ByInterface_HoldsEveryComponentThatImplementsIt()
    {
        var host = _t.Host;
        var marked = host.CreateObject("Marked").AddComponent<Marked>();
        host.CreateObject("Plain").AddComponent<Camera>();

        Assert.Equal([marked], host.Tracked<IMarker>().Items);
    }

    [Fact]
    public void Main_SeveralEnabledCameras_IsTheOneWithTheHighestDepth()
    {
        var host = _t.Host;
        Assert.Null(Camera.Main(host));
        // The deepest camera is created between the other two, so picking the first or the last
        // one would fail.
        host.CreateObject("Low").AddComponent<Camera>().Depth = -1;
        var high = host.CreateObject("High").AddComponent<Camera>();
        high.Depth = 2;
        host.CreateObject("Middle").AddComponent<Camera>().Depth = 1;

        Assert.Same(high, Camera.Main(host));
        high.Enabled = false;
        // With High disabled, the choice is between depths -1 and 1.
        Assert.Equal(1, Camera.Main(host)!.Depth);
    }

    private interface IMarker
    {
    }

    private sealed class Marked : Component, IMarker
    {
    }
}
