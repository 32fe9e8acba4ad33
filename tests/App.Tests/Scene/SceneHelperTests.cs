/*
 * Tests four small scene components: fog distances that follow a node, a mesh combiner, a splash
 * spawner at a water surface and a body that follows a target. They share one rig with frames of
 * 0.02 s, and a test places objects, runs frames and reads the outcome from the scene. Objects
 * whose components need settings are often built inactive, given their fields and only then
 * activated, so that the components start with them in place. Splash() and Prop() hold the longer
 * setups.
 */
using System.Numerics;
using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Scene;

public sealed class SceneHelperTests : IDisposable
{
    private readonly SceneRig _rig = new(frameTime: 0.02);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(0f, 0f, -10f, 5f, 20f, 15f, 35f)]
    [InlineData(3f, 4f, 0f, 0f, 10f, 5f, 15f)]
    [InlineData(0f, 0f, 0f, 2f, 8f, 2f, 10f)]
    public void FogDistanceUpdater_NodeDistance_SetsFogStartAndEnd(float x, float y, float z, float offset, float fade, float start, float end)
    {
        // The distance is measured from the world origin: (3, 4, 0) is 5 away, so with an offset
        // of 0 and a fade of 10 the fog runs from 5 to 15.
        var camera = _rig.Node("Camera", new Vector3(x, y, z));
        _rig.Add<FogDistanceUpdater>(camera.SceneObject, f =>
        {
            Authoring.Set(f, "m_FogMinOffset", offset);
            Authoring.Set(f, "m_FogFadeDistance", fade);
        });
        // A distance of 0 equals the starting value: only a change is written.
        if (x == 0f && y == 0f && z == 0f) camera.Position = new Vector3(0f, 0f, 1e-3f);

        _rig.Frame();

        var settings = RenderSettings.For(_rig.Host);
        // The tolerance is wide enough to absorb the 0.001 by which the zero case is nudged.
        Assert.Equal(start, settings.FogStartDistance, 1e-2f);
        Assert.Equal(end, settings.FogEndDistance, 1e-2f);
    }

    [Fact]
    public void FogDistanceUpdater_SameDistance_WritesNothing()
    {
        var camera = _rig.Node("Camera", new Vector3(0f, 0f, -10f));
        _rig.Add<FogDistanceUpdater>(camera.SceneObject, f =>
        {
            Authoring.Set(f, "m_FogMinOffset", 5f);
            Authoring.Set(f, "m_FogFadeDistance", 20f);
        });
        _rig.Frame();
        var settings = RenderSettings.For(_rig.Host);
        // A value the updater would not compute here, so finding it unchanged shows that nothing
        // was written.
        settings.FogStartDistance = 99f;

        camera.Position = new Vector3(10f, 0f, 0f); // moved, but as far from the origin
        _rig.Frame();
        Assert.Equal(99f, settings.FogStartDistance);

        camera.Position = new Vector3(0f, 0f, -12f);
        _rig.Frame();
        // The distance is now 12, so the start is 12 + 5 = 17 and the end 17 + 20 = 37.
        Assert.Equal(17f, settings.FogStartDistance, 1e-4f);
        Assert.Equal(37f, settings.FogEndDistance, 1e-4f);
    }

    [Fact]
    public void MeshCombiner_FirstFrame_MergesTheSourcesInWorldSpaceAndSwitchesThemOff()
    {
        var a = Prop("A", new Vector3(2f, 0f, 0f), Quaternion.Identity);
        var b = Prop("B", new Vector3(0f, 0f, 5f), Rotations.Euler(0f, 90f, 0f));
        var obj = _rig.Host.CreateInactiveObject("Props");
        var holder = obj.AddComponent<MeshRenderer>();
        var combiner = obj.AddComponent<MeshCombiner>();
        Authoring.Set(combiner, "m_MeshSources", new[] { a, b });
        // Activated only after the sources are set, since the merge happens on the first frame.
        obj.SetActive(true);

        _rig.Frame();

        var merged = holder.Mesh!;
        Assert.Equal(a.Mesh!.Vertices.Length + b.Mesh!.Vertices.Length, merged.Vertices.Length);
        Assert.Equal(a.Mesh.Indices.Length + b.Mesh.Indices.Length, merged.Indices.Length);
        // Vertex (1, 0, 0) of each quad, through its object's matrix.
        Assert.Contains(merged.Vertices, v => Vector3.Distance(v, new Vector3(3f, 0f, 0f)) < 1e-4f);
        // The turn of 90 degrees about Y takes (1, 0, 0) to (0, 0, -1), and the position adds 5
        // along Z. A merge that ignored rotation would give (1, 0, 5).
        Assert.Contains(merged.Vertices, v => Vector3.Distance(v, new Vector3(0f, 0f, 4f)) < 1e-4f);
        // The sources must go dark, or their shapes would be drawn twice, while the holder stays
        // on to show the merged mesh.
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.True(obj.ActiveSelf);
    }

    [Theory]
    [InlineData(0.5f, true)]    // the trigger's nearest point half a unit above the water
    [InlineData(-0.9f, true)]   // or just under it
    [InlineData(1.2f, false)]   // more than a unit above: the probe ends above the surface
    [InlineData(-1.2f, false)]  // more than a unit below: the probe starts under the surface
    public void TriggerSurfaceSpawner_ContactNearTheSurface_SplashesWithinAUnitOnly(float height, bool splashes)
    {
        // The probe reaches from a unit above the contact to a unit below it. At -0.9 it starts at
        // 0.1, just over the water, and hits; at 1.2 it ends at 0.2 and misses.
        var (spawner, pool, swimmer) = Splash(height);

        swimmer.Position = spawner.Transform.Position; // into the trigger
        _rig.Frames(2);

        Assert.Equal(splashes, pool[0].ActiveSelf);
        if (splashes)
        {
            // The effect sits 0.1 above the water whatever the height of the trigger, so its place
            // comes from the surface hit and not from the contact.
            Assert.True(Vector3.Distance(new Vector3(0f, 0.1f, 0f), pool[0].Transform.Position) < 1e-3f);
            Assert.True(Vector3.Distance(-Vector3.UnitY, pool[0].Transform.Forward) < 1e-4f); // facing into the surface
        }
    }

    [Fact]
    public void TriggerSurfaceSpawner_EnterAndLeave_UseThePoolInTurnAndRestartAPlayingEffect()
    {
        var (spawner, pool, swimmer) = Splash(0.3f);
        var restarts = new int[pool.Length];
        for (int i = 0; i < pool.Length; i++)
        {
            // A copy for each turn of the loop: the lambda would otherwise share i, which has run
            // past the end of the array by the time an effect is activated.
            int index = i;
            // The effects are still inactive, so adding the counter does not count as an
            // activation.
            _rig.Add<ActivationCounter>(pool[i], c => c.OnActivated = () => restarts[index]++);
        }

        for (int pass = 0; pass < 2; pass++)
        {
            swimmer.Position = spawner.Transform.Position;
            _rig.Frames(2);
            swimmer.Position = new Vector3(0f, 0f, 20f);
            _rig.Frames(2);
        }

        // Four contacts (enter, leave, enter, leave) on a pool of three: 0, 1, 2, then 0 again.
        Assert.Equal([2, 1, 1], restarts);
    }

    [Fact]
    public void FixedFollow_PhysicsTicks_CarryTheBodyWhileTheTargetIsOn()
    {
        var target = _rig.Node("Dolphin", new Vector3(1f, 2f, 3f), Rotations.Euler(0f, 45f, 0f));
        var body = _rig.Host.CreateInactiveObject("Body");
        body.AddComponent<SphereCollider>();
        body.AddComponent<Rigidbody>();
        var follow = body.AddComponent<FixedFollow>();
        Authoring.Set(follow, "m_Target", target);
        body.SetActive(true);

        _rig.Frames(2);
        Assert.Equal(new Vector3(1f, 2f, 3f), body.Transform.Position);
        Assert.True(Rotations.Angle(target.Rotation, body.Transform.Rotation) < 0.01f);

        target.SceneObject.SetActive(false);
        // Moved while switched off: the body must stay where it was and catch up only once the
        // target is on again.
        target.Position = new Vector3(9f, 9f, 9f);
        _rig.Frames(2);
        Assert.Equal(new Vector3(1f, 2f, 3f), body.Transform.Position);

        target.SceneObject.SetActive(true);
        _rig.Frames(2);
        Assert.Equal(new Vector3(9f, 9f, 9f), body.Transform.Position);
    }

    private (TriggerSurfaceSpawner Spawner, Engine.Scene.SceneObject[] Pool, Transform Swimmer) Splash(float height)
    {
        const int WaterLayer = 4;
        var water = _rig.Host.CreateInactiveObject("Water");
        water.Layer = WaterLayer;
        water.AddComponent<PlaneCollider>();
        water.SetActive(true);
        // Something above the water on another layer: the probe must pass it by.
        var rock = _rig.Host.CreateInactiveObject("Rock");
        // The rock lies right on the probe's path when the trigger is above it. A probe that hit
        // it would place the splash higher than the expected 0.1.
        rock.Transform.Position = new Vector3(0f, 0.05f, 0f);
        rock.AddComponent<BoxCollider>().Size = new Vector3(0.01f, 0.01f, 0.01f);
        rock.SetActive(true);

        var pool = Enumerable.Range(0, 3).Select(i =>
        {
            var effect = _rig.Host.CreateObject("Splash" + i);
            effect.SetActive(false);
            return effect;
        }).ToArray();
        var trigger = _rig.Host.CreateInactiveObject("Trigger");
        trigger.Transform.Position = new Vector3(0f, height, 0f);
        var box = trigger.AddComponent<BoxCollider>();
        // Only 0.01 from centre to side, so the trigger's nearest point is practically at the
        // given height.
        box.Size = new Vector3(0.02f, 0.02f, 0.02f);
        box.IsTrigger = true;
        var spawner = trigger.AddComponent<TriggerSurfaceSpawner>();
        // The mask has one bit per layer, so only bit 4 is set and the rock's layer is left out.
        Authoring.Set(spawner, "m_SurfaceMask", 1 << WaterLayer);
        Authoring.Set(spawner, "m_SpawnPool", pool);
        trigger.SetActive(true);

        var swimmer = _rig.Host.CreateInactiveObject("Swimmer");
        swimmer.Transform.Position = new Vector3(0f, 0f, 20f);
        swimmer.AddComponent<SphereCollider>().Radius = 0.1f;
        swimmer.SetActive(true);
        // The swimmer starts 20 units away, and these frames let physics see it outside, so that a
        // later move into the trigger counts as entering.
        _rig.Frames(2);
        return (spawner, pool, swimmer.Transform);
    }

    private MeshRenderer Prop(string name, Vector3 position, Quaternion rotation)
    {
        var obj = _rig.Host.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Faces.Quad(0);
        return renderer;
    }

    private sealed class ActivationCounter : Engine.Scene.Component
    {
        public Action? OnActivated { get; set; }

        /// <summary>
        /// Runs whenever the object goes from inactive to active. An effect that is already on is
        /// therefore counted again only if it is switched off first, which is how a restart shows
        /// up.
        /// </summary>
        protected override void OnEnable() => OnActivated?.Invoke();
    }
}
