/*
 * Checks the components that raise channels: what payload each entry sends, and whether start,
 * click or a direct call sets them off. The channel helpers pair a new channel with a listener
 * that writes "name:value" to _raised, so tests compare text or count entries. ClickableTrigger
 * builds one kind of trigger with a single entry, which lets the same gate tests run over several
 * kinds. Most clicks go straight to the handler through Click, while one test sends a pointer
 * press and release through the input dispatcher. A start raise needs a host step before it shows.
 */
using System.Numerics;
using VideoLibrary.App.Core;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Core;

public sealed class GameEventTriggerTests : IDisposable
{
    private readonly CoreTestHost _t = new();
    private readonly List<string> _raised = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The entry without a channel is skipped and the later one still raises. Where a variable is
    /// assigned it takes precedence over the constant, so B sends 7 and not 99.
    /// </summary>
    [Fact]
    public void RaiseEvent_FloatEntries_ConstantThenVariableInArrayOrder()
    {
        var a = FloatChannel("A");
        var b = FloatChannel("B");
        var seven = _t.Asset<FloatVariable>("Seven", ("InitialValue", 7f));
        var trigger = _t.Component<GameEventTriggerFloat>("Trigger", tr => tr.Events =
        [
            new() { Event = a, Value = 2.5f },
            new() { Event = null, Value = 99f },
            new() { Event = b, Content = seven, Value = 99f },
        ]);

        trigger.RaiseEvent();

        Assert.Equal(["A:2.5", "B:7"], _raised);
    }

    /// <summary>
    /// Each entry reads its variable at its own turn. A sends 1, its response sets the level to 5,
    /// and B then sends 5; collecting the payloads up front would send 1 twice.
    /// </summary>
    [Fact]
    public void RaiseEvent_ResponseChangesVariableOfLaterEntry_LaterEntryCarriesNewValue()
    {
        var level = _t.Asset<FloatVariable>("Level", ("InitialValue", 1f));
        var a = FloatChannel("A", _ => level.RuntimeValue = 5f);
        var b = FloatChannel("B");
        var trigger = _t.Component<GameEventTriggerFloat>("Trigger", tr => tr.Events =
        [
            new() { Event = a, Content = level },
            new() { Event = b, Content = level },
        ]);

        trigger.RaiseEvent();

        Assert.Equal(["A:1", "B:5"], _raised);
    }

    [Fact]
    public void RaiseEvent_SameChannelTwice_RaisesItTwiceInOrder()
    {
        var a = FloatChannel("A");
        var trigger = _t.Component<GameEventTriggerFloat>("Trigger", tr => tr.Events = [new() { Event = a, Value = 1f }, new() { Event = a, Value = 2f }]);

        trigger.RaiseEvent();

        Assert.Equal(["A:1", "A:2"], _raised);
    }

    /// <summary>
    /// Unlike the float entries, a string entry has no constant to fall back on here, so a missing
    /// variable skips it just as a missing channel does.
    /// </summary>
    [Fact]
    public void RaiseEvent_StringEntries_OnlyEntriesWithChannelAndVariableRaise()
    {
        var view = StringChannel("View");
        var other = StringChannel("Other");
        var tag = _t.Asset<StringVariable>("Tag", ("InitialValue", "Favourites"));
        var trigger = _t.Component<GameEventTriggerString>("Trigger", tr => tr.Events =
        [
            new() { Event = view, Content = null },
            new() { Event = null, Content = tag },
            new() { Event = other, Content = tag },
        ]);

        trigger.RaiseEvent();

        Assert.Equal(["Other:Favourites"], _raised);
    }

    /// <summary>
    /// Of the three entries only the last has both parts. The check is by reference: the listener
    /// must get the authored transform itself, not an equal one.
    /// </summary>
    [Fact]
    public void RaiseEvent_TransformEntries_SendTheAuthoredTransformAndSkipMissingOnes()
    {
        var focus = _t.Asset<GameEventTransform>("Focus");
        var received = new List<Transform>();
        _t.Component<GameEventListenerTransform>("Listener", l =>
        {
            l.Event = focus;
            l.Response.AddListener(received.Add);
        });
        var target = _t.Host.CreateObject("Target").Transform;
        var trigger = _t.Component<GameEventTriggerTransform>("Trigger", tr => tr.Events =
        [
            new() { Event = focus, Content = null },
            new() { Event = null, Content = target },
            new() { Event = focus, Content = target },
        ]);

        trigger.RaiseEvent();

        Assert.Same(target, Assert.Single(received));
    }

    /// <summary>
    /// An entry without a variable sends the trigger's own world placement, and one with a variable
    /// sends the stored value. The rotated and shifted parent makes world and local values differ,
    /// so sending the local ones would fail.
    /// </summary>
    [Fact]
    public void RaiseEvent_QuaternionAndVectorWithoutVariable_SendWorldPlacementAtTheMoment()
    {
        var rotations = new List<Quaternion>();
        var positions = new List<Vector3>();
        var rotationChannel = _t.Asset<GameEventQuaternion>("Rotation");
        var positionChannel = _t.Asset<GameEventVector3>("Position");
        _t.Component<GameEventListenerQuaternion>("RotationListener", l => { l.Event = rotationChannel; l.Response.AddListener(rotations.Add); });
        _t.Component<GameEventListenerVector3>("PositionListener", l => { l.Event = positionChannel; l.Response.AddListener(positions.Add); });
        var stored = _t.Asset<QuaternionVariable>("Stored", ("InitialValue", Rotations.Euler(0, 45, 0)));
        var parent = _t.Host.CreateObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotations.Euler(0, 90, 0);
        var rotationTrigger = _t.Component<GameEventTriggerQuaternion>("RotationTrigger", tr => tr.Events = [new() { Event = rotationChannel }, new() { Event = rotationChannel, Content = stored }], parent: parent);
        var positionTrigger = _t.Component<GameEventTriggerVector3>("PositionTrigger", tr => tr.Events = [new() { Event = positionChannel }], parent: parent);
        rotationTrigger.Transform.LocalRotation = Rotations.Euler(30, 0, 0);
        positionTrigger.Transform.LocalPosition = new Vector3(0, 0, 2);

        // Moved after creation: the payload is read when raising, not when created.
        parent.LocalPosition = new Vector3(-1, 3, 0);
        rotationTrigger.RaiseEvent();
        positionTrigger.RaiseEvent();

        Assert.Equal(2, rotations.Count);
        AssertRotation(rotationTrigger.Transform.Rotation, rotations[0]);
        AssertRotation(Rotations.Euler(0, 45, 0), rotations[1]);
        Assert.False(rotations[0].Equals(rotationTrigger.Transform.LocalRotation));
        var position = Assert.Single(positions);
        Assert.Equal(positionTrigger.Transform.Position, position, new VectorComparer());
        Assert.NotEqual(positionTrigger.Transform.LocalPosition, position, new VectorComparer());
        // The height comes from the parent alone, as the child's offset lies in the horizontal
        // plane. It was 0 at creation and is 3 after the move, which proves the late reading.
        Assert.Equal(3f, position.Y, 4);
    }

    [Fact]
    public void BoolTrigger_InitAndRaiseValues_StartAndClickUseInitRaiseEventUsesRaiseValue()
    {
        var flag = _t.Asset<GameEventBool>("Flag");
        var flags = new List<bool>();
        _t.Component<GameEventListenerBool>("Listener", l => { l.Event = flag; l.Response.AddListener(flags.Add); });
        var trigger = _t.Component<GameEventTriggerBool>("Trigger", tr =>
        {
            // The null entry sits among the channels to check that it is passed over in each of
            // the raises below.
            tr.Events = [flag, null];
            Authoring.Set(tr, "m_RunOnStart", true);
            Authoring.Set(tr, "m_RunOnClick", true);
            Authoring.Set(tr, "m_InitValue", false);
            Authoring.Set(tr, "m_RaiseValue", true);
        });

        // The start raise waits for the first frame, so nothing has arrived yet.
        Assert.Empty(flags);
        _t.Step();
        Assert.Equal([false], flags);
        // The click sends the init value, false. The next call sends the raise value, true, then
        // false once it has been changed, and the last call sends its argument, true. With the
        // start raise that makes five entries.
        Click(trigger);
        trigger.RaiseEvent();
        trigger.SetRaiseValue(false);
        trigger.RaiseEvent();
        trigger.RaiseEvent(true);

        Assert.Equal([false, false, true, false, true], flags);
    }

    /// <summary>
    /// An empty condition list lets the click through. Otherwise one false condition blocks it,
    /// whether it stands first or last.
    /// </summary>
    public static TheoryData<string, bool[], bool> ConditionGates => new()
    {
        { "string", [], true },
        { "string", [true, true], true },
        { "string", [true, false], false },
        { "string", [false, true], false },
        { "transform", [], true },
        { "transform", [true, false], false },
        { "transform", [true], true },
    };

    [Theory]
    [MemberData(nameof(ConditionGates))]
    public void Click_ConditionGate_RaisesOnlyWhenEveryConditionHolds(string kind, bool[] conditions, bool raises)
    {
        var gate = conditions.Select((c, i) => _t.Asset<BoolVariable>($"Condition{i}", ("InitialValue", c))).ToArray();
        var trigger = ClickableTrigger(kind, ("m_RunOnClick", true), ("m_ClickConditions", gate));

        Click(trigger);

        Assert.Equal(raises ? 1 : 0, _raised.Count);
    }

    /// <summary>
    /// These two kinds are gated by a single variable instead of a list of conditions.
    /// </summary>
    [Theory]
    [InlineData("quaternion", true, 1)]
    [InlineData("quaternion", false, 0)]
    [InlineData("vector", true, 1)]
    [InlineData("vector", false, 0)]
    public void Click_InputAllowedGate_RaisesOnlyWhileInputIsAllowed(string kind, bool allowed, int expected)
    {
        var inputAllowed = _t.Asset<BoolVariable>("InputAllowed", ("InitialValue", allowed));
        var trigger = ClickableTrigger(kind, ("m_RunOnClick", true), ("m_InputAllowed", inputAllowed));

        Click(trigger);

        Assert.Equal(expected, _raised.Count);
    }

    /// <summary>
    /// The gate applies to clicks and not to the start raise. The second step checks that the start
    /// raise happens only once.
    /// </summary>
    [Theory]
    [InlineData("quaternion")]
    [InlineData("vector")]
    public void Start_InputNotAllowed_RaisesOnFirstFrameRegardless(string kind)
    {
        var inputAllowed = _t.Asset<BoolVariable>("InputAllowed", ("InitialValue", false));
        ClickableTrigger(kind, ("m_RunOnStart", true), ("m_InputAllowed", inputAllowed));

        Assert.Empty(_raised);
        _t.Step();
        _t.Step();

        Assert.Single(_raised);
    }

    [Theory]
    [InlineData("float")]
    [InlineData("string")]
    [InlineData("transform")]
    [InlineData("quaternion")]
    [InlineData("vector")]
    public void Trigger_StartAndClickOff_RaisesOnlyWhenCalledAndIgnoresClicksWithoutReadingGate(string kind)
    {
        // No gate variables are assigned: a click that read one would fail.
        var trigger = ClickableTrigger(kind, ("m_ClickConditions", null));

        _t.Steps(2);
        Click(trigger);
        Assert.Empty(_raised);
        // The variable is typed as the base Component, so the method is found by reflection. The
        // empty type list picks the overload without parameters, since a trigger may also have one
        // that takes a value.
        trigger.GetType().GetMethod("RaiseEvent", Type.EmptyTypes)!.Invoke(trigger, null);

        Assert.Single(_raised);
    }

    // A press and release on a box in front of the camera, routed by the engine's dispatcher; the
    // condition stands for the tap-or-drag flag that the scene's drag input keeps.
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Click_ThroughDispatcherOnCollider_RaisesWhenReleasedOverItAndTheConditionHolds(bool tap, bool releaseOverBox, int expected)
    {
        // The middle of a 1280 by 720 picture, in line with the camera's aspect, so the pointer
        // meets the box placed straight ahead at depth 5.
        var centre = new Vector2(640, 360);
        _t.Host.CreateObject("Camera").AddComponent<VideoLibrary.Engine.Rendering.Camera>().Aspect = 1280f / 720f;
        _t.Host.CreateObject("EventSystem").AddComponent<InputDispatcher>();
        var tapFlag = _t.Asset<BoolVariable>("UnderDragThreshold", ("InitialValue", tap));
        var trigger = ClickableTrigger("string", ("m_RunOnClick", true), ("m_ClickConditions", new[] { tapFlag }));
        trigger.Transform.LocalPosition = new Vector3(0, 0, 5);
        trigger.SceneObject.AddComponent<VideoLibrary.Engine.Physics.BoxCollider>();
        var input = InputState.Of(_t.Host);

        // Press and release fall in separate frames, so the dispatcher handles them one after the
        // other. Releasing at (10, 10) is off the box and must not count as a click on it.
        input.PressPointer(centre);
        _t.Step();
        input.ReleasePointer(releaseOverBox ? centre : new Vector2(10, 10));
        _t.Step();

        Assert.Equal(expected, _raised.Count);
    }

    /// <summary>A trigger of <paramref name="kind"/> with one entry on a channel that records into <see cref="_raised"/>.</summary>
    private Component ClickableTrigger(string kind, params (string Field, object? Value)[] fields)
    {
        // Created inactive so that the fields below are set before the first activation; a start
        // raise would otherwise run with unset flags.
        Component trigger = kind switch
        {
            "float" => _t.Component<GameEventTriggerFloat>("Trigger", tr => tr.Events = [new() { Event = FloatChannel("Channel"), Value = 1f }], active: false),
            "string" => _t.Component<GameEventTriggerString>("Trigger", tr => tr.Events = [new() { Event = StringChannel("Channel"), Content = _t.Asset<StringVariable>("Tag", ("InitialValue", "T")) }], active: false),
            "transform" => _t.Component<GameEventTriggerTransform>("Trigger", tr => tr.Events = [new() { Event = TransformChannel("Channel"), Content = tr.Transform }], active: false),
            "quaternion" => _t.Component<GameEventTriggerQuaternion>("Trigger", tr => tr.Events = [new() { Event = QuaternionChannel("Channel") }], active: false),
            "vector" => _t.Component<GameEventTriggerVector3>("Trigger", tr => tr.Events = [new() { Event = VectorChannel("Channel") }], active: false),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        foreach (var (field, value) in fields)
        {
            // Only the string and transform kinds take the condition list here. The "or" belongs
            // to the pattern, so the field name check covers all three kinds named.
            if (field == "m_ClickConditions" && kind is "quaternion" or "vector" or "float") continue;
            Authoring.Set(trigger, field, value);
        }

        trigger.SceneObject.SetActive(true);
        return trigger;
    }

    /// <summary>
    /// Calls the handler directly, without camera, collider or dispatcher. The cast fails if a
    /// trigger does not handle clicks.
    /// </summary>
    private static void Click(object trigger) => ((IPointerClickHandler)trigger).OnPointerClick(new PointerEventData());

    /// <summary>
    /// The value is recorded before the follow-up action runs, so _raised keeps the delivery order
    /// even when that action changes variables. Invariant formatting keeps 2.5 from turning into
    /// "2,5" under other cultures.
    /// </summary>
    private GameEventFloat FloatChannel(string name, Action<float>? then = null)
    {
        var channel = _t.Asset<GameEventFloat>(name);
        _t.Component<GameEventListenerFloat>($"{name}Listener", l =>
        {
            l.Event = channel;
            l.Response.AddListener(v =>
            {
                _raised.Add($"{name}:{v.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
                then?.Invoke(v);
            });
        });
        return channel;
    }

    private GameEventString StringChannel(string name)
    {
        var channel = _t.Asset<GameEventString>(name);
        _t.Component<GameEventListenerString>($"{name}Listener", l => { l.Event = channel; l.Response.AddListener(v => _raised.Add($"{name}:{v}")); });
        return channel;
    }

    private GameEventTransform TransformChannel(string name)
    {
        var channel = _t.Asset<GameEventTransform>(name);
        _t.Component<GameEventListenerTransform>($"{name}Listener", l => { l.Event = channel; l.Response.AddListener(v => _raised.Add($"{name}:{v.GetPath()}")); });
        return channel;
    }

    private GameEventQuaternion QuaternionChannel(string name)
    {
        var channel = _t.Asset<GameEventQuaternion>(name);
        _t.Component<GameEventListenerQuaternion>($"{name}Listener", l => { l.Event = channel; l.Response.AddListener(v => _raised.Add($"{name}:{v}")); });
        return channel;
    }

    private GameEventVector3 VectorChannel(string name)
    {
        var channel = _t.Asset<GameEventVector3>(name);
        _t.Component<GameEventListenerVector3>($"{name}Listener", l => { l.Event = channel; l.Response.AddListener(v => _raised.Add($"{name}:{v}")); });
        return channel;
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions a value near 1 means nearly equal rotations.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a hash of
        /// their components could not ensure. A constant does.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
