/*
 * Checks how references written in YAML become live objects: assets by path, scene objects by
 * their path in the hierarchy, and templates by file. Each test puts its files into an
 * AuthoringHarness, loads a scene or template, and compares instances with Assert.Same, since
 * sharing one instance is the point and equal values would not prove it. ProbeComponent supplies
 * fields of the different reference types, so the same {object: ...} form can be seen resolving to
 * an object, a transform or a component.
 */
using VideoLibrary.Engine.Tests.Authoring.Probes;

namespace VideoLibrary.Engine.Tests.Authoring;

public class ReferenceTests
{
    private const string SpeedAsset = """
        type: ProbeVariable
        m_InitialValue: 3
        """;

    /// <summary>
    /// The Label child points back at its own root by the name Entry, so the paths in a template
    /// start at the template's root and not at a scene.
    /// </summary>
    private const string EntryTemplate = """
        name: Entry
        components:
          - type: ProbeReceiver
            Note: from template
        children:
          - name: Label
            components:
              - type: ProbeComponent
                m_Other: {object: Entry}
                m_Receiver: {object: Entry}
        """;

    [Fact]
    public void AssetReference_TwoScenes_ShareOneLoadedInstance()
    {
        using var h = new AuthoringHarness();
        h.With("assets/vars/Speed.yaml", SpeedAsset);
        // Names the asset three times, in the plain path form and in the {asset: ...} form, which
        // must both lead to the same instance.
        const string Scene = """
            objects:
              - name: Probe
                components:
                  - type: ProbeComponent
                    m_Variable: assets/vars/Speed.yaml
                    m_Variables: [{asset: assets/vars/Speed.yaml}, assets/vars/Speed.yaml]
            """;
        var first = h.Find<ProbeComponent>(h.LoadScene(Scene, "scenes/A.yaml"), "Probe");
        var second = h.Find<ProbeComponent>(h.LoadScene(Scene, "scenes/B.yaml"), "Probe");

        Assert.Same(first.Variable, second.Variable);
        Assert.All(second.Variables, v => Assert.Same(first.Variable, v));
        Assert.Same(first.Variable, h.Loader.LoadAsset<ProbeVariable>("assets/vars/Speed.yaml"));
        // Two scenes with three references each and one direct load make seven requests, yet the
        // load hook ran once. A second run would reset the run-time value that the scenes share.
        Assert.Equal(1, first.Variable!.HookRuns);
        // The YAML has no name key; the name is the file name without folder and extension.
        Assert.Equal("Speed", first.Variable.Name);
        Assert.Equal("assets/vars/Speed.yaml", first.Variable.AssetPath);
    }

    [Fact]
    public void ObjectReference_ToLaterObject_ResolvesObjectTransformAndComponents()
    {
        using var h = new AuthoringHarness();
        // Probe refers to objects declared after it, so references can't be resolved in one pass
        // from top to bottom. The type of the field decides what {object: ...} gives: the object,
        // its transform, or a component of that type.
        var scene = h.LoadScene("""
            objects:
              - name: Probe
                components:
                  - type: ProbeComponent
                    m_Other: {object: Later/Child}
                    m_OtherTransform: {object: Later}
                    m_Receiver: {object: Later/Child}
                    m_AnyComponent: {object: Later/Child, component: ProbeReceiver}
                    m_Record:
                      Transform: {object: Later}
                      Receiver: {object: Later/Child}
              - name: Later
                children:
                  - name: Child
                    components: [{type: ProbeComponent}, {type: ProbeReceiver}]
            """);

        var probe = h.Find<ProbeComponent>(scene, "Probe");
        var child = scene.Find("Later/Child")!;
        Assert.Same(child, probe.Other);
        Assert.Same(scene.Find("Later")!.Transform, probe.OtherTransform);
        Assert.Same(child.GetComponent<ProbeReceiver>(), probe.Receiver);
        // The field type Component fits more than one component on Child, so the YAML names
        // ProbeReceiver to pick the same one that the typed field found.
        Assert.Same(probe.Receiver, probe.AnyComponent);
        Assert.Same(probe.OtherTransform, probe.Record!.Transform);
        Assert.Same(probe.Receiver, probe.Record.Receiver);
    }

    [Fact]
    public void TemplateReference_Prototype_IsInactiveSharedAndInstantiable()
    {
        using var h = new AuthoringHarness();
        h.With("templates/Entry.yaml", EntryTemplate);
        const string Scene = """
            objects:
              - name: List
                components:
                  - type: ProbeComponent
                    m_Template: {template: templates/Entry.yaml}
                    m_TemplateReceiver: {template: templates/Entry.yaml}
            """;
        var list = h.Find<ProbeComponent>(h.LoadScene(Scene, "scenes/A.yaml"), "List");
        var again = h.Find<ProbeComponent>(h.LoadScene(Scene, "scenes/B.yaml"), "List");

        var prototype = list.Template!;
        Assert.Same(prototype, again.Template);
        Assert.Same(prototype, h.Loader.LoadTemplate("templates/Entry.yaml"));
        Assert.Same(prototype.GetComponent<ProbeReceiver>(), list.TemplateReceiver);
        // The prototype is itself switched on but inactive in the hierarchy, because it hangs
        // under the template holder. That keeps its Awake from running, while a copy placed
        // elsewhere becomes active without a further call.
        Assert.False(prototype.ActiveInHierarchy);
        Assert.True(prototype.ActiveSelf);
        Assert.Equal(Engine.Authoring.ContentLoader.TemplateHolderName, prototype.Transform.Parent!.SceneObject.Name);
        Assert.DoesNotContain("Awake Entry", h.Events);

        // Placed under the active List object, so the copy wakes up and "Awake Entry" appears in
        // the events only now.
        var copy = h.Host.Instantiate(prototype, list.Transform);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal("from template", copy.GetComponent<ProbeReceiver>()!.Note);
        var label = copy.Transform.Find("Label")!.SceneObject.GetComponent<ProbeComponent>()!;
        // References inside the copied tree must be moved to the copy. If they still pointed at
        // the prototype, Label would act on the inactive shared object.
        Assert.Same(copy, label.Other);
        Assert.Same(copy.GetComponent<ProbeReceiver>(), label.Receiver);
        Assert.Contains("Awake Entry", h.Events);
    }

    [Fact]
    public void LoadTemplate_ReferencesInsideTemplate_UseTemplatePaths()
    {
        using var h = new AuthoringHarness();
        h.With("templates/Entry.yaml", EntryTemplate);

        var prototype = h.Loader.LoadTemplate("templates/Entry.yaml");

        var label = prototype.Transform.Find("Label")!.SceneObject.GetComponent<ProbeComponent>()!;
        // Without a copy being made, the reference stays on the prototype itself.
        Assert.Same(prototype, label.Other);
    }
}
