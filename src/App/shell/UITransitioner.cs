using System.Collections;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Shell;

/// <summary>
/// Shows or hides a view by running its transition actions together: every target snaps to the start
/// value at the call, then, after the setting's delay, all of them follow the setting's curve over its
/// time in scaled seconds. A show switches the setting's container on first; a hide that runs to its
/// end switches the hide setting's container off. A new <see cref="Show"/> stops the running one.
/// </summary>
public sealed class UITransitioner : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private UITransitionSetting _UITransitionSettingShow = new();
    private UITransitionSetting _UITransitionSettingHide = new();
    private UITransitionAction[] _UITransitionActions = [];
    private bool _Reversed;
    private bool _RunOnStart;
    private bool _RunOnStartState;
#pragma warning restore CS0649

    private RoutineHandle? _Routine;

    /// <summary>Runs every action towards shown (true) or hidden (false), after inverting the request when the transitioner is reversed.</summary>
    public void Show(bool state)
    {
        bool effective = state ^ _Reversed;
        float to = effective ? 1f : 0f;
        float from = 1f - to;
        var setting = effective ? _UITransitionSettingShow : _UITransitionSettingHide;
        foreach (var action in _UITransitionActions)
        {
            action.Interface?.Init(from, action.Target);
        }

        StopRoutine(_Routine);
        _Routine = StartRoutine(TransitionTo(from, to, setting, effective));
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // Each action gets its own copy, so one asset can serve many targets: the bound target lives in the copy.
        foreach (var action in _UITransitionActions)
        {
            action.Interface = action.UITransition?.CreateCopy<DataAsset>() as IUITransition;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (_RunOnStart) Show(_RunOnStartState);
    }

    private IEnumerator TransitionTo(float from, float to, UITransitionSetting setting, bool state)
    {
        if (state) setting.Container?.SetActive(true);
        if (setting.Delay > 0f) yield return new WaitForSeconds(setting.Delay);

        float duration = Math.Max(setting.Time, 0f);
        float end = Time.Time + duration;
        while (true)
        {
            float now = Time.Time;
            if (now > end)
            {
                // The last value is the end value itself, not the curve's value there.
                TickAll(to);
                if (!state) setting.Container?.SetActive(false);
                yield break;
            }

            float remaining = Math.Clamp(end - now, 0f, duration);
            float fraction = duration > 0f ? 1f - remaining / duration : 1f;
            float t = from + (to - from) * Math.Clamp(fraction, 0f, 1f);
            TickAll(setting.Curve is null ? t : setting.Curve.Evaluate(t));
            yield return null;
        }
    }

    private void TickAll(float value)
    {
        foreach (var action in _UITransitionActions)
        {
            action.Interface?.Tick(value);
        }
    }

    /// <summary>The timing of one direction of a transitioner.</summary>
    public sealed class UITransitionSetting
    {
        /// <summary>Seconds of the animated part.</summary>
        public float Time;

        /// <summary>Seconds to wait before the animated part; no wait when 0 or less.</summary>
        public float Delay;

        /// <summary>Maps the interpolated value (0 to 1) to the value handed to the transitions; a missing curve hands it on unchanged.</summary>
        public AnimationCurve? Curve;

        /// <summary>Switched on at the start of a show and off at the end of a hide; optional.</summary>
        public SceneObject? Container;
    }

    /// <summary>One transition asset paired with the object it animates.</summary>
    public sealed class UITransitionAction
    {
        /// <summary>A fade or move transition asset; the action works on a copy of it.</summary>
        public DataAsset? UITransition;

        /// <summary>The object whose canvas group or rectangle is animated.</summary>
        public SceneObject? Target;

        /// <summary>This action's own copy of <see cref="UITransition"/>, made when the transitioner is created; null when the asset is no transition.</summary>
        public IUITransition? Interface;
    }
}
