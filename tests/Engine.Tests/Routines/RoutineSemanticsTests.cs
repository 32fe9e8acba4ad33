/*
 * Tests on which frame, and in which order, routines run, and what ends them. Routines write marks
 * through Mark into one shared list, and each test steps the host and compares that list with the
 * expected sequence, so an extra, missing or misplaced resume fails it. Two systems added in the
 * constructor keep _phase current, which tells a resume in the end-of-frame step from one in the
 * frame tick. Components come from the TestHost's Record helpers, whose callback lets a test start
 * or stop routines inside a component's own calls.
 */
using System.Collections;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Routines;

/// <summary>
/// When routines resume. Frames are 0.1 s of a manual clock; each routine step writes "label@frame",
/// with an "e" suffix when it runs in the end-of-frame step.
/// </summary>
public sealed class RoutineSemanticsTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _marks = new();
    private string _phase = "";

    public RoutineSemanticsTests()
    {
        // Input clears the suffix at the start of a frame and Draw sets it, so only marks made
        // after drawing carry the "e". Marks made before the first step have no suffix either.
        _t.Host.AddSystem(HostStage.Input, () => _phase = "");
        _t.Host.AddSystem(HostStage.Draw, () => _phase = "e");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A timed wait ends on the first frame at or past its due time. From 0.1, waiting 0.25 is due
    /// at 0.35 and so resumes on frame 4, at 0.4. At time scale 0.5 a frame adds 0.05: the start is
    /// at 0.05, 0.3 more is due at 0.35, and that is frame 7.
    /// </summary>
    public static TheoryData<string, string[]> YieldCases => new()
    {
        // Every routine starts inside A's frame tick of frame 1 (scaled time 0.1).
        { "null", ["start@1", "resume@2"] },
        { "WaitForSeconds(0.3)", ["start@1", "resume@4"] },
        { "WaitForSeconds(0.25)", ["start@1", "resume@4"] },
        { "WaitForSeconds(0)", ["start@1", "resume@2"] },
        { "WaitForSeconds(0.3) at time scale 0.5", ["start@1", "resume@7"] },
        { "WaitForSeconds(0) at time scale 0", ["start@1", "resume@2"] },
        { "WaitForSecondsRealtime(0.3) at time scale 0", ["start@1", "resume@4"] },
        { "WaitForEndOfFrame", ["start@1", "resume@1e"] },
        { "WaitForEndOfFrame twice", ["start@1", "resume@1e", "again@2e"] },
        { "WaitUntil(true)", ["start@1", "resume@2"] },
        { "WaitUntil(frame 4)", ["start@1", "resume@4"] },
        { "nested", ["start@1", "inner start@1", "inner resume@2", "resume@2"] },
        { "nested that ends at once", ["start@1", "inner start@1", "resume@1"] },
        { "handle started by the waiter", ["start@1", "other@1", "other@3", "resume@3"] },
        { "handle started before the waiter", ["other@1", "start@1", "other@3", "resume@3"] },
        { "AsyncOperation completed in frame 3", ["start@1", "resume@3"] },
        { "AsyncOperation already done", ["start@1", "resume@2"] },
    };

    [Theory]
    [MemberData(nameof(YieldCases))]
    public void Resume_YieldKind_RunsOnTheExpectedFrame(string yieldKind, string[] expected)
    {
        var operation = new AsyncOperation();
        if (yieldKind == "AsyncOperation already done") operation.Complete();
        // The operation completes in the Input stage of frame 3, ahead of the routines' turn, so
        // the waiter can resume on that same frame.
        _t.Host.AddSystem(HostStage.Input, () =>
        {
            if (_t.Frame == 3) operation.Complete();
        });
        if (yieldKind.EndsWith("time scale 0.5", StringComparison.Ordinal)) _t.Host.Clock.TimeScale = 0.5f;
        // The two suffix tests can't both match: a name ending in "0.5" doesn't end in "time scale
        // 0".
        if (yieldKind.EndsWith("time scale 0", StringComparison.Ordinal)) _t.Host.Clock.TimeScale = 0f;
        _t.RecordNew("A", (r, call) =>
        {
            if (call != "Update" || _t.Frame != 1) return;
            // Here the awaited routine is scheduled ahead of its waiter; in the other handle case
            // the waiter starts first. Both must resume on frame 3, so the result can't depend on
            // starting order.
            if (yieldKind == "handle started before the waiter")
            {
                var other = r.StartRoutine(Other());
                r.StartRoutine(Wait(other));
            }
            else
            {
                r.StartRoutine(Body(r));
            }
        });

        // The latest expected mark is on frame 7, so eight steps leave a frame in which a surplus
        // resume would show.
        _t.Steps(8);

        Assert.Equal(expected, _marks);

        IEnumerator Body(Component owner)
        {
            Mark("start");
            switch (yieldKind)
            {
                case "null":
                    yield return null;
                    break;
                case "WaitForSeconds(0.3)":
                case "WaitForSeconds(0.3) at time scale 0.5":
                    yield return new WaitForSeconds(0.3f);
                    break;
                case "WaitForSeconds(0.25)":
                    yield return new WaitForSeconds(0.25f);
                    break;
                case "WaitForSeconds(0)":
                case "WaitForSeconds(0) at time scale 0":
                    yield return new WaitForSeconds(0f);
                    break;
                case "WaitForSecondsRealtime(0.3) at time scale 0":
                    yield return new WaitForSecondsRealtime(0.3f);
                    break;
                case "WaitForEndOfFrame":
                    yield return WaitForEndOfFrame.Instance;
                    break;
                case "WaitForEndOfFrame twice":
                    yield return WaitForEndOfFrame.Instance;
                    Mark("resume");
                    yield return WaitForEndOfFrame.Instance;
                    Mark("again");
                    // Leaves early because this case has already written its "resume" and must not
                    // write the shared one below.
                    yield break;
                case "WaitUntil(true)":
                    yield return new WaitUntil(() => true);
                    break;
                case "WaitUntil(frame 4)":
                    yield return new WaitUntil(() => _t.Frame >= 4);
                    break;
                case "nested":
                    yield return Inner(endAtOnce: false);
                    break;
                case "nested that ends at once":
                    // A nested routine that finishes in its first step costs no frame, so the
                    // outer one goes on at once, still on frame 1.
                    yield return Inner(endAtOnce: true);
                    break;
                case "handle started by the waiter":
                    // Other runs up to its first yield inside StartRoutine, so its mark lands
                    // before this routine begins to wait.
                    yield return owner.StartRoutine(Other());
                    break;
                case "AsyncOperation completed in frame 3":
                case "AsyncOperation already done":
                    // An operation that is already done still costs one frame, while one completed
                    // in frame 3 resumes its waiter on frame 3.
                    yield return operation;
                    break;
                default:
                    // Exceptions inside a routine are logged rather than passed on to the test, so
                    // a mistyped case name shows up as a missing "resume" mark.
                    throw new ArgumentException(yieldKind);
            }

            Mark("resume");
        }

        IEnumerator Wait(RoutineHandle other)
        {
            Mark("start");
            yield return other;
            Mark("resume");
        }

        IEnumerator Other()
        {
            Mark("other");
            // Started at 0.1, this is due at 0.25, so the second mark comes on frame 3, at 0.3.
            yield return new WaitForSeconds(0.15f);
            Mark("other");
        }

        IEnumerator Inner(bool endAtOnce)
        {
            Mark("inner start");
            if (endAtOnce) yield break;
            yield return null;
            Mark("inner resume");
        }
    }

    [Fact]
    public void StartRoutine_FirstStep_RunsInsideTheStartingCall()
    {
        var a = _t.RecordNew("A");

        var handle = a.StartRoutine(Steps());
        _marks.Add("returned");

        // The first step runs before StartRoutine returns, and on frame 0 because the host hasn't
        // stepped yet.
        Assert.Equal(["start@0", "returned"], _marks);
        Assert.False(handle.IsDone);
        _t.Step();
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Stop_FromOutside_TheRoutineNeverResumes()
    {
        var a = _t.RecordNew("A");
        var handle = a.StartRoutine(Steps());
        _t.Step();

        a.StopRoutine(handle);
        // Stopping null must be harmless, so that callers can pass a handle field that was never
        // assigned.
        a.StopRoutine(null);
        _t.Steps(3);

        Assert.True(handle.IsDone);
        Assert.Equal(["start@0", "resume@1"], _marks);
    }

    [Fact]
    public void Stop_FromInsideItsOwnStep_TheRoutineNeverResumes()
    {
        var a = _t.RecordNew("A");
        RoutineHandle? self = null;
        // The first step runs before this assignment happens. The routine therefore yields once
        // before it uses self, which would still be null otherwise.
        self = a.StartRoutine(StopsItself());
        _t.Steps(3);

        Assert.True(self.IsDone);
        Assert.Equal(["start@0", "stopping@1"], _marks);

        IEnumerator StopsItself()
        {
            Mark("start");
            yield return null;
            Mark("stopping");
            self!.Stop();
            // Stop doesn't cut the running step short: the code goes on to this yield, and only
            // the next resume is dropped.
            yield return null;
            Mark("after stop");
        }
    }

    [Fact]
    public void StopAllRoutines_Component_EndsOnlyThatComponentsRoutines()
    {
        var a = _t.RecordNew("A");
        var b = _t.RecordNew("B");
        var ofA = a.StartRoutine(Forever("a"));
        var ofB = b.StartRoutine(Forever("b"));

        a.StopAllRoutines();
        _t.Step();

        Assert.True(ofA.IsDone);
        Assert.False(ofB.IsDone);
        Assert.Equal(["a@0", "b@0", "b@1"], _marks);
    }

    /// <summary>
    /// The flag says whether the routine survives the change. Only disabling the component keeps it
    /// running; losing the active object, by itself or through its parent, or destroying either
    /// ends it.
    /// </summary>
    public static TheoryData<string, bool> OwnerChanges => new()
    {
        { "object deactivated", false },
        { "parent deactivated", false },
        { "object destroyed", false },
        { "component destroyed", false },
        { "component disabled", true },
    };

    [Theory]
    [MemberData(nameof(OwnerChanges))]
    public void OwnerChange_WhileRunning_EndsRoutinesUnlessOnlyTheComponentIsDisabled(string change, bool keepsRunning)
    {
        var parent = _t.Host.CreateObject("Parent");
        var owner = _t.Record(_t.Host.CreateObject("Owner", parent.Transform), "Owner");
        var handle = owner.StartRoutine(Forever("r"));
        _t.Step();

        switch (change)
        {
            case "object deactivated": owner.SceneObject.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "object destroyed": _t.Host.Destroy(owner.SceneObject); break;
            case "component destroyed": _t.Host.DestroyNow(owner); break;
            case "component disabled": owner.Enabled = false; break;
        }

        // Destroy waits for the end of the frame, so the routine still runs on this frame.
        _t.Step();
        // Counted one frame after the change, so that a last step allowed by a deferred Destroy
        // isn't taken for a surviving routine.
        int stepsAfterChange = _marks.Count;
        _t.Step();

        Assert.Equal(!keepsRunning, handle.IsDone);
        // Forever writes one mark per resume, so a growing list proves that the routine still
        // runs, whatever the handle reports.
        Assert.Equal(keepsRunning, _marks.Count > stepsAfterChange);
    }

    [Fact]
    public void DestroyNow_RoutineStartedInOnDisable_DoesNotOutliveTheComponent()
    {
        RoutineHandle? started = null;
        var owner = _t.RecordNew("Owner", (r, call) =>
        {
            // OnDisable runs as part of the destruction, so this routine starts on a component
            // that is already going away. Its first step still runs, which gives the single "r@0",
            // and then it has to end with its owner.
            if (call == "OnDisable") started = r.StartRoutine(Forever("r"));
        });

        _t.Host.DestroyNow(owner);
        _t.Steps(2);

        Assert.True(started!.IsDone);
        Assert.Equal(["r@0"], _marks);
    }

    [Fact]
    public void StopRoutine_RestartedEveryFrame_TheScheduleDoesNotGrow()
    {
        // The "stop the previous run, start a new one" pattern that handle fields are for.
        RoutineHandle? run = null;
        _t.RecordNew("A", (r, call) =>
        {
            if (call != "Update") return;
            // On the first frame run is still null, which StopRoutine accepts.
            r.StopRoutine(run);
            run = r.StartRoutine(Idle());
        });

        _t.Steps(300);

        Assert.False(run!.IsDone);
        // One routine is live at the end. The upper bound leaves room for a few stopped entries
        // awaiting removal, but would catch the roughly 300 that pile up if they were kept.
        Assert.InRange(_t.Host.Routines.ScheduledCount, 1, 10);
    }

    [Fact]
    public void SetActive_ReactivatedObject_DoesNotResumeRoutinesEndedByDeactivation()
    {
        var owner = _t.RecordNew("Owner");
        var handle = owner.StartRoutine(Forever("r"));

        owner.SceneObject.SetActive(false);
        // Switched back on with no frame in between, so the routine must be ended at deactivation
        // itself and not by a later check of whether the object is active.
        owner.SceneObject.SetActive(true);
        _t.Steps(2);

        Assert.True(handle.IsDone);
        Assert.Equal(["r@0"], _marks);
    }

    [Fact]
    public void StartRoutine_InactiveObject_ReturnsAFinishedHandleAndWarns()
    {
        var obj = _t.Host.CreateInactiveObject("Off");
        var owner = _t.Record(obj, "Off");

        var handle = owner.StartRoutine(Forever("r"));
        _t.Step();

        Assert.True(handle.IsDone);
        // Not even the first step runs on an inactive object. The caller gets a finished handle
        // rather than null, so it can use the result as usual.
        Assert.Empty(_marks);
        Assert.Contains(_t.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Off", StringComparison.Ordinal));
    }

    public static TheoryData<string> FailurePoints => new() { "first step", "later step", "nested routine", "wait condition" };

    /// <summary>
    /// Each failure point throws at a different place: inside StartRoutine, on a later resume, in a
    /// nested routine, or while a wait condition is being polled. None of them may reach the
    /// caller, the other routine or the component's callbacks.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailurePoints))]
    public void Exception_InARoutine_EndsThatRoutineOnlyAndIsLogged(string failurePoint)
    {
        var a = _t.RecordNew("A");
        var healthy = a.StartRoutine(Forever("healthy"));
        var failing = a.StartRoutine(Fails());
        _t.Steps(2);

        Assert.True(failing.IsDone);
        Assert.False(healthy.IsDone);
        Assert.Equal(["healthy@0", "healthy@1", "healthy@2"], _marks);
        Assert.Contains(_t.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
        // The component still receives its full set of calls for both frames, so the failure
        // didn't cut a frame short.
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], _t.Calls);

        IEnumerator Fails()
        {
            // An iterator's body runs only when it is first advanced, so this throws within
            // StartRoutine and not when Fails() is called.
            if (failurePoint == "first step") throw new InvalidOperationException("boom");
            if (failurePoint == "wait condition") yield return new WaitUntil(() => throw new InvalidOperationException("boom"));
            if (failurePoint == "nested routine") yield return Throws();
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void HostRoutine_ObjectsComeAndGo_RunsUntilItEnds()
    {
        var a = _t.RecordNew("A");
        var handle = _t.Host.StartRoutine(Steps());
        _t.Host.Destroy(a.SceneObject);
        _t.Step();

        Assert.True(handle.IsDone);
        // A routine started on the host has no owning component, so destroying objects can't end
        // it; it runs until its own last step.
        Assert.Null(handle.Owner);
        Assert.Equal(["start@0", "resume@1"], _marks);
    }

    /// <summary>
    /// Frame and phase are read at the moment of the call: "resume" in the end-of-frame step of
    /// frame 1 becomes "resume@1e".
    /// </summary>
    private void Mark(string label) => _marks.Add($"{label}@{_t.Frame}{_phase}");

    private IEnumerator Steps()
    {
        Mark("start");
        yield return null;
        Mark("resume");
    }

    private static IEnumerator Idle()
    {
        while (true) yield return null;
    }

    private IEnumerator Forever(string label)
    {
        while (true)
        {
            Mark(label);
            yield return null;
        }
    }
}
