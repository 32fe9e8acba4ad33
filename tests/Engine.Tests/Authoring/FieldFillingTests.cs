/*
 * Loads small scenes from YAML and checks the values that arrive in component members and scene
 * nodes. ProbeComponent has a member for each kind of value, which the tests set through its YAML
 * key and read back through its public members. One test covers the usual spelling of every kind,
 * a table covers other spellings, and the rest cover code defaults, object keys and the engine's
 * own components. Faulty values are not tried here.
 */
using System.Numerics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Tests.Authoring.Probes;

namespace VideoLibrary.Engine.Tests.Authoring;

public class FieldFillingTests
{
    /// <summary>
    /// The keys are member names as declared, whatever their access: _BaseSecret comes from a base
    /// class and Weight has no prefix. Renaming a probe member therefore breaks this YAML without a
    /// compile error.
    /// </summary>
    [Fact]
    public void LoadScene_EveryValueKind_FillsPrivateBaseAndPropertyMembers()
    {
        using var h = new AuthoringHarness();
        var scene = h.LoadScene("""
            objects:
              - name: Probe
                components:
                  - type: ProbeComponent
                    _BaseSecret: 7
                    m_Flag: true
                    m_Count: 42
                    m_Speed: 2.5
                    m_Precise: 0.125
                    m_Label: hello world
                    m_Mode: Running
                    m_Size: [1, 2]
                    m_Offset: [1.5, -2, 3]
                    m_Turn: {euler: [0, 90, 0]}
                    m_Tint: "#FF800080"
                    m_Indexes: [3, 1, 2]
                    m_Names: [a, b]
                    m_Curve: [[0, 0], [1, 2, 0, 0]]
                    m_Mesh: {box: [1, 2, 3]}
                    m_Records:
                      - Points: [{Index: 1, Weight: 0.5}, {Index: 2}]
                      - {}
                    Weight: 0.75
            """);

        var p = h.Find<ProbeComponent>(scene, "Probe");
        Assert.Equal(7, p.BaseSecret);
        Assert.True(p.Flag);
        Assert.Equal(42, p.Count);
        Assert.Equal(2.5f, p.Speed);
        Assert.Equal(0.125, p.Precise);
        Assert.Equal("hello world", p.Label);
        Assert.Equal(ProbeMode.Running, p.Mode);
        Assert.Equal(new Vector2(1, 2), p.Size);
        Assert.Equal(new Vector3(1.5f, -2, 3), p.Offset);
        // A turn of 90 degrees about y takes +z to +x. Comparing the rotated axis avoids depending
        // on the quaternion's sign, since q and -q are the same rotation.
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, p.Turn));
        // The eight hex digits are read as red, green, blue, alpha: FF, 80, 00, 80. Hex 80 is 128,
        // so green and alpha are 128/255 and not exactly one half.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), p.Tint);
        Assert.Equal([3, 1, 2], p.Indexes);
        Assert.Equal(["a", "b"], p.Names);
        // Both keys have flat tangents, the first by leaving them out, so the curve is a smooth
        // step from 0 to 2 and passes 1 halfway.
        Assert.Equal(1f, p.Curve!.Evaluate(0.5f), 5);
        // The box is centred on its origin, so its largest corner is half of each size: [1, 2, 3]
        // gives (0.5, 1, 1.5).
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), p.Mesh!.Vertices.Aggregate(Vector3.Max));
        Assert.Equal(2, p.Records.Count);
        Assert.Equal([1, 2], p.Records[0].Points.Select(pt => pt.Index));
        // The second point gives no Weight and keeps 0, while the empty record {} below still gets
        // a usable, empty Points list.
        Assert.Equal([0.5f, 0f], p.Records[0].Points.Select(pt => pt.Weight));
        Assert.Empty(p.Records[1].Points);
        Assert.Equal(0.75f, p.Weight);
    }

    /// <summary>
    /// Each row holds one line of YAML, a reader for the member it sets and the expected value. The
    /// reader's result is compared as an object, so the literal needs the member's own type: 4f for
    /// m_Speed, not 4. Some numbers are derived: the linear curve rises 4 over 2, so at 1.5 it
    /// gives 3; a sphere of 2 reaches y = 2, its radius; a quad of [2, 4] reaches half its height.
    /// </summary>
    public static TheoryData<string, Func<ProbeComponent, object?>, object?> Alternatives => new()
    {
        { "m_Offset: {x: 1, z: 3}", p => p.Offset, new Vector3(1, 0, 3) },
        { "m_Size: {y: 4}", p => p.Size, new Vector2(0, 4) },
        { "m_Turn: [0, 0, 0, 1]", p => p.Turn, Quaternion.Identity },
        { "m_Tint: [0.5, 0.25, 1]", p => p.Tint, new Color(0.5f, 0.25f, 1f, 1f) },
        { "m_Tint: '#00FF00'", p => p.Tint, new Color(0, 1, 0, 1) },
        { "m_Label: ~", p => p.Label, null },
        { "m_Label:", p => p.Label, null },
        { "m_Label: 'null'", p => p.Label, "null" },
        { "m_Label: 12", p => p.Label, "12" },
        { "m_Count: -3", p => p.Count, -3 },
        { "m_Speed: 4", p => p.Speed, 4f },
        { "m_Speed: -.inf", p => p.Speed, float.NegativeInfinity },
        { "m_Flag: False", p => p.Flag, false },
        { "m_Curve: {linear: [[0, 0], [2, 4]]}", p => p.Curve!.Evaluate(1.5f), 3f },
        { "m_Curve: [{time: 0, value: 1}, {time: 1, value: 3, in: 2, out: 2}]", p => p.Curve!.Evaluate(1f), 3f },
        { "m_Indexes: []", p => p.Indexes.Length, 0 },
        { "m_Names: ~", p => p.Names.Count, 0 },
        { "m_Mesh: {sphere: 2}", p => p.Mesh!.Vertices.Max(v => v.Y), 2f },
        { "m_Mesh: {quad: [2, 4]}", p => p.Mesh!.Vertices.Max(v => v.Y), 2f },
        { "m_Record: ~", p => p.Record, null },
        { "StrictCount: 5", p => p.Count, 5 },
    };

    [Theory]
    [MemberData(nameof(Alternatives))]
    public void LoadScene_AlternativeSyntax_GivesSameKindOfValue(string field, Func<ProbeComponent, object?> read, object? expected)
    {
        using var h = new AuthoringHarness();
        // The row's text lands at a fixed indent beneath the type key, so it has to fit on one
        // line.
        var scene = h.LoadScene($"""
            objects:
              - name: Probe
                components:
                  - type: ProbeComponent
                    {field}
            """);

        Assert.Equal(expected, read(h.Find<ProbeComponent>(scene, "Probe")));
    }

    [Fact]
    public void LoadScene_UnmentionedField_KeepsCodeDefault()
    {
        using var h = new AuthoringHarness();
        var scene = h.LoadScene("""
            objects:
              - name: Probe
                components: [{type: ProbeComponent}]
            """);

        // The label is set by ProbeComponent itself; loading must leave it alone when the key is
        // absent, unlike "m_Label:" with no value, which sets null.
        Assert.Equal("code default", h.Find<ProbeComponent>(scene, "Probe").Label);
    }

    [Fact]
    public void LoadScene_ObjectKeys_SetNodeFlagsAndHierarchy()
    {
        using var h = new AuthoringHarness();
        var scene = h.LoadScene("""
            objects:
              - name: Root
                layer: 5
                tag: Player
                position: [1, 2, 3]
                rotation: {euler: [90, 0, 0]}
                scale: [2, 2, 2]
                children:
                  - name: Hidden
                    active: false
                  - name: Shown
                    position: {z: 1}
              - name: Second
            """);

        Assert.Equal(["Root", "Second"], scene.RootObjects.Select(r => r.Name));
        var root = scene.RootObjects[0];
        Assert.Equal(5, root.Layer);
        Assert.Equal("Player", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // A turn of 90 degrees about x tips the forward axis from +z down to -y.
        AssertNear(-Vector3.UnitY, root.Transform.Forward);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.False(scene.Find("Root/Hidden")!.ActiveSelf);
        Assert.True(scene.Find("Root/Shown")!.ActiveInHierarchy);
        // The child's local +z, turned to point down and scaled by 2, from the root's position.
        AssertNear(new Vector3(1, 0, 3), scene.Find("Root/Shown")!.Transform.Position);
    }

    [Fact]
    public void LoadScene_EngineComponents_FillPublicProperties()
    {
        using var h = new AuthoringHarness();
        var scene = h.LoadScene("""
            objects:
              - name: Camera
                components:
                  - {type: Camera, FieldOfView: 40, Background: "#102030"}
              - name: Box
                components:
                  - {type: MeshRenderer, Mesh: {box: [1, 1, 1]}, Color: [1, 0, 0, 1]}
            """);

        Assert.Equal(40f, h.Find<Camera>(scene, "Camera").FieldOfView);
        Assert.Equal(new Color(16 / 255f, 32 / 255f, 48 / 255f), h.Find<Camera>(scene, "Camera").Background);
        // A box has 24 vertices and not 8, because each of the 6 faces has 4 corners of its own,
        // as flat normals require.
        Assert.Equal(24, h.Find<MeshRenderer>(scene, "Box").Mesh!.Vertices.Length);
        Assert.Equal(new Color(1, 0, 0), h.Find<MeshRenderer>(scene, "Box").Color);
    }

    /// <summary>
    /// Rotations go through sines and quaternion products, so exact equality would fail on
    /// rounding; a distance below 0.0001 counts as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
