using System.Globalization;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Opens a character's mouth (blend shape 0) with the loudness of what its voice source plays: the
/// peak of the latest 64 output samples, followed quickly upwards and slowly downwards. The mouth keeps
/// its last opening while the voice is silent.
/// </summary>
public sealed class CharacterMouthControl : Component
{
    private const float OpenRate = 30f;
    private const float CloseRate = 5f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private AudioSource? m_AudioSource;
    private SkinnedMeshRenderer? m_SkinnedMesh;
#pragma warning restore CS0649

    private readonly float[] samplesData = new float[64];
    private float mouthBlendVal;

    // For the log line at the end of each line the voice speaks: how wide the mouth opened.
    private bool _speaking;
    private float _widest;

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_AudioSource is null) return;
        if (!m_AudioSource.IsPlaying)
        {
            if (_speaking) LogLineEnd();
            return;
        }

        m_AudioSource.GetOutputData(samplesData, 0);
        float peak = 0f;
        foreach (float sample in samplesData) peak = MathF.Max(peak, MathF.Abs(sample));
        float k = peak > mouthBlendVal ? OpenRate : CloseRate;
        mouthBlendVal += (peak - mouthBlendVal) * Math.Clamp(Time.DeltaTime * k, 0f, 1f);
        m_SkinnedMesh?.SetBlendShapeWeight(0, mouthBlendVal * 100f);
        if (!_speaking)
        {
            _speaking = true;
            _widest = 0f;
        }

        _widest = MathF.Max(_widest, mouthBlendVal * 100f);
    }

    private void LogLineEnd()
    {
        _speaking = false;
        Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene: {SceneObject.Name}'s voice ended at {Time.Time:0.00} s; its mouth opened up to {_widest:0}"));
    }
}
