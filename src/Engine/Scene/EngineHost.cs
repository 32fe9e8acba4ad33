using System.Collections;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Persistence;
using VideoLibrary.Engine.Random;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Engine.Scene;

/// <summary>
/// The host: owns the scene objects, the clocks and the frame loop. One frame runs, in order:
/// the main-thread queue, focus changes, first-frame calls, physics ticks, frame ticks, routines,
/// animation, late frame ticks, drawing, end-of-frame routines, and the destruction of objects
/// destroyed during the frame.
/// </summary>
public sealed class EngineHost
{
    private readonly List<Component> _components = new();

    // Started components that were enabled when last seen; the frame loops walk only these, so
    // thousands of parked (inactive) list entries cost nothing per frame. Disabled ones are
    // skipped and dropped at the end of the frame.
    private readonly List<Component> _ticking = new();
    private int _tickingStale;
    private int _tickIndex = -1;
    private long _nextSequence;
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<ITracker> _trackers = new();
    private readonly Dictionary<Type, object> _trackedSets = new();
    private readonly List<Action>[] _systems;
    private readonly Queue<bool> _focusChanges = new();
    private readonly List<Scene> _scenes = new();
    // Physics follows the clock's double-precision scaled time; a float accumulator of frame deltas
    // drifts and loses ticks (one a second at 100 frames per second and 20 ticks per second).
    private const double PhysicsTolerance = 1e-6;
    private const int MaxTicksPerFrame = 8;
    private double _physicsTime;
    private int _removedComponents;

    /// <summary>Builds a host from <paramref name="options"/>.</summary>
    public EngineHost(HostOptions options)
    {
        Clock = new HostClock(options.TimeSource, options.FixedStep);
        TimeSource = options.TimeSource;
        Random = options.Random;
        Log = options.Log;
        DataDirectory = options.DataDirectory;
        Preferences = options.Preferences ?? new JsonFilePreferences(Path.Combine(DataDirectory, "preferences.json"), Log);
        Routines = new RoutineScheduler(Clock, Log);
        RuntimeScene = new Scene("Runtime");
        _scenes.Add(RuntimeScene);
        _systems = new List<Action>[Enum.GetValues<HostStage>().Length];
        for (int i = 0; i < _systems.Length; i++) _systems[i] = new List<Action>();
        Services.Register<TimeProvider>(new HostTimeProvider(options.CalendarStart ?? SystemTimeSource.CalendarNow, Clock, options.TimeZone));
    }

    /// <summary>The clocks: scaled time, frame step, real time.</summary>
    public HostClock Clock { get; }

    /// <summary>The time source the clocks read.</summary>
    public ITimeSource TimeSource { get; }

    /// <summary>Random numbers.</summary>
    public IRandomSource Random { get; }

    /// <summary>The debug log.</summary>
    public DebugLog Log { get; }

    /// <summary>The persistent data directory.</summary>
    public string DataDirectory { get; }

    /// <summary>The preferences store.</summary>
    public IPreferences Preferences { get; }

    /// <summary>Work posted from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The platform implementations this host runs with.</summary>
    public HostServices Services { get; } = new();

    /// <summary>The routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The scene for objects created outside any loaded scene.</summary>
    public Scene RuntimeScene { get; }

    /// <summary>The loaded scenes, the runtime scene first.</summary>
    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>Whether the app has focus, as of the last delivered focus change.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Set to ask the frame loop to end (a quit step, a closed window).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Frame ticks and routine resumes so far, for benchmarks.</summary>
    public int ComponentCount => _components.Count - _removedComponents;

    /// <summary>Creates an active object at the root of <paramref name="scene"/> or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, Scene? scene = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }
        else
        {
            (scene ?? RuntimeScene).AddRoot(obj);
            obj.RefreshActiveInHierarchy();
        }

        return obj;
    }

    /// <summary>Creates an inactive object, so components can be added and filled before any host call.</summary>
    public SceneObject CreateInactiveObject(string name, Transform? parent = null, Scene? scene = null)
    {
        var obj = new SceneObject(this, name);
        obj.SetActive(false);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        else (scene ?? RuntimeScene).AddRoot(obj);
        return obj;
    }

    /// <summary>Adds a scene to the loaded scenes.</summary>
    public void AddScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) _scenes.Add(scene);
    }

    /// <summary>Unloads a scene now: its objects are deactivated and destroyed.</summary>
    public void UnloadScene(Scene scene)
    {
        if (scene == RuntimeScene || !_scenes.Remove(scene)) return;
        foreach (var root in scene.RootObjects.ToArray()) DestroyNow(root);
        scene.IsLoaded = false;
    }

    /// <summary>Finds an object by "scene-root/child/..." path in any loaded scene.</summary>
    public SceneObject? FindObject(string path)
    {
        foreach (var scene in _scenes)
        {
            var found = scene.Find(path);
            if (found is not null) return found;
        }

        return null;
    }

    /// <summary>
    /// Copies a subtree with its components (a template), placed at the world origin with no rotation
    /// and then put under <paramref name="parent"/> keeping that world placement (it becomes the last
    /// child). References inside the subtree point at the copies.
    /// Creation and activation calls of the copy run inside this call.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent)
    {
        var copy = ObjectCloner.Clone(this, template, parent);
        copy.Transform.Position = System.Numerics.Vector3.Zero;
        copy.Transform.Rotation = System.Numerics.Quaternion.Identity;
        copy.SetActive(template.ActiveSelf);
        return copy;
    }

    /// <summary>Destroys an object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object and its children at once.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.SetActive(false);
        DestroyTree(obj);
        if (obj.Transform.Parent is { } parent) parent.DetachChild(obj.Transform);
        else obj.Scene?.RemoveRoot(obj);
    }

    /// <summary>Destroys one component at once.</summary>
    public void DestroyNow(Component component)
    {
        component.HandleDestroy();
        component.SceneObject.Detach(component);
    }

    /// <summary>Starts a routine owned by the host itself (it ends only when finished or stopped).</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Routines.Start(routine, null);

    /// <summary>Registers a system to run at <paramref name="stage"/> of every frame.</summary>
    public void AddSystem(HostStage stage, Action system) => _systems[(int)stage].Add(system);

    /// <summary>Removes a system added with <see cref="AddSystem"/>.</summary>
    public void RemoveSystem(HostStage stage, Action system) => _systems[(int)stage].Remove(system);

    /// <summary>The live set of enabled components of <typeparamref name="T"/>.</summary>
    public TrackedSet<T> Tracked<T>()
        where T : class
    {
        if (_trackedSets.TryGetValue(typeof(T), out var existing)) return (TrackedSet<T>)existing;
        var set = new TrackedSet<T>();
        _trackedSets[typeof(T)] = set;
        _trackers.Add(new Tracker<T>(set));
        foreach (var c in _components)
        {
            if (c is T item && c.IsActiveAndEnabled) set.Add(item);
        }

        return set;
    }

    /// <summary>Tells the host that the app gained or lost focus; delivered at the next frame.</summary>
    public void SetFocus(bool hasFocus) => _focusChanges.Enqueue(hasFocus);

    /// <summary>Asks the frame loop to end after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Advances a manual time source by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds)
    {
        if (TimeSource is ManualTimeSource manual) manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        Clock.BeginFrame();
        MainThread.Drain(Log);
        DeliverFocusChanges();
        RunStarts();
        RunSystems(HostStage.Input);
        RunPhysics();
        for (_tickIndex = 0; _tickIndex < _ticking.Count; _tickIndex++)
        {
            var c = _ticking[_tickIndex];
            if (c.IsActiveAndEnabled) c.Update();
        }

        _tickIndex = -1;

        Routines.RunFrameStep();
        RunSystems(HostStage.Animation);
        for (_tickIndex = 0; _tickIndex < _ticking.Count; _tickIndex++)
        {
            var c = _ticking[_tickIndex];
            if (c.IsActiveAndEnabled) c.LateUpdate();
        }

        _tickIndex = -1;

        RunSystems(HostStage.AfterLateUpdate);
        RunSystems(HostStage.Draw);
        Routines.RunEndOfFrameStep();
        RunDestruction();
    }

    internal void Register(Component component)
    {
        _components.Add(component);
        component.Sequence = _nextSequence++;
        component.AwaitingStart = true;
        _pendingStart.Add(component);
    }

    internal void Unregister(Component component)
    {
        // The slot is cleared at the end of the frame so index loops in progress stay valid.
        _removedComponents++;
    }

    internal void OnComponentEnabled(Component component)
    {
        if (component.Started) AddTicking(component);
        foreach (var t in _trackers) t.Add(component);
    }

    internal void OnComponentDisabled(Component component)
    {
        _tickingStale++;
        foreach (var t in _trackers) t.Remove(component);
    }

    private void AddTicking(Component component)
    {
        if (component.InTicking) return;
        component.InTicking = true;
        // Kept in creation order, the order the frame ticks run in.
        int lo = 0, hi = _ticking.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_ticking[mid].Sequence < component.Sequence) lo = mid + 1;
            else hi = mid;
        }

        _ticking.Insert(lo, component);
        // Enabled during a loop: one placed before the loop's position waits for the next loop, as
        // before, and the component being ticked is not visited twice.
        if (_tickIndex >= 0 && lo <= _tickIndex) _tickIndex++;
    }

    private void DeliverFocusChanges()
    {
        while (_focusChanges.Count > 0)
        {
            bool focus = _focusChanges.Dequeue();
            if (focus == HasFocus) continue;
            HasFocus = focus;
            for (int i = 0, n = _components.Count; i < n; i++)
            {
                var c = _components[i];
                if (c.IsActiveAndEnabled) c.OnApplicationFocus(focus);
            }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components created by a Start call wait for the next frame.
        int count = _pendingStart.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.AwaitingStart = false;
            c.Started = true;
            AddTicking(c);
            c.Start();
        }

        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.AwaitingStart && !c.IsDestroyed) _pendingStart[kept++] = c;
        }

        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    private void RunPhysics()
    {
        double step = Clock.FixedDeltaTime;
        double now = Clock.TimeAsDouble;
        if (step <= 0)
        {
            _physicsTime = now;
            return;
        }

        int ticks = 0;
        // A cap keeps a slow frame from spiralling into ever more physics ticks.
        while (_physicsTime + step <= now + PhysicsTolerance && ticks < MaxTicksPerFrame)
        {
            _physicsTime += step;
            ticks++;
            for (_tickIndex = 0; _tickIndex < _ticking.Count; _tickIndex++)
            {
                var c = _ticking[_tickIndex];
                if (c.IsActiveAndEnabled) c.FixedUpdate();
            }

            _tickIndex = -1;

            RunSystems(HostStage.Physics);
        }

        if (ticks == MaxTicksPerFrame) _physicsTime = now;
    }

    private void RunSystems(HostStage stage)
    {
        var list = _systems[(int)stage];
        for (int i = 0; i < list.Count; i++) list[i]();
    }

    private void RunDestruction()
    {
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var obj = _destroyQueue[i];
                obj.IsDestroyPending = false;
                DestroyNow(obj);
            }

            _destroyQueue.Clear();
        }

        if (_tickingStale > 0)
        {
            _ticking.RemoveAll(static c =>
            {
                if (c.IsActiveAndEnabled) return false;
                c.InTicking = false;
                return true;
            });
            _tickingStale = 0;
        }

        if (_removedComponents > 0)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _removedComponents = 0;
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(obj.Transform.GetChild(i).SceneObject);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) components[i].HandleDestroy();
        obj.IsDestroyed = true;
    }

    private interface ITracker
    {
        void Add(Component component);

        void Remove(Component component);
    }

    private sealed class Tracker<T>(TrackedSet<T> set) : ITracker
        where T : class
    {
        public void Add(Component component)
        {
            if (component is T item) set.Add(item);
        }

        public void Remove(Component component)
        {
            if (component is T item) set.Remove(item);
        }
    }
}
