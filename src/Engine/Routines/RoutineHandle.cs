using System.Collections;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Routines;

/// <summary>A running routine; yield it from another routine to wait for it, or stop it.</summary>
public sealed class RoutineHandle
{
    /// <summary>A handle that is already finished, for routines that could not start.</summary>
    public static readonly RoutineHandle Finished = new();

    internal readonly Stack<IEnumerator> Stack = new();

    private RoutineHandle() => IsDone = true;

    internal RoutineHandle(IEnumerator body, Component? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The component that owns the routine, or null for a host routine.</summary>
    public Component? Owner { get; }

    internal WaitKind Wait { get; set; }

    internal int ResumeFrame { get; set; }

    internal double ResumeTime { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal RoutineHandle? Awaited { get; set; }

    internal Routines.AsyncOperation? Operation { get; set; }

    /// <summary>Routines that yielded this handle, resumed in the step it ends.</summary>
    internal List<RoutineHandle>? Waiters { get; set; }

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop()
    {
        IsDone = true;
        Stack.Clear();
        Condition = null;
        Awaited = null;
        Operation = null;
    }

    internal enum WaitKind
    {
        NextFrame,
        ScaledSeconds,
        RealSeconds,
        EndOfFrame,
        Condition,
        Routine,
        Operation,
    }
}
