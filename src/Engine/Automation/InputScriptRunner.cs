using System.Collections;
using System.Globalization;
using System.Numerics;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Automation;

/// <summary>
/// Runs an <see cref="InputScript"/> against a live host, one step at a time, as a system of the
/// host's Input stage. Input goes into <see cref="InputState"/> exactly as a window would feed it.
/// A step that changes the pointer, a key or the focus is latched by the host at the next frame;
/// the following step starts one frame after that, so the frame that saw the change (dispatch,
/// frame ticks, layout) has run completely. Waits and drags count scaled app time. When the script
/// ends the host is asked to quit (unless <see cref="QuitWhenDone"/> is off); a failed expectation,
/// or a step naming an object that is not there, ends the run at once with exit code 1.
/// </summary>
public sealed class InputScriptRunner
{
    // As the routines compare waits: float wait times against the clock's double sum.
    private const double TimeTolerance = 1e-6;

    private readonly EngineHost _host;
    private readonly InputScript _script;
    private readonly InputState _input;
    private readonly IEnumerator _run;
    private readonly List<string> _screenshots = new();
    private int _stepIndex = -1;

    /// <summary>Creates the runner and hooks it into <paramref name="host"/>'s Input stage; the first step runs in the next frame.</summary>
    public InputScriptRunner(EngineHost host, InputScript script)
    {
        _host = host;
        _script = script;
        // The host latches the input first in the Input stage, so what a step feeds is seen next frame whatever the systems' order.
        _input = InputState.Of(host);
        _run = Run();
        host.AddSystem(HostStage.Input, Tick);
    }

    /// <summary>Whether the host is asked to quit when the last step is done (default on).</summary>
    public bool QuitWhenDone { get; set; } = true;

    /// <summary>Called with the file of each screenshot step, during the frame it is for; null only records them.</summary>
    public Action<string>? TakeScreenshot { get; set; }

    /// <summary>The files of the screenshot steps run so far, in order.</summary>
    public IReadOnlyList<string> RequestedScreenshots => _screenshots;

    /// <summary>The step running now, or null before the first and after the last.</summary>
    public ScriptStep? CurrentStep => _stepIndex >= 0 && _stepIndex < _script.Steps.Count && !IsFinished ? _script.Steps[_stepIndex] : null;

    /// <summary>Whether the script has ended: all steps done, a quit step, or a failure.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Why the run failed ("name:line: step: reason"), or null.</summary>
    public string? FailureMessage { get; private set; }

    /// <summary>The process exit code the run asks for: 1 after a failure, else 0.</summary>
    public int ExitCode => FailureMessage is null ? 0 : 1;

    private double Now => _host.Clock.TimeAsDouble;

    private static bool IsSelfOrBelow(SceneObject candidate, SceneObject obj)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == obj) return true;
        }

        return false;
    }

    private static string Pixel(Vector2 topLeft) => string.Create(CultureInfo.InvariantCulture, $"({topLeft.X:0.#}, {topLeft.Y:0.#})");

    private void Tick()
    {
        if (IsFinished) return;
        bool more;
        try
        {
            more = _run.MoveNext();
        }
        catch (Exception e)
        {
            // A step must not take the frame loop down; the run ends as failed and says why.
            Fail(_script.Steps[Math.Clamp(_stepIndex, 0, _script.Steps.Count - 1)], $"the step threw {e.GetType().Name}: {e.Message}");
            return;
        }

        if (!more && !IsFinished)
        {
            IsFinished = true;
            _host.Log.Info($"input script {_script.Name} finished");
            if (QuitWhenDone) _host.Quit();
        }
    }

    private IEnumerator Run()
    {
        var steps = _script.Steps;
        for (_stepIndex = 0; _stepIndex < steps.Count; _stepIndex++)
        {
            var step = steps[_stepIndex];
            _host.Log.Debug($"{_script.Name}:{step.Line}: {step.Source}");
            switch (step.Kind)
            {
                case ScriptStepKind.Wait:
                {
                    double end = Now + step.Seconds;
                    // Like a routine's wait: never done on the frame it began, so "wait 0" is one frame.
                    do yield return null;
                    while (Now + TimeTolerance < end);
                    break;
                }

                case ScriptStepKind.WaitUntil:
                {
                    double end = Now + step.Seconds;
                    var expectation = step with { Kind = step.Until };
                    string? unmet;
                    while ((unmet = Unmet(expectation)) is not null)
                    {
                        if (Now + TimeTolerance >= end)
                        {
                            Fail(step, string.Create(CultureInfo.InvariantCulture, $"{unmet} after {step.Seconds:0.###} s"));
                            yield break;
                        }

                        yield return null;
                    }

                    break;
                }

                case ScriptStepKind.Click:
                {
                    if (!TryClickPoint(step, out var point)) yield break;
                    _input.PressPointer(point);
                    yield return null;
                    _input.ReleasePointer(point);
                    yield return null;
                    yield return null;
                    break;
                }

                case ScriptStepKind.Press:
                case ScriptStepKind.Release:
                    _input.MovePointer(ToScreen(step.From));
                    _input.SetPointerButton(step.Kind == ScriptStepKind.Press);
                    yield return null;
                    yield return null;
                    break;

                case ScriptStepKind.Drag:
                {
                    var from = ToScreen(step.From);
                    var to = ToScreen(step.To);
                    _input.PressPointer(from);
                    double start = Now;
                    double share;
                    do
                    {
                        yield return null;
                        share = step.Seconds <= 0 || Now + TimeTolerance >= start + step.Seconds ? 1 : Math.Clamp((Now - start) / step.Seconds, 0, 1);
                        _input.MovePointer(Vector2.Lerp(from, to, (float)share));
                    }
                    while (share < 1);

                    // One frame at the end point before letting go, as a hand would.
                    yield return null;
                    _input.ReleasePointer(to);
                    yield return null;
                    yield return null;
                    break;
                }

                case ScriptStepKind.Key:
                    _input.SetKey(step.Key, true);
                    yield return null;
                    _input.SetKey(step.Key, false);
                    yield return null;
                    yield return null;
                    break;

                case ScriptStepKind.Focus:
                    _host.SetFocus(step.Focused);
                    yield return null;
                    yield return null;
                    break;

                case ScriptStepKind.Screenshot:
                    _screenshots.Add(step.File);
                    _host.Log.Info($"input script: screenshot {step.File} of frame {_host.Clock.FrameCount}");
                    TakeScreenshot?.Invoke(step.File);
                    break;

                case ScriptStepKind.ExpectActive:
                case ScriptStepKind.ExpectInactive:
                case ScriptStepKind.ExpectText:
                    if (!Check(step)) yield break;
                    break;

                case ScriptStepKind.Quit:
                    IsFinished = true;
                    _host.Log.Info($"input script {_script.Name} quits the app at line {step.Line}");
                    _host.Quit();
                    yield break;
            }
        }
    }

    private Vector2 ToScreen(Vector2 topLeft) => ScreenPoint.FromTopLeft(topLeft, ScreenInfo.Of(_host).Height);

    private bool Check(ScriptStep step) => Unmet(step) is not { } reason || Fail(step, reason);

    // Why the expectation of an expect step does not hold now, or null when it does.
    private string? Unmet(ScriptStep step)
    {
        var obj = _host.FindObject(step.Path);
        if (obj is null) return $"there is no object at '{step.Path}'";
        switch (step.Kind)
        {
            case ScriptStepKind.ExpectActive:
                return obj.ActiveInHierarchy ? null : obj.ActiveSelf ? "it is inactive: an object above it is switched off" : "it is inactive";
            case ScriptStepKind.ExpectInactive:
                return obj.ActiveInHierarchy ? "it is active" : null;
            default:
                var text = obj.GetComponent<Text>();
                if (text is null) return "it has no Text component";
                return text.Content == step.Text ? null : $"its text is \"{text.Content}\"";
        }
    }

    private bool TryClickPoint(ScriptStep step, out Vector2 point)
    {
        point = default;
        var obj = _host.FindObject(step.Path);
        if (obj is null) return Fail(step, $"there is no object at '{step.Path}'");
        if (!obj.ActiveInHierarchy) return Fail(step, "it is inactive, so there is nothing to click");

        var screen = ScreenInfo.Of(_host);
        var rect = obj.GetComponent<RectTransform>();
        if (rect is not null && rect.Canvas is not null)
        {
            // The layout may have changed since the last UI pass (a focus handler, an earlier step).
            UiUpdater.Of(_host).UpdateLayout();
            point = rect.ScreenRect.Center;
        }
        else
        {
            var camera = Camera.Main(_host);
            if (camera is null) return Fail(step, "it is not UI and there is no camera to see it through");
            var world = obj.GetComponent<Collider>() switch
            {
                BoxCollider box => box.Transform.TransformPoint(box.Center),
                SphereCollider sphere => sphere.WorldCenter,
                _ => obj.Transform.Position,
            };
            if (!TryProject(camera, world, screen, out point)) return Fail(step, "it is behind the main camera");
        }

        if (point.X < 0 || point.Y < 0 || point.X >= screen.Width || point.Y >= screen.Height)
        {
            return Fail(step, $"its centre {Pixel(ScreenPoint.ToTopLeft(point, screen.Height))} (from the top left) is outside the {screen.Width}x{screen.Height} window");
        }

        var dispatcher = InputDispatcher.Find(_host);
        if (dispatcher is null)
        {
            _host.Log.Warning($"{_script.Name}:{step.Line}: no InputDispatcher routes the pointer, so the click reaches nothing");
        }
        else
        {
            var hit = dispatcher.Raycast(point);
            if (hit.Target is not null && !IsSelfOrBelow(hit.Target, obj))
            {
                _host.Log.Warning($"{_script.Name}:{step.Line}: the pointer at {Pixel(ScreenPoint.ToTopLeft(point, screen.Height))} lands on {hit.Target}, which lies over '{step.Path}'");
            }
        }

        return true;
    }

    // The inverse of CameraRay.ScreenPointToRay: the same field of view, aspect and left-handed camera space.
    private static bool TryProject(Camera camera, Vector3 world, IScreen screen, out Vector2 point)
    {
        point = default;
        var t = camera.Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        if (local.Z <= camera.NearClip) return false;
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
        float nx = local.X / (local.Z * tanHalf * camera.Aspect);
        float ny = local.Y / (local.Z * tanHalf);
        point = new Vector2((nx + 1f) * 0.5f * screen.Width, (ny + 1f) * 0.5f * screen.Height);
        return true;
    }

    private bool Fail(ScriptStep step, string reason)
    {
        FailureMessage = $"{_script.Name}:{step.Line}: {step.Source}: {reason}";
        IsFinished = true;
        _host.Log.Error($"input script failed: {FailureMessage}");
        _host.Quit();
        return false;
    }
}
