using System.Collections;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Shell;

/// <summary>
/// Fades the weight of the post-processing volume on its own object. Enabling fades the weight to 0
/// and disabling fades it to 1 (the volume is an effect that covers the view while it is "off"). A new
/// call starts from the weight reached so far.
/// </summary>
public sealed class VolumeAnimator : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private float _Time;
    private AnimationCurve? _Curve;
#pragma warning restore CS0649

    private PostEffectVolume? _Volume;
    private RoutineHandle? _Routine;

    /// <summary>Fades the weight to 0 when <paramref name="enabled"/> is true and to 1 when it is false.</summary>
    public void SetVolumeEnabled(bool enabled)
    {
        StopRoutine(_Routine);
        _Routine = StartRoutine(SetWeight(enabled ? 0f : 1f));
    }

    /// <inheritdoc />
    protected override void Awake() => _Volume = GetComponent<PostEffectVolume>();

    private IEnumerator SetWeight(float targetVal)
    {
        var volume = _Volume;
        if (volume is null) yield break;
        float duration = Math.Max(_Time, 0f);
        float end = Time.Time + duration;
        float start = volume.Weight;
        while (true)
        {
            float now = Time.Time;
            if (now > end)
            {
                volume.Weight = targetVal;
                yield break;
            }

            float remaining = Math.Clamp(end - now, 0f, duration);
            float progress = duration > 0f ? 1f - remaining / duration : 1f;
            float factor = Math.Clamp(_Curve is null ? progress : _Curve.Evaluate(progress), 0f, 1f);
            volume.Weight = start + (targetVal - start) * factor;
            yield return null;
        }
    }
}
