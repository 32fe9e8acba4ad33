using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.Support;

/// <summary>
/// Writes every host call into a shared log as "Label.Call" and then runs an optional script, so a
/// test can act at an exact point of the frame.
/// </summary>
internal sealed class Recorder : Component
{
    public List<string> Calls = new();

    public string Label = "";

    public Action<Recorder, string>? Script;

    public bool RecordPhysics;

    protected internal override void Awake() => Record("Awake");

    protected internal override void OnEnable() => Record("OnEnable");

    protected internal override void Start() => Record("Start");

    protected internal override void FixedUpdate()
    {
        if (RecordPhysics) Record("FixedUpdate");
    }

    protected internal override void Update() => Record("Update");

    protected internal override void LateUpdate() => Record("LateUpdate");

    protected internal override void OnDisable() => Record("OnDisable");

    protected internal override void OnDestroy() => Record("OnDestroy");

    protected internal override void OnApplicationFocus(bool hasFocus) => Record($"Focus({hasFocus})");

    private void Record(string call)
    {
        Calls.Add($"{Label}.{call}");
        Script?.Invoke(this, call);
    }
}
