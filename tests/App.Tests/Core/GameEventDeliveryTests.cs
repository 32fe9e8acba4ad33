/*
 * Checks how typed event channels deliver a raise to their listeners. Listen creates an int
 * listener whose response writes its label to _calls and then runs an optional action, so a test
 * can change registrations or raise again in the middle of a delivery. Listeners register when
 * they become active and unregister when they stop being so, and a raise visits them from newest
 * to oldest. Expected sequences therefore read in reverse order of creation, and a "|" entry
 * separates one raise from the next.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Core;

public sealed class GameEventDeliveryTests : IDisposable
{
    private readonly CoreTestHost _t = new();
    private readonly GameEventInt _channel;
    private readonly List<string> _calls = new();

    public GameEventDeliveryTests() => _channel = _t.Asset<GameEventInt>("Channel");

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Raise_TwoListeners_NewestRunsFirstWithPayload()
    {
        var payloads = new List<(string, int)>();
        Listen("A", (_, v) => payloads.Add(("A", v)));
        Listen("B", (_, v) => payloads.Add(("B", v)));

        _channel.Raise(42);

        Assert.Equal([("B", 42), ("A", 42)], payloads);
    }

    /// <summary>
    /// Register is repeated both from outside and from within A's own response, while the channel
    /// is delivering. Neither may add a second entry or move the existing one.
    /// </summary>
    [Fact]
    public void Register_AgainWhileRegistered_RunsOncePerRaise()
    {
        var a = Listen("A", (self, _) => self.Register());
        Listen("B");
        a.Register();

        _channel.Raise(1);
        _channel.Raise(2);

        // Registered once, A stays the oldest: a second entry would have put it first or run it twice.
        Assert.Equal(["B", "A", "B", "A"], _calls);
    }

    /// <summary>
    /// The stranger is registered, but on another channel. Removing it from this one must not take
    /// out A by mistake.
    /// </summary>
    [Fact]
    public void UnregisterListener_NotRegistered_ChangesNothing()
    {
        Listen("A");
        var stranger = Listen("Stranger", channel: _t.Asset<GameEventInt>("Other"));

        _channel.UnregisterListener(stranger);
        _channel.Raise(1);

        Assert.Equal(["A"], _calls);
    }

    /// <summary>
    /// Reactivation registers A anew at the end of the list. A therefore moves from oldest, visited
    /// last, to newest, visited first, ahead of C and B.
    /// </summary>
    [Fact]
    public void Listener_DeactivatedThenReactivated_ReceivesNothingThenRunsFirst()
    {
        var a = Listen("A");
        Listen("B");
        Listen("C");

        a.SceneObject.SetActive(false);
        _channel.Raise(1);
        a.SceneObject.SetActive(true);
        _channel.Raise(2);

        Assert.Equal(["C", "B", "A", "C", "B"], _calls);
    }

    /// <summary>
    /// The strings are both the case labels of the switch below and the names shown for each test
    /// case.
    /// </summary>
    public static TheoryData<string> WaysToLeave => new() { "SetActive(false)", "Enabled = false", "parent inactive", "DestroyNow", "Destroy" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void Listener_LeavesActiveLife_ReceivesNothing(string way)
    {
        // Only A is placed under the parent, so deactivating the parent silences A and leaves B as
        // proof that the channel still delivers.
        var parent = _t.Host.CreateObject("Parent");
        var a = Listen("A", parent: parent.Transform);
        Listen("B");

        switch (way)
        {
            case "SetActive(false)": a.SceneObject.SetActive(false); break;
            case "Enabled = false": a.Enabled = false; break;
            case "parent inactive": parent.SetActive(false); break;
            case "DestroyNow": _t.Host.DestroyNow(a.SceneObject); break;
            // Destroy is deferred, so a step has to pass before the raise; DestroyNow needs none.
            case "Destroy": _t.Host.Destroy(a.SceneObject); _t.Step(); break;
        }

        _channel.Raise(1);

        Assert.Equal(["B"], _calls);
    }

    /// <summary>
    /// Both listeners share one channel. The plain one was created last, so its entry comes first
    /// in the expected list.
    /// </summary>
    [Theory]
    [InlineData(true, "Multi.True(True)", "Plain(True)")]
    [InlineData(false, "Multi.False(False)", "Plain(False)")]
    public void Raise_BoolChannel_MultiBoolRunsOneSideAndPlainRunsWithPayload(bool payload, string multi, string plain)
    {
        var channel = _t.Asset<GameEventBool>("Flag");
        _t.Component<GameEventListenerMultiBool>("Multi", l =>
        {
            l.Event = channel;
            l.TrueResponse.AddListener(v => _calls.Add($"Multi.True({v})"));
            l.FalseResponse.AddListener(v => _calls.Add($"Multi.False({v})"));
        });
        _t.Component<GameEventListenerBool>("Plain", l =>
        {
            l.Event = channel;
            l.Response.AddListener(v => _calls.Add($"Plain({v})"));
        });

        channel.Raise(payload);

        Assert.Equal([plain, multi], _calls);
    }

    /// <summary>
    /// The target is written after the last response, not between responses: both listeners still
    /// read A, whichever runs first. Null and the empty string are stored like other payloads
    /// rather than ignored.
    /// </summary>
    [Theory]
    [InlineData("B")]
    [InlineData("")]
    [InlineData(null)]
    public void Raise_StringWithTargetVariable_ResponsesSeeOldValueThenVariableHoldsPayload(string? payload)
    {
        var target = _t.Asset<StringVariable>("View", ("InitialValue", "A"));
        var channel = _t.Asset<GameEventString>("ViewChannel", ("m_TargetVariable", target));
        var seen = new List<string?>();
        for (int i = 0; i < 2; i++)
        {
            _t.Component<GameEventListenerString>($"L{i}", l =>
            {
                l.Event = channel;
                l.Response.AddListener(_ => seen.Add(target.RuntimeValue));
            });
        }

        channel.Raise(payload);

        Assert.Equal(["A", "A"], seen);
        Assert.Equal(payload, target.RuntimeValue);
    }

    /// <summary>
    /// The write to the target does not depend on having listeners, and a channel without a target
    /// leaves the variable untouched.
    /// </summary>
    [Fact]
    public void Raise_StringWithoutListenersOrTarget_OnlyTargetIsWrittenAndNothingFails()
    {
        var target = _t.Asset<StringVariable>("View", ("InitialValue", "A"));
        var withTarget = _t.Asset<GameEventString>("WithTarget", ("m_TargetVariable", target));
        var withoutTarget = _t.Asset<GameEventString>("WithoutTarget");

        withoutTarget.Raise("ignored");
        Assert.Equal("A", target.RuntimeValue);
        withTarget.Raise("B");
        Assert.Equal("B", target.RuntimeValue);
    }

    /// <summary>
    /// B shortens the list while it is being visited. A, still waiting below it, must be neither
    /// skipped nor run twice, and from the second raise on B is gone.
    /// </summary>
    [Fact]
    public void Raise_ResponseDeactivatesOwnObject_EveryOtherListenerRunsOnce()
    {
        Listen("A");
        Listen("B", (self, _) => self.SceneObject.SetActive(false));
        Listen("C");

        _channel.Raise(1);
        _calls.Add("|");
        _channel.Raise(2);

        Assert.Equal(["C", "B", "A", "|", "C", "A"], _calls);
    }

    /// <summary>
    /// Late registers as the newest listener during the first raise, so it is left out of that
    /// delivery and then comes first in the second.
    /// </summary>
    [Fact]
    public void Raise_ResponseActivatesListener_NewListenerWaitsForNextRaise()
    {
        var late = Listen("Late", active: false);
        Listen("A", (_, _) => late.SceneObject.SetActive(true));
        Listen("B");

        _channel.Raise(1);
        _calls.Add("|");
        _channel.Raise(2);

        Assert.Equal(["B", "A", "|", "Late", "B", "A"], _calls);
    }

    // Listeners A..E are registered in that order, so a raise visits E first. The row's visitor
    // deactivates the victims when it runs; a victim not yet visited receives nothing this time.
    [Theory]
    [InlineData("E", "B", "E D C A", "E D C A")]
    [InlineData("E", "A B C", "E D", "E D")]
    [InlineData("E", "A B C D", "E", "E")]
    [InlineData("C", "D E", "E D C B A", "C B A")]
    [InlineData("C", "A E", "E D C B", "D C B")]
    [InlineData("A", "A B C D E", "E D C B A", "")]
    public void Raise_ResponseDeactivatesOtherListeners_NoneRunsTwiceAndRaiseCompletes(string visitor, string victims, string firstRaise, string secondRaise)
    {
        // The responses look up victims here when they run, so the dictionary has to be complete
        // before the first raise.
        var listeners = new Dictionary<string, GameEventListenerInt>();
        bool done = false;
        foreach (var label in new[] { "A", "B", "C", "D", "E" })
        {
            listeners[label] = Listen(label, (_, _) =>
            {
                // The removal happens once, in the first raise; the second raise then shows only
                // which registrations are left.
                if (label != visitor || done) return;
                done = true;
                foreach (var v in victims.Split(' ')) listeners[v].SceneObject.SetActive(false);
            });
        }

        _channel.Raise(1);
        var first = string.Join(' ', _calls);
        _calls.Clear();
        _channel.Raise(2);

        Assert.Equal(firstRaise, first);
        Assert.Equal(secondRaise, string.Join(' ', _calls));
    }

    [Fact]
    public void Raise_ResponseRaisesSameChannel_NestedDeliveryCompletesBeforeOuterGoesOn()
    {
        var delivered = new List<string>();
        Listen("A", (_, v) => delivered.Add($"A{v}"));
        Listen("B", (_, v) =>
        {
            delivered.Add($"B{v}");
            // The check on the payload ends the recursion: the nested raise carries 2 and starts
            // no further one. A gets 2 before 1 because the inner delivery finishes while the
            // outer one is still at B.
            if (v == 1) _channel.Raise(2);
        });

        _channel.Raise(1);

        Assert.Equal(["B1", "B2", "A2", "A1"], delivered);
    }

    /// <summary>
    /// C raises 2 from inside raise 1. In the nested delivery C and B run, and B removes A before
    /// its turn. The outer delivery then continues with B and finds A gone, so the calls are C C B
    /// B. The later raise checks that the removal left the remaining order intact.
    /// </summary>
    [Fact]
    public void Raise_NestedRaiseRemovesUnvisitedListener_OuterSkipsItAndLaterRaisesStayInOrder()
    {
        var a = Listen("A");
        Listen("B", (_, v) =>
        {
            if (v == 2) a.SceneObject.SetActive(false);
        });
        Listen("C", (_, v) =>
        {
            if (v == 1) _channel.Raise(2);
        });

        _channel.Raise(1);
        _calls.Add("|");
        _channel.Raise(3);

        Assert.Equal(["C", "C", "B", "B", "|", "C", "B"], _calls);
    }

    /// <summary>
    /// Creation, reactivation and the direct call each attempt to register without a channel, yet
    /// only one error is logged. Its text has to name the listener type and the object so that the
    /// faulty one can be found.
    /// </summary>
    [Fact]
    public void Register_EventMissing_RegistersNothingAndLogsOnce()
    {
        var orphan = _t.Component<GameEventListenerInt>("Orphan");
        orphan.SceneObject.SetActive(false);
        orphan.SceneObject.SetActive(true);
        orphan.Register();
        orphan.SceneObject.SetActive(false);

        var errors = _t.LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("GameEventListenerInt", error, StringComparison.Ordinal);
        Assert.Contains("Orphan", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The copy is taken while A is registered on the source, so an inherited listener list would
    /// make A run on the copy's raise.
    /// </summary>
    [Fact]
    public void CreateCopy_Channel_CopyHasItsOwnListeners()
    {
        Listen("A");
        var copy = _channel.CreateCopy<GameEventInt>();
        Listen("B", channel: copy);

        copy.Raise(1);
        _calls.Add("|");
        _channel.Raise(2);

        Assert.Equal(["B", "|", "A"], _calls);
    }

    [Fact]
    public void Raise_SteadyAndWithSelfRemoval_AllocatesNothing()
    {
        int sum = 0;
        // Recording is off because a growing _calls list would itself allocate and spoil the
        // measurement.
        for (int i = 0; i < 8; i++) Listen($"L{i}", (_, v) => sum += v, record: false);
        var leaving = Listen("Leaving", (self, _) => self.Enabled = false, record: false);
        _channel.Raise(1); // warm up the delegates and the removal path
        leaving.Enabled = true;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _channel.Raise(1);
            // Registers the listener again after it removed itself, so each measured raise covers
            // a removal during delivery as well as a new registration.
            leaving.Enabled = true;
        }

        // Read before the assertions, which may allocate. The sum is 8 listeners times 101 raises:
        // the warm-up and the 100 measured ones.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(8 * 101, sum);
    }

    /// <summary>An int listener on <paramref name="channel"/> (the test's channel by default) that records its label, then runs <paramref name="response"/>.</summary>
    private GameEventListenerInt Listen(
        string label,
        Action<GameEventListenerInt, int>? response = null,
        bool active = true,
        Transform? parent = null,
        GameEventInt? channel = null,
        bool record = true)
    {
        // The response captures this variable, not its value. It is filled only when the component
        // has been created, so the channel must not be raised during creation.
        GameEventListenerInt? self = null;
        self = _t.Component<GameEventListenerInt>(label, l =>
        {
            l.Event = channel ?? _channel;
            l.Response.AddListener(v =>
            {
                if (record) _calls.Add(label);
                response?.Invoke(self!, v);
            });
        }, active, parent);
        return self;
    }
}
