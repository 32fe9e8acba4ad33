using System.Collections;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Random;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Engine.Scene;

/// <summary>
/// A behaviour attached to a scene object. The host calls the virtual methods in its frame order:
/// creation (<see cref="Awake"/>) and activation (<see cref="OnEnable"/>) inside the call that
/// creates or activates, <see cref="Start"/> on the first frame after creation, then
/// <see cref="FixedUpdate"/>, <see cref="Update"/> and <see cref="LateUpdate"/> every frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _enableCalled;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    /// <summary>The object's transform node.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The host the component lives in.</summary>
    public EngineHost Host => SceneObject.Host;

    /// <summary>The scaled clock.</summary>
    protected IScaledClock Time => Host.Clock;

    /// <summary>The host's random numbers.</summary>
    protected IRandomSource Random => Host.Random;

    /// <summary>The host's debug log.</summary>
    protected DebugLog Log => Host.Log;

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!SceneObjectActive) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>Enabled, on an object that is active in its hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enableCalled;

    /// <summary>True once the component has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Started { get; set; }

    internal bool AwaitingStart { get; set; }

    internal bool InTicking { get; set; }

    internal long Sequence { get; set; }

    private bool SceneObjectActive => SceneObject is not null && SceneObject.ActiveInHierarchy && !IsDestroyed;

    /// <summary>Starts a routine owned by this component; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        if (!SceneObjectActive)
        {
            Log.Warning($"a routine cannot start on the inactive object '{SceneObject}'");
            return RoutineHandle.Finished;
        }

        return Host.Routines.Start(routine, this);
    }

    /// <summary>Stops a routine this component started; a finished or null handle is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>The first component of <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Called once when the component is created on an active object (or when its object first becomes active).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called when the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called on the first frame after creation, before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called at the fixed physics rate.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called once per frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called once per frame after every <see cref="Update"/>, the routines and animation.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called when the component stops being enabled on an active object; also before destruction.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called when the app gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    internal void Bind(SceneObject owner) => SceneObject = owner;

    internal void HandleObjectActivated()
    {
        if (IsDestroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            Awake();
            if (!SceneObjectActive) return;
        }

        if (_enabled) CallEnable();
    }

    internal void HandleObjectDeactivated()
    {
        // Routines belong to the object's active life, whether or not the component is enabled.
        Host.Routines.StopAll(this);
        if (_enableCalled) CallDisable();
    }

    internal void HandleDestroy()
    {
        if (IsDestroyed) return;
        if (_enableCalled) CallDisable();
        IsDestroyed = true;
        // After OnDisable, so a routine started there does not outlive the component.
        Host.Routines.StopAll(this);
        if (_awoken) OnDestroy();
        Host.Unregister(this);
    }

    private void CallEnable()
    {
        if (_enableCalled) return;
        _enableCalled = true;
        Host.OnComponentEnabled(this);
        OnEnable();
    }

    private void CallDisable()
    {
        if (!_enableCalled) return;
        _enableCalled = false;
        Host.OnComponentDisabled(this);
        OnDisable();
    }
}
