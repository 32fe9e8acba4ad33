/*
 * Checks that faulty YAML is reported with the file, line and key that an author needs to find the
 * mistake. Two tables drive most of it: FieldCases puts one bad line into an otherwise valid probe
 * scene, and FileCases supplies whole files with a broken structure. Both go through LoadFails,
 * which requires an AuthoredDataException, and then search its Errors list. The remaining tests
 * cover faults inside a referenced asset, several faults at once, and assets requested directly
 * from code.
 */
using VideoLibrary.Engine.Authoring;

namespace VideoLibrary.Engine.Tests.Authoring;

public class LoaderErrorTests
{
    /// <summary>
    /// Both assets are valid. The channel is there to be the wrong type where a ProbeVariable is
    /// wanted, so those cases get past the file lookup and fail on the type. Each call returns a
    /// new harness, which the calling test must dispose.
    /// </summary>
    private static AuthoringHarness Harness() => new AuthoringHarness()
        .With("assets/vars/Speed.yaml", "type: ProbeVariable")
        .With("assets/Channel.yaml", "type: ProbeChannel");

    /// <summary>Each case is one line written at line 5 of a probe scene; the fault must name that line and the key.</summary>
    public static TheoryData<string, string, string> FieldCases => new()
    {
        { "m_Nope: 1", "m_Nope", "ProbeComponent has no field or settable property 'm_Nope'" },
        { "m_count: 1", "m_count", "did you mean 'm_Count'?" },
        { "m_Fixed: 1", "m_Fixed", "is readonly" },
        { "m_Count: abc", "m_Count", "expected a whole number, not 'abc'" },
        { "m_Count: 1.5", "m_Count", "expected a whole number" },
        { "m_Count: 99999999999", "m_Count", "fits in int" },
        { "m_Speed: fast", "m_Speed", "expected a number, not 'fast'" },
        { "m_Flag: yes", "m_Flag", "expected true or false" },
        { "m_Label: [a]", "m_Label", "expected text, not a list" },
        { "m_Offset: [1, 2]", "m_Offset", "expected [x, y, z], not a list" },
        { "m_Offset: {x: 1, q: 2}", "m_Offset", "expected [x, y, z]" },
        { "m_Turn: {euler: [1, 2]}", "m_Turn.euler", "expected [x, y, z]" },
        { "m_Tint: #FF0000", "m_Tint", "an unquoted # starts a comment" },
        { "m_Tint: '#GG0000'", "m_Tint", "expected a colour" },
        { "m_Mode: Flying", "m_Mode", "expected one of Idle, Running, Done" },
        { "m_Names: hello", "m_Names", "expected a list of string" },
        { "m_Curve: 3", "m_Curve", "expected a curve" },
        { "m_Mesh: {cone: 1}", "m_Mesh", "expected a generated mesh" },
        { "m_Variable: assets/Missing.yaml", "m_Variable", "no asset at 'assets/Missing.yaml'" },
        { "m_Variable: assets/Channel.yaml", "m_Variable", "expected a ProbeVariable, but 'assets/Channel.yaml' is a ProbeChannel" },
        { "m_Variable: ../outside.yaml", "m_Variable", "inside the content root" },
        { "m_Variable: /etc/outside.yaml", "m_Variable", "not relative to the content root" },
        { "m_Other: Target", "m_Other", "expected {object: \"Root/Child\"}" },
        { "m_Other: {object: Nowhere}", "m_Other", "no object at 'Nowhere'" },
        { "m_Other: {object: Target, component: ProbeReceiver}", "m_Other.component", "the field holds an object" },
        { "m_Receiver: {object: Probe}", "m_Receiver", "the object 'Probe' has no ProbeReceiver component" },
        { "m_Receiver: {object: Target, component: Camera}", "m_Receiver.component", "Camera is not a ProbeReceiver" },
        { "m_Receiver: {object: Twin}", "m_Receiver", "'Twin' names 2 objects" },
        { "m_Template: {template: templates/Missing.yaml}", "m_Template", "no template at 'templates/Missing.yaml'" },
        { "m_Record: {Transform: {object: Nowhere}}", "m_Record.Transform", "no object at 'Nowhere'" },
        { "m_Records: [{Points: [{Index: x}]}]", "m_Records[0].Points[0].Index", "expected a whole number" },
        { "m_Records: [{Pointz: []}]", "m_Records[0].Pointz", "ProbeRecord has no field or settable property 'Pointz'" },
        { "Response: [{object: Target, component: ProbeReceiver, method: Recieve}]", "Response[0].method", "ProbeReceiver has no public method 'Recieve'" },
        { "Response: [{object: Target, component: ProbeReceiver, method: SetText}]", "Response[0].method", "takes string, not the list's payload (int)" },
        { "Response: [{object: Target, component: ProbeReceiver, method: Receive, arg: abc}]", "Response[0].arg", "expected a whole number" },
        { "Response: [{object: Target, component: ProbeReceiver, method: Poke, arg: 1}]", "Response[0].arg", "takes no parameter" },
        { "Response: [{object: Target, component: ProbeReceiver, method: Poke, payload: true}]", "Response[0].method", "no overload that takes the list's payload" },
        { "Response: [{object: Target, component: ProbeComponent, method: Poke}]", "Response[0].object", "has no ProbeComponent component" },
        { "Response: [{asset: assets/Nothing.yaml, method: Raise}]", "Response[0].asset", "no asset at 'assets/Nothing.yaml'" },
        { "Response: [{target: Target, method: Poke}]", "Response[0].target", "unknown key; expected one of object, asset" },
        { "OnPoke: [{object: Target, component: ProbeReceiver, method: Receive}]", "OnPoke[0].method", "takes int; pass a constant with arg:" },
        { "OnPoke: [{object: Target, component: ProbeReceiver, method: Receive, payload: true}]", "OnPoke[0].payload", "this response list has no payload" },
        { "OnPoke: [{object: Target, component: Missing, method: Poke}]", "OnPoke[0].component", "unknown type 'Missing'" },
        { "OnPoke: [{method: Poke}]", "OnPoke[0]", "a call needs a target" },
        { "Weight: [1]", "Weight", "expected a number, not a list" },
    };

    /// <summary>
    /// The expected key is the path from the component down to the faulty value, with list
    /// positions counted from 0. For example, "m_Records: [{Points: [{Index: x}]}]" must be
    /// reported at "m_Records[0].Points[0].Index", not just at m_Records. A misspelt name is
    /// reported under the name as written, such as "m_count", with the near match only in the
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(FieldCases))]
    public void LoadScene_FaultyField_NamesFileLineAndKey(string field, string key, string message)
    {
        using var h = Harness();

        // The field takes the fifth line, after objects, name, components and type, so adding a
        // line above it breaks every case. The objects below serve the reference cases: Target has
        // a ProbeReceiver but no ProbeComponent, and the two named Twin make that path ambiguous.
        // They stand after the field so as not to move its line. The {"{"} pieces write plain
        // braces, because a single brace in this string starts an interpolation.
        var ex = h.LoadFails($"""
            objects:
              - name: Probe
                components:
                  - type: ProbeComponent
                    {field}
              - name: Target
                components: [{"{"}type: ProbeReceiver{"}"}]
              - name: Twin
              - name: Twin
            """);

        // Line and key must match exactly, while the message needs only to contain the expected
        // part, so its wording can grow without breaking the table. Other errors beside the
        // expected one do not fail the case.
        Assert.Contains(ex.Errors, e => e.File == "scenes/Test.yaml" && e.Line == 5 && e.Key == key && e.Message.Contains(message, StringComparison.Ordinal));
    }

    public static TheoryData<string, int, string, string> FileCases => new()
    {
        { "objects:\n  - name: A\n    components:\n      - type: Nope", 4, "type", "unknown type 'Nope': no component or data asset of that name" },
        { "objects:\n  - name: A\n    components:\n      - type: probecomponent", 4, "type", "did you mean 'ProbeComponent'?" },
        { "objects:\n  - name: A\n    components:\n      - type: ProbeVariable", 4, "type", "is a data asset, not a component" },
        { "objects:\n  - name: A\n    components:\n      - m_Count: 1", 4, "type", "a component needs 'type:'" },
        { "objects:\n  - layer: 1", 2, "name", "every object needs a 'name:'" },
        { "objects:\n  - name: A/B", 2, "name", "contains '/'" },
        { "objects:\n  - name: A\n    colour: red", 3, "colour", "unknown key; expected one of name, active" },
        { "objects:\n  - name: A\n    layer: 40", 3, "layer", "expected a layer from 0 to 31" },
        { "objects:\n  - name: A\n    rotation: {euler: 1}", 3, "rotation.euler", "expected [x, y, z]" },
        { "objects:\n  - name: A\n    name: B", 3, "name", "the key appears twice" },
        { "objects:\n  - name: A\n    tag: x: y", 3, "objects[0].tag", "not valid YAML" },
        { "things: []", 1, "things", "unknown key; expected one of objects" },
        { "- a\n- b", 1, "", "expected a scene" },
        { "", 0, "", "the file is empty" },
        { "objects:\n  - name: A\n    components: [{type: ProbeComponent, m_Count: 1}\n", 3, "objects[0].components", "the '[' opened here is not closed with ']'" },
        { "objects:\n  - name: A\n    components: [\n", 3, "objects[0].components", "the '[' opened here is not closed with ']'" },
        { "objects: [", 1, "objects", "the '[' opened here is not closed with ']'" },
        { "objects:\n  - name: A\n    components: [{type: ProbeComponent\n  - name: B\n", 3, "objects[0].components", "the '[' opened here is not closed" },
        { "objects:\n  - name: A\n    components: [{type: ProbeComponent}\n  - name: B\n", 3, "objects[0].components", "the '[' opened here is not closed with ']'" },
        { "objects:\n  - name: A\n    components:\n      - [ProbeComponent\n      - name: B\n", 4, "objects[0].components", "the text cannot be read as YAML here (look for a '[' or '{' that is not closed)" },
        { "objects:\n  - name: A\n    components:\n      - {type: ProbeComponent, m_Count: 1\n", 4, "objects[0].components[0]", "the '{' opened here is not closed with '}'" },
        { "objects:\n  - name: 'A\n", 2, "objects[0].name", "not valid YAML" },
        { "objects:\n  - name: A\n    components: ]\n", 3, "objects[0].components", "not valid YAML" },
        { "objects:\n  - name: A\n    layer: *nowhere\n", 3, "objects[0].layer", "no anchor named '&nowhere' before this alias" },
        { "objects:\n  - name: A\n    [x]: 1\n", 3, "objects[0]", "a key must be a plain name, not a list" },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void LoadScene_FaultyStructure_NamesFileLineAndKey(string yaml, int line, string key, string message)
    {
        using var h = Harness();

        // The text is used exactly as the row gives it, so the expected line is one more than the
        // number of \n before the fault.
        var ex = h.LoadFails(yaml);

        Assert.Contains(ex.Errors, e => e.File == "scenes/Test.yaml" && e.Line == line && e.Key == key && e.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void LoadScene_FaultInReferencedAsset_NamesTheAssetFile()
    {
        using var h = Harness().With("assets/Broken.yaml", "type: ProbeVariable\n\nm_InitialValue: high");

        var ex = h.LoadFails("objects: [{name: A, components: [{type: ProbeComponent, m_Variable: assets/Broken.yaml}]}]");

        // The scene's reference to the asset is itself correct, so it must not add a second error
        // that says the asset could not be loaded.
        var only = Assert.Single(ex.Errors);
        // This pins the whole printed form, which is the file, the line, the quoted key and then
        // the message.
        Assert.Equal("assets/Broken.yaml:3: key 'm_InitialValue': expected a number, not 'high'", only.ToString());
    }

    [Fact]
    public void LoadScene_SeveralFaults_ReportsAllInLineOrder()
    {
        using var h = Harness();

        var ex = h.LoadFails("""
            objects:
              - name: A
                components:
                  - type: ProbeComponent
                    m_Variable: assets/events/Init.yaml
                    m_Count: many
            """);

        // Comparing the complete list fixes the order by line and also rules out further errors,
        // which the searches in the table tests would let through.
        Assert.Equal(
            ["scenes/Test.yaml:5: key 'm_Variable': no asset at 'assets/events/Init.yaml'", "scenes/Test.yaml:6: key 'm_Count': expected a whole number, not 'many'"],
            ex.Errors.Select(e => e.ToString()));
        // The exception's own message must carry the total and the single errors, so that a log
        // holding only that message is still enough to find each fault.
        Assert.Contains("2 errors", ex.Message);
        Assert.Contains("scenes/Test.yaml:6: key 'm_Count'", ex.Message);
    }

    /// <summary>
    /// The three requests fail at different stages: no file at the path, a file holding another
    /// type, and a path that climbs out of the content root. The request comes from code and not
    /// from a YAML line, so the first message names the asset path without a line number or key.
    /// </summary>
    [Theory]
    [InlineData("assets/Missing.yaml", "assets/Missing.yaml: no asset file at this path")]
    [InlineData("assets/Channel.yaml", "expected a ProbeVariable, but the file holds a ProbeChannel")]
    [InlineData("../Speed.yaml", "inside the content root")]
    public void LoadAsset_BadRequest_Throws(string path, string message)
    {
        using var h = Harness();

        // LoadAsset must throw the same exception type as a scene load, so callers can handle both
        // in one way.
        var ex = Assert.Throws<AuthoredDataException>(() => h.Loader.LoadAsset<Probes.ProbeVariable>(path));

        Assert.Contains(message, ex.Message);
    }
}
