/*
 * Tests what a copied template shares with its source and what it gets of its own. The constructor
 * builds one template whose Holder and Target refer to each other, to themselves and to a target
 * outside, and most tests copy it and follow those references. Callbacks of the template's
 * components write to _log, so the same setup also shows when a copy is created, enabled and
 * started. The template sits under an inactive object and stays silent; only its copies are
 * expected to log.
 */
using System.Numerics;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Scene;

/// <summary>
/// Template copies: a list-entry-like template "Item" (a holder with references of every kind, and a
/// child "Mark" with a target) kept under an inactive "Templates" object, plus a "Shared" target outside it.
/// The components log through a delegate: a reference from outside the template, so copies share it.
/// </summary>
public sealed class InstantiateTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _log = new();
    private readonly SceneObject _template;
    private readonly Holder _holder;
    private readonly Target _mark;
    private readonly Target _shared;

    public InstantiateTests()
    {
        var host = _t.Host;
        var templates = host.CreateInactiveObject("Templates");
        _template = host.CreateObject("Item", templates.Transform);
        _template.Transform.LocalPosition = new Vector3(1, 2, 3);
        _template.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        _template.Transform.LocalScale = new Vector3(2, 2, 2);
        var markObject = host.CreateObject("Mark", _template.Transform);
        markObject.Transform.LocalPosition = new Vector3(0, 1, 0);
        _mark = markObject.AddComponent(new Target { Note = _log.Add, Label = "Mark" });
        // It has no Note, so this active object adds nothing to the log that the tests compare.
        _shared = host.CreateObject("Shared").AddComponent(new Target { Label = "Shared" });
        _holder = _template.AddComponent(new Holder { Note = _log.Add, Label = "Holder" });
        _holder.Self = _template;
        _holder.MarkTransform = markObject.Transform;
        _holder.Mark = _mark;
        _holder.Outside = _shared;
        _holder.Objects = [_template, markObject, _shared.SceneObject];
        _holder.Targets = [_mark, _shared];
        _holder.Numbers = [1, 2];
        _holder.Count = 5;
        // Payload hands the invoked value on to Receive, while the None mode used for Ping passes
        // no argument.
        _holder.OnValue.AddCall(_mark, nameof(Target.Receive), ArgumentMode.Payload);
        _holder.OnValue.AddCall(_shared, nameof(Target.Receive), ArgumentMode.Payload);
        _holder.OnPing.AddCall(_mark, nameof(Target.Ping), ArgumentMode.None);
        _holder.Remember("template only");
        // Closes a loop between Holder and Target, so copying has to cope with references that
        // lead back to an object already being copied.
        _mark.Back = _holder;
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Instantiate_ReferencesInsideTheTemplate_PointAtTheCopies()
    {
        var copy = _t.Host.Instantiate(_template, null);

        var holder = copy.GetComponent<Holder>()!;
        var markCopy = copy.Transform.Find("Mark")!;
        Assert.NotSame(_holder, holder);
        Assert.Same(copy, holder.Self);
        Assert.Same(markCopy, holder.MarkTransform);
        Assert.Same(markCopy.SceneObject.GetComponent<Target>(), holder.Mark);
        Assert.NotSame(_mark, holder.Mark);
        // The copied pair must refer to each other; a Back that still led to the template's Holder
        // would tie the copy to its source.
        Assert.Same(holder, holder.Mark!.Back);
    }

    [Fact]
    public void Instantiate_ReferencesOutsideTheTemplate_StayOnTheOriginals()
    {
        var copy = _t.Host.Instantiate(_template, null);

        Assert.Same(_shared, copy.GetComponent<Holder>()!.Outside);
    }

    [Fact]
    public void Instantiate_ArraysAndLists_AreNewWithEachElementRemapped()
    {
        var copy = _t.Host.Instantiate(_template, null);

        var holder = copy.GetComponent<Holder>()!;
        var markCopy = copy.Transform.Find("Mark")!.SceneObject;
        Assert.NotSame(_holder.Objects, holder.Objects);
        Assert.Equal([copy, markCopy, _shared.SceneObject], holder.Objects);
        Assert.NotSame(_holder.Targets, holder.Targets);
        Assert.Equal<Component>([markCopy.GetComponent<Target>()!, _shared], holder.Targets);
        // Adding to the copy's list must leave the template's at two entries, which proves that
        // the list itself was duplicated.
        holder.Numbers.Add(3);
        Assert.Equal([1, 2], _holder.Numbers);
        Assert.Equal(5, holder.Count);
    }

    [Fact]
    public void Instantiate_ResponseLists_CallTheCopiesInsideAndTheOriginalsOutside()
    {
        var copy = _t.Host.Instantiate(_template, null);
        var holder = copy.GetComponent<Holder>()!;

        holder.OnValue.Invoke(3);
        holder.OnPing.Invoke();

        // The copied mark gets 3 from Receive and 1 from Ping, so 4. The outside target is only in
        // the value list and gets 3, and the template's own mark gets nothing.
        Assert.Equal(4, holder.Mark!.Received);
        Assert.Equal(3, _shared.Received);
        Assert.Equal(0, _mark.Received);
        Assert.NotSame(_holder.OnValue, holder.OnValue);
    }

    [Fact]
    public void Instantiate_ReadonlyState_IsBuiltAfreshNotShared()
    {
        var copy = _t.Host.Instantiate(_template, null);

        var holder = copy.GetComponent<Holder>()!;
        // The private readonly list is left as the constructor made it: the copy starts empty
        // although the template already holds an entry.
        Assert.Empty(holder.RuntimeState);
        holder.Remember("copy only");
        Assert.Equal(["template only"], _holder.RuntimeState);
    }

    [Fact]
    public void Instantiate_ActiveTemplate_RunsCreationAndActivationInsideTheCallAndStartsNextFrame()
    {
        Assert.Empty(_log);
        _log.Add("before");
        _t.Host.Instantiate(_template, null);
        _log.Add("after");
        _t.Step();

        // Creation and enabling finish inside the Instantiate call, the Holder's object ahead of
        // its child, so callers can use the copy as soon as they have it. Start waits for the next
        // step.
        Assert.Equal(["before", "Holder.Awake", "Holder.OnEnable", "Mark.Awake", "Mark.OnEnable", "after"], _log[..6]);
        // Which object of the copy ticks first is not promised; that both start on the next frame is.
        Assert.Equal(["Holder.Start", "Mark.Start"], _log[6..].Order());
    }

    [Fact]
    public void Instantiate_UnderAMovedTurnedScaledParent_LandsAtTheWorldOriginUnturnedAsItsLastChild()
    {
        var parent = _t.Host.CreateObject("List").Transform;
        // Position, turn and scale of the parent are all away from their defaults, so simply
        // keeping the template's local values would not land the copy at the origin.
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(3, 3, 3);
        _t.Host.CreateObject("Header", parent);

        var copy = _t.Host.Instantiate(_template, parent);

        Assert.Same(parent, copy.Transform.Parent);
        // "Header" already has index 0, so the copy goes to the end of the parent's children.
        Assert.Equal(1, copy.Transform.SiblingIndex);
        Assert.True(Vector3.Distance(Vector3.Zero, copy.Transform.Position) < 1e-4f);
        Assert.InRange(Rotations.Angle(Quaternion.Identity, copy.Transform.Rotation), 0f, 0.01f);
        // The scale is the template's own, as authored; only the placement is made world-relative.
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        // Only the root of the copy is placed anew; children keep their position relative to it.
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.Find("Mark")!.LocalPosition);
        Assert.Equal("Item", copy.Name);
    }

    [Fact]
    public void Instantiate_InactiveTemplateDisabledComponentInactiveChild_AreCopiedAsTheyAre()
    {
        var host = _t.Host;
        var template = host.CreateInactiveObject("Placeholder");
        template.AddComponent(new Target { Note = _log.Add, Label = "Root" });
        var child = host.CreateInactiveObject("Hidden", template.Transform);
        child.AddComponent(new Target { Note = _log.Add, Label = "Hidden" });
        var off = template.AddComponent(new Target { Note = _log.Add, Label = "Off" });
        off.Enabled = false;

        var copy = host.Instantiate(template, null);
        // Nothing runs while the copy is inactive, so Awake is put off until the object is first
        // activated.
        Assert.Empty(_log);
        Assert.False(copy.ActiveSelf);

        copy.SetActive(true);

        // A disabled component on an active object still gets Awake but no OnEnable. The component
        // on the inactive child gets neither.
        Assert.Equal(["Root.Awake", "Root.OnEnable", "Off.Awake"], _log);
        // Index 1 is the second component added, "Off", so the copy keeps the template's component
        // order too.
        Assert.False(copy.Components[1].Enabled);
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
    }

    private sealed class Holder : Component
    {
        public Action<string>? Note;
        public string Label = "";
        public SceneObject? Self;
        public Transform? MarkTransform;
        public Target? Mark;
        public Target? Outside;
        public SceneObject[] Objects = [];
        public List<Component> Targets = new();
        public List<int> Numbers = new();
        public int Count;
        public ResponseList<int> OnValue = new();
        public ResponseList OnPing = new();

        // Run-time state the constructor builds; a copy must not share the template's.
        private readonly List<string> _runtimeState = new();

        public IReadOnlyList<string> RuntimeState => _runtimeState;

        public void Remember(string entry) => _runtimeState.Add(entry);

        protected internal override void Awake() => Note?.Invoke($"{Label}.Awake");

        protected internal override void OnEnable() => Note?.Invoke($"{Label}.OnEnable");

        protected internal override void Start() => Note?.Invoke($"{Label}.Start");
    }

    private sealed class Target : Component
    {
        public Action<string>? Note;
        public string Label = "";
        public Holder? Back;
        public int Received;

        /// <summary>
        /// Adds up rather than overwriting, so a call delivered twice would show in the total.
        /// </summary>
        public void Receive(int value) => Received += value;

        public void Ping() => Received++;

        protected internal override void Awake() => Note?.Invoke($"{Label}.Awake");

        protected internal override void OnEnable() => Note?.Invoke($"{Label}.OnEnable");

        protected internal override void Start() => Note?.Invoke($"{Label}.Start");
    }
}
