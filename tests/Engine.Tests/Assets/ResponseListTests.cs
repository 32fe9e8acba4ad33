/*
 * Checks response lists, which bind a target's methods and property setters by name and run them
 * on Invoke. The first tests use Target, which records each call as text, to check order, argument
 * modes and the refusal of calls that do not fit. The allocation tests fill a list with calls to a
 * Sink and pass it to Measure, which warms it up and then counts the bytes allocated by thousands
 * of invokes.
 */
using System.Numerics;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Assets;

/// <summary>Response lists: calls resolved once when added, run in order, and invoking allocates nothing.</summary>
public sealed class ResponseListTests
{
    [Fact]
    public void Invoke_MixedCalls_RunsAuthoredCallsInOrderThenListeners()
    {
        var target = new Target();
        var list = new ResponseList<int>();
        list.AddCall(target, nameof(Target.Take), ArgumentMode.Payload);
        list.AddCall(target, nameof(Target.Take), ArgumentMode.Constant, 42);
        list.AddCall(target, nameof(Target.Poke), ArgumentMode.None);
        list.AddCall(target, nameof(Target.Level), ArgumentMode.Constant, 0.5f);
        // Label is a property, so its name resolves to the setter and the constant becomes the
        // assigned value.
        list.AddCall(target, nameof(Target.Label), ArgumentMode.Constant, "from a setter");
        list.AddListener(v => target.Seen.Add($"listener {v}"));

        list.Invoke(7);

        Assert.Equal(["Take 7", "Take 42", "Poke", "Level 0.5", "Label from a setter", "listener 7"], target.Seen);
    }

    [Fact]
    public void RemoveListener_AddedDelegate_NoLongerRuns()
    {
        int calls = 0;
        var list = new ResponseList();
        // Held in a variable so that the same delegate is passed to add and remove.
        Action listener = () => calls++;
        list.AddListener(listener);
        list.Invoke();

        list.RemoveListener(listener);
        list.Invoke();

        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Each row is tried on a list with an int payload. The first column only describes the case;
    /// the others are the arguments to AddCall.
    /// </summary>
    public static TheoryData<string, string, ArgumentMode, object?> BadCalls => new()
    {
        { "no such method", "Missing", ArgumentMode.None, null },
        { "payload of another type", nameof(Target.Label), ArgumentMode.Payload, null },
        { "payload boxed into object", nameof(Target.TakeObject), ArgumentMode.Payload, null },
        { "constant of another type", nameof(Target.Take), ArgumentMode.Constant, "42" },
        { "null constant for a value type", nameof(Target.Take), ArgumentMode.Constant, null },
        { "no argument for a method that needs one", nameof(Target.Take), ArgumentMode.None, null },
        { "two parameters", nameof(Target.TakeTwo), ArgumentMode.Payload, null },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void AddCall_CallThatDoesNotFit_ThrowsNamingTheMethod(string name, string method, ArgumentMode mode, object? constant)
    {
        _ = name;
        var list = new ResponseList<int>();

        var error = Assert.Throws<ArgumentException>(() => list.AddCall(new Target(), method, mode, constant));

        Assert.Contains(method, error.Message, StringComparison.Ordinal);
        // A refused call must leave nothing behind in the list.
        Assert.Empty(list.Calls);
    }

    [Fact]
    public void AddCall_PayloadOnAListWithoutOne_Throws()
    {
        var list = new ResponseList();

        Assert.Throws<ArgumentException>(() => list.AddCall(new Target(), nameof(Target.Poke), ArgumentMode.Payload));
    }

    /// <summary>
    /// A string fits an object parameter without conversion, so it is accepted, whereas the int
    /// payload for the same method is refused in BadCalls because it would need boxing.
    /// </summary>
    [Fact]
    public void AddCall_ReferencePayloadIntoABaseParameter_IsAccepted()
    {
        var target = new Target();
        var list = new ResponseList<string>();

        list.AddCall(target, nameof(Target.TakeObject), ArgumentMode.Payload);
        list.Invoke("text");

        Assert.Equal(["TakeObject text"], target.Seen);
    }

    /// <summary>
    /// Caption exists twice on the target: a string on the derived class hides an int on the base.
    /// The name must resolve to the derived one, and the base value must stay at 0.
    /// </summary>
    [Fact]
    public void AddCall_PropertyRedeclaredWithNew_SetsTheMostDerivedOne()
    {
        var target = new DerivedTarget();
        var list = new ResponseList();

        list.AddCall(target, nameof(DerivedTarget.Caption), ArgumentMode.Constant, "shown");
        list.Invoke();

        Assert.Equal("shown", target.Caption);
        Assert.Equal(0, ((BaseTarget)target).Caption);
    }

    /// <summary>
    /// The names stand for payload types: value types of several sizes, which would show up if they
    /// were boxed, and reference types. Anything unlisted, here none, measures the list without a
    /// payload.
    /// </summary>
    [Theory]
    [InlineData("bool")]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    [InlineData("Vector3")]
    [InlineData("Quaternion")]
    [InlineData("Transform")]
    [InlineData("none")]
    public void Invoke_WarmList_AllocatesNothing(string payload)
    {
        long allocated = payload switch
        {
            "bool" => MeasureTyped(true),
            "int" => MeasureTyped(3),
            "float" => MeasureTyped(0.5f),
            "string" => MeasureTyped("tag"),
            "Vector3" => MeasureTyped(Vector3.One),
            "Quaternion" => MeasureTyped(Quaternion.Identity),
            "Transform" => MeasureTransform(),
            _ => MeasureUntyped(),
        };

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Mixes all three argument modes and listeners, so one invoke makes 150 calls and 10 listener
    /// calls. An allocation in any of these paths shows in the total.
    /// </summary>
    private static long MeasureTyped<T>(T payload)
    {
        var sink = new Sink<T>();
        var list = new ResponseList<T>();
        for (int i = 0; i < 50; i++)
        {
            list.AddCall(sink, nameof(Sink<T>.Take), ArgumentMode.Payload);
            list.AddCall(sink, nameof(Sink<T>.Take), ArgumentMode.Constant, payload);
            list.AddCall(sink, nameof(Sink<T>.Poke), ArgumentMode.None);
        }

        for (int i = 0; i < 10; i++) list.AddListener(sink.Take);
        // The lambda and its closure are created once here, before measuring starts, so they do
        // not count.
        return Measure(() => list.Invoke(payload), sink);
    }

    private static long MeasureTransform()
    {
        using var t = new TestHost();
        // The host is disposed only after the measurement has returned, so the transform's owner
        // lives throughout.
        return MeasureTyped(t.Host.CreateObject("Payload").Transform);
    }

    private static long MeasureUntyped()
    {
        var sink = new Sink<int>();
        var list = new ResponseList();
        for (int i = 0; i < 100; i++) list.AddCall(sink, nameof(Sink<int>.Poke), ArgumentMode.None);
        // Each constant is boxed while the call is added, outside the measured part; Invoke must
        // pass it on without boxing again.
        for (int i = 0; i < 100; i++) list.AddCall(sink, nameof(Sink<int>.Take), ArgumentMode.Constant, i);
        list.AddListener(sink.Poke);
        return Measure(list.Invoke, sink);
    }

    private static long Measure(Action invoke, ISink sink)
    {
        // Warm first so that first-call work (the JIT, tiering) is not counted. On a busy machine the
        // runtime's move to optimised code can land inside a measured round and charge it a few bytes
        // once, so the least of a few rounds counts: an invoke that allocates does so in every round.
        for (int i = 0; i < 2_000; i++) invoke();
        long least = long.MaxValue;
        // Stops at the first round without allocations, since the least cannot fall further. A
        // single 24-byte object per invoke would add 48,000 bytes to every round.
        for (int round = 0; round < 5 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2_000; i++) invoke();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Guards against a list that allocates nothing because it calls nothing.
        Assert.True(sink.Count > 0);
        return least;
    }

    /// <summary>
    /// Lets Measure read the count without knowing the sink's payload type.
    /// </summary>
    private interface ISink
    {
        int Count { get; }
    }

    private sealed class Sink<T> : ISink
    {
        public int Count { get; private set; }

        public T? Last { get; private set; }

        /// <summary>
        /// Stores the value in a typed property, so receiving it does not box and the sink adds
        /// nothing to the measured bytes.
        /// </summary>
        public void Take(T value)
        {
            Last = value;
            Count++;
        }

        public void Poke() => Count++;
    }

    private sealed class Target
    {
        public List<string> Seen { get; } = new();

        public string Label
        {
            get => "";
            set => Seen.Add($"Label {value}");
        }

        public void Take(int value) => Seen.Add($"Take {value}");

        public void TakeObject(object value) => Seen.Add($"TakeObject {value}");

        public void TakeTwo(int a, int b) => Seen.Add($"TakeTwo {a} {b}");

        public void Poke() => Seen.Add("Poke");

        /// <summary>
        /// Formats with the invariant culture so that 0.5 is written with a point on any machine.
        /// </summary>
        public void Level(float value) => Seen.Add(FormattableString.Invariant($"Level {value}"));
    }

    private class BaseTarget
    {
        public int Caption { get; set; }
    }

    private sealed class DerivedTarget : BaseTarget
    {
        public new string Caption { get; set; } = "";
    }
}
