/*
 * Checks the sequence in which the host calls components, stage systems, queued work and routines.
 * Recorders write names such as "A.Update" into one shared list, and a test compares that whole
 * list, so an extra, missing or moved call fails it. A recorder adds its entry first and then runs
 * the callback it was given, which is how a test acts from inside a particular call. MarkedStep
 * heads a frame with "-- frame N". Tests not concerned with start-up take plain steps and clear
 * the list first, so their expected frames begin at a later number.
 */
using System.Collections;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Scene;

/// <summary>The order of host calls within a frame and across frames, read from one shared call log.</summary>
public sealed class LifecycleOrderTests : IDisposable
{
    /// <summary>
    /// The first test expects one FixedUpdate and one [Physics] in both of its frames, so changing
    /// this step relative to the frame time can change that list.
    /// </summary>
    private readonly TestHost _t = new(fixedDeltaTime: 0.1f);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void RunFrame_OneComponent_CallsEveryStageInFrameOrder()
    {
        var host = _t.Host;
        // The loop registers one system per enum value, so a stage added to HostStage also adds an
        // entry to the expected frames below.
        foreach (var stage in Enum.GetValues<HostStage>()) host.AddSystem(stage, () => _t.Calls.Add($"[{stage}]"));
        var a = _t.RecordNew("A", (r, call) =>
        {
            // The routine begins during frame 1's start handling: its first entry is expected
            // after "A.Start" and before "[Input]".
            if (call == "Start") r.StartRoutine(Probe(r));
        });
        // FixedUpdate reaches the log only with this on; the other tests leave it off and have no
        // such entries.
        a.RecordPhysics = true;
        // The post and the focus change are both made before frame 1 and only take effect inside
        // it, in the order queue, focus, Start. A component that is awake but not yet started
        // therefore already hears about focus.
        host.MainThread.Post(() => _t.Calls.Add("queue"));
        host.SetFocus(false);

        _t.MarkedStep();
        _t.MarkedStep();

        Assert.Equal(
            [
                "A.Awake", "A.OnEnable",
                "-- frame 1",
                "queue", "A.Focus(False)", "A.Start", "A.routine first step",
                "[Input]", "A.FixedUpdate", "[Physics]", "A.Update", "[Animation]", "A.LateUpdate", "[AfterLateUpdate]", "[Draw]",
                "A.routine end of frame",
                "-- frame 2",
                "[Input]", "A.FixedUpdate", "[Physics]", "A.Update", "A.routine next frame", "[Animation]", "A.LateUpdate", "[AfterLateUpdate]", "[Draw]",
            ],
            _t.Calls);

        IEnumerator Probe(Recorder r)
        {
            r.Calls.Add("A.routine first step");
            // Resumes in the same frame, after the "[Draw]" system has run.
            yield return WaitForEndOfFrame.Instance;
            r.Calls.Add("A.routine end of frame");
            // Yielded at the very end of frame 1, so it resumes in frame 2, between "A.Update" and
            // "[Animation]".
            yield return null;
            r.Calls.Add("A.routine next frame");
        }
    }

    [Fact]
    public void RunFrame_ObjectCreatedInUpdate_AwakesAtOnceAndStartsNextFrame()
    {
        _t.RecordNew("A", (r, call) =>
        {
            // Awake and OnEnable run nested inside A's Update, but frame 1's start pass is already
            // over. C gets neither Update nor LateUpdate until "C.Start" has run at the head of
            // frame 2. The frame check keeps A from creating another C in frame 2.
            if (call == "Update" && _t.Frame == 1) _t.RecordNew("C");
        });

        _t.MarkedStep();
        _t.MarkedStep();

        Assert.Equal(
            [
                "A.Awake", "A.OnEnable",
                "-- frame 1", "A.Start", "A.Update", "C.Awake", "C.OnEnable", "A.LateUpdate",
                "-- frame 2", "C.Start", "A.Update", "C.Update", "A.LateUpdate", "C.LateUpdate",
            ],
            _t.Calls);
    }

    [Fact]
    public void RunFrame_ObjectCreatedByQueuedWork_StartsInThatFramesStartPass()
    {
        // Queued work runs before the start pass, so an answer that builds objects sees them tick at once.
        _t.Host.MainThread.Post(() => _t.RecordNew("Answer"));

        _t.MarkedStep();

        Assert.Equal(["-- frame 1", "Answer.Awake", "Answer.OnEnable", "Answer.Start", "Answer.Update", "Answer.LateUpdate"], _t.Calls);
    }

    [Fact]
    public void RunFrame_ComponentAddedInStart_StartsOnTheNextFrame()
    {
        _t.RecordNew("A", (r, call) =>
        {
            // D joins the object while the start pass is running. That pass does not pick it up,
            // so D is awake in frame 1 but receives no ticks until its own Start in frame 2.
            if (call == "Start") _t.Record(r.SceneObject, "D");
        });

        _t.MarkedStep();
        _t.MarkedStep();

        Assert.Equal(
            [
                "A.Awake", "A.OnEnable",
                "-- frame 1", "A.Start", "D.Awake", "D.OnEnable", "A.Update", "A.LateUpdate",
                "-- frame 2", "D.Start", "A.Update", "D.Update", "A.LateUpdate", "D.LateUpdate",
            ],
            _t.Calls);
    }

    [Fact]
    public void SetActive_InactiveObjectActivatedInUpdate_AwakesInsideTheCallAndStartsNextFrame()
    {
        // E is created before A but stays silent while inactive, without even an Awake. Once
        // activated, it ticks ahead of A in frame 3, because its place follows creation and not
        // activation.
        var e = _t.Host.CreateInactiveObject("E");
        _t.Record(e, "E");
        _t.RecordNew("A", (r, call) =>
        {
            if (call == "Update" && _t.Frame == 2) e.SetActive(true);
        });

        _t.MarkedStep();
        _t.MarkedStep();
        _t.MarkedStep();

        Assert.Equal(
            [
                "A.Awake", "A.OnEnable",
                "-- frame 1", "A.Start", "A.Update", "A.LateUpdate",
                "-- frame 2", "A.Update", "E.Awake", "E.OnEnable", "A.LateUpdate",
                "-- frame 3", "E.Start", "E.Update", "A.Update", "E.LateUpdate", "A.LateUpdate",
            ],
            _t.Calls);
    }

    [Fact]
    public void SetActive_DeactivatedInUpdateThenReactivated_DisablesAtOnceAndNeverStartsAgain()
    {
        var f = _t.RecordNew("F");
        _t.RecordNew("A", (r, call) =>
        {
            if (call == "Update" && _t.Frame == 2) f.SceneObject.SetActive(false);
            // Switching the object back on gives OnEnable only: Awake and Start have already run
            // once and are not repeated.
            if (call == "Update" && _t.Frame == 3) f.SceneObject.SetActive(true);
        });
        // This unmarked step gets Awake, OnEnable and Start out of the way, so the expected list
        // begins at frame 2.
        _t.Step();
        _t.Calls.Clear();

        _t.MarkedStep();
        _t.MarkedStep();

        // F comes before A in the tick loops: in frame 3 it was still inactive when the frame ticks reached
        // it, and active again by the late ticks.
        Assert.Equal(
            [
                "-- frame 2", "F.Update", "A.Update", "F.OnDisable", "A.LateUpdate",
                "-- frame 3", "A.Update", "F.OnEnable", "F.LateUpdate", "A.LateUpdate",
            ],
            _t.Calls);
    }

    [Fact]
    public void Destroy_ParentWithChildInUpdate_TicksToTheEndOfTheFrameThenDisablesAndDestroysBoth()
    {
        var host = _t.Host;
        // The draw entry shows that destruction waits until after drawing, not merely until after
        // the late ticks.
        host.AddSystem(HostStage.Draw, () => _t.Calls.Add("[Draw]"));
        var p = _t.RecordNew("P");
        _t.Record(host.CreateObject("Q", p.Transform), "Q");
        _t.RecordNew("A", (r, call) =>
        {
            // Destroy only schedules here: P and its child Q still get LateUpdate in frame 2. At
            // the frame's end the disable calls go parent first and the destroy calls child first,
            // so Q is destroyed while P still awaits its own OnDestroy.
            if (call == "Update" && _t.Frame == 2) host.Destroy(p.SceneObject);
        });
        _t.Step();
        _t.Calls.Clear();

        _t.MarkedStep();
        _t.MarkedStep();

        Assert.Equal(
            [
                "-- frame 2", "P.Update", "Q.Update", "A.Update", "P.LateUpdate", "Q.LateUpdate", "A.LateUpdate", "[Draw]",
                "P.OnDisable", "Q.OnDisable", "Q.OnDestroy", "P.OnDestroy",
                "-- frame 3", "A.Update", "A.LateUpdate", "[Draw]",
            ],
            _t.Calls);
        Assert.True(p.SceneObject.IsDestroyed);
        Assert.Null(host.FindObject("P"));
    }

    [Fact]
    public void Destroy_ObjectCreatedInTheSameFrame_IsDestroyedWithoutEverStarting()
    {
        // Shared between two calls of one frame: Update fills it, and LateUpdate, which comes
        // later in frame 1, reads it.
        SceneObject? g = null;
        _t.RecordNew("A", (r, call) =>
        {
            if (call == "Update" && _t.Frame == 1) g = _t.RecordNew("G").SceneObject;
            // G is awake and enabled but has not started, so it leaves with OnDisable and
            // OnDestroy and no Start in between.
            if (call == "LateUpdate" && _t.Frame == 1) _t.Host.Destroy(g!);
        });

        _t.MarkedStep();
        _t.MarkedStep();

        Assert.Equal(
            [
                "A.Awake", "A.OnEnable",
                "-- frame 1", "A.Start", "A.Update", "G.Awake", "G.OnEnable", "A.LateUpdate", "G.OnDisable", "G.OnDestroy",
                "-- frame 2", "A.Update", "A.LateUpdate",
            ],
            _t.Calls);
    }

    [Fact]
    public void DestroyNow_Component_DisablesAndDestroysInsideTheCall()
    {
        var a = _t.RecordNew("A");
        _t.Step();
        _t.Calls.Clear();

        _t.Host.DestroyNow(a);
        // The marker separates calls made inside DestroyNow from later ones. The step after it
        // must add nothing.
        _t.Calls.Add("returned");
        _t.Step();

        Assert.Equal(["A.OnDisable", "A.OnDestroy", "returned"], _t.Calls);
        // Only the component is gone; its object can still be asked for components.
        Assert.Null(a.SceneObject.GetComponent<Recorder>());
    }

    [Fact]
    public void SetFocus_ChangesBeforeAFrame_ReachActiveEnabledComponentsInOrderOnTheNextFrame()
    {
        var host = _t.Host;
        _t.RecordNew("A");
        _t.RecordNew("Disabled").Enabled = false;
        var inactive = host.CreateInactiveObject("Inactive");
        _t.Record(inactive, "Inactive");
        _t.Step();
        _t.Calls.Clear();

        host.SetFocus(false);
        // Repeating the current state is not a change, so these four calls yield three
        // notifications: False, True, False.
        host.SetFocus(false);
        host.SetFocus(true);
        host.SetFocus(false);
        Assert.Empty(_t.Calls);
        // HasFocus reports what the frames have seen so far, so it stays true until the next step
        // delivers the changes.
        Assert.True(host.HasFocus);
        _t.MarkedStep();

        Assert.Equal(["-- frame 2", "A.Focus(False)", "A.Focus(True)", "A.Focus(False)", "A.Update", "A.LateUpdate"], _t.Calls);
        Assert.False(host.HasFocus);
    }

    [Fact]
    public void SetActive_AwakeDeactivatesItsOwnObject_LaterComponentsGetNoCalls()
    {
        var obj = _t.Host.CreateInactiveObject("O");
        _t.Record(obj, "First", (r, call) =>
        {
            // Deactivating from Awake stops the activation midway: First gets no OnEnable, and
            // Second, next on the same object, does not even get Awake.
            if (call == "Awake") r.SceneObject.SetActive(false);
        });
        _t.Record(obj, "Second");

        obj.SetActive(true);

        Assert.Equal(["First.Awake"], _t.Calls);
        Assert.False(obj.ActiveInHierarchy);
    }

    [Fact]
    public void Enabled_DisabledBeforeFirstFrame_StartsOnlyOnTheFrameAfterItIsEnabled()
    {
        var a = _t.RecordNew("A");
        // A has already had Awake and OnEnable by now, but its Start is still pending and stays so
        // while it is disabled.
        a.Enabled = false;
        _t.Step();
        _t.Steps(2);
        a.Enabled = true;
        // Clearing after the re-enable drops that OnEnable entry. Three frames have passed, so the
        // marked one is number 4.
        _t.Calls.Clear();

        _t.MarkedStep();

        Assert.Equal(["-- frame 4", "A.Start", "A.Update", "A.LateUpdate"], _t.Calls);
    }
}
