using System.Collections;
using System.Globalization;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Plays facial performances on one character's face mesh: a 0.1 s blend from the rest pose into the
/// performance's first frame, the curves over the given duration, and a 0.25 s blend back to the rest
/// pose, which is the face as it was on the first frame. A new performance cuts the running one off;
/// losing the app's focus snaps the face back to rest.
/// </summary>
public sealed class BlendShapeAnimator : Component
{
    private const float BlendInSeconds = 0.1f;
    private const float BlendOutSeconds = 0.25f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private SkinnedMeshRenderer? m_FaceMesh;
#pragma warning restore CS0649

    private RoutineHandle? m_BlendRoutine;
    private float[]? m_InitBlendValues;

    /// <summary>Stops the running performance and, on an active object, starts <paramref name="anim"/> for <paramref name="duration"/> seconds.</summary>
    public void PlayBlendAnimation(float duration, BlendShapeAnimation? anim)
    {
        // Before the first frame has captured the rest pose there is nothing to play from.
        if (m_InitBlendValues is null) return;
        StopRoutine(m_BlendRoutine);
        if (!SceneObject.ActiveInHierarchy || anim is null) return;
        m_BlendRoutine = StartRoutine(BlendAnimation(duration, anim));
    }

    /// <summary>The performance as a routine: blend in, play, blend out.</summary>
    public IEnumerator BlendAnimation(float duration, BlendShapeAnimation anim)
    {
        ArgumentNullException.ThrowIfNull(anim);
        var mesh = m_FaceMesh;
        var rest = m_InitBlendValues;
        // Before the rest pose is captured there is nothing to blend from or back to.
        if (mesh is null || rest is null) yield break;

        var pose = new float[rest.Length];
        GetCurrentBlendShapeValues(pose);
        anim.GetInitBlendShapeValues(pose);
        float inEnd = Time.Time + BlendInSeconds;
        float v;
        do
        {
            v = 1f - Math.Clamp(1f - ((inEnd - Time.Time) / BlendInSeconds), 0f, 1f);
            TransitionBlendShapes(v, pose);
            yield return null;
        }
        while (v > 0f);

        float playEnd = Time.Time + duration;
        float p;
        var widest = (Change: 0f, Shape: (BlendShapeAnimation.BlendShapeData?)null);
        do
        {
            p = Math.Clamp(1f - ((playEnd - Time.Time) / (duration - BlendInSeconds)), 0f, 1f);
            anim.SetBlendShapes(p, mesh);
            widest = WidestChange(anim, mesh, rest, widest);
            yield return null;
        }
        while (p < 1f);

        if (widest.Shape is { } shape)
        {
            Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene: {SceneObject.Name}'s face played {anim}: {shape.Label ?? "shape " + shape.Index} moved up to {widest.Change:0} from rest"));
        }

        GetCurrentBlendShapeValues(pose);
        float outEnd = Time.Time + BlendOutSeconds;
        float q;
        do
        {
            q = Math.Clamp(1f - (4f * (outEnd - Time.Time)), 0f, 1f);
            TransitionBlendShapes(q, pose);
            yield return null;
        }
        while (q < 1f);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_FaceMesh is null) return;
        m_InitBlendValues = new float[m_FaceMesh.BlendShapeCount];
        GetCurrentBlendShapeValues(m_InitBlendValues);
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) return;
        StopRoutine(m_BlendRoutine);
        InstantResetBlendShapes();
    }

    // The animated shape furthest from its rest weight so far, for the log line at the performance's end.
    private static (float Change, BlendShapeAnimation.BlendShapeData? Shape) WidestChange(BlendShapeAnimation anim, SkinnedMeshRenderer mesh, float[] rest, (float Change, BlendShapeAnimation.BlendShapeData? Shape) widest)
    {
        foreach (var entry in anim.BlendShapeAnimations)
        {
            if (entry is null || (uint)entry.Index >= (uint)rest.Length) continue;
            float change = MathF.Abs(mesh.GetBlendShapeWeight(entry.Index) - rest[entry.Index]);
            if (change > widest.Change) widest = (change, entry);
        }

        return widest;
    }

    // 0 shows the given weights, 1 the rest pose.
    private void TransitionBlendShapes(float val, float[] currentBlendValues)
    {
        var rest = m_InitBlendValues!;
        float t = Math.Clamp(val, 0f, 1f);
        for (int i = 0; i < rest.Length; i++)
        {
            float from = currentBlendValues[i];
            m_FaceMesh!.SetBlendShapeWeight(i, from + ((rest[i] - from) * t));
        }
    }

    private void InstantResetBlendShapes()
    {
        var rest = m_InitBlendValues;
        if (rest is null || m_FaceMesh is null) return;
        for (int i = 0; i < rest.Length; i++) m_FaceMesh.SetBlendShapeWeight(i, rest[i]);
    }

    private void GetCurrentBlendShapeValues(float[] valueArr)
    {
        for (int i = 0; i < valueArr.Length; i++) valueArr[i] = m_FaceMesh!.GetBlendShapeWeight(i);
    }
}
