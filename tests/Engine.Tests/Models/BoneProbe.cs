using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.Models;

/// <summary>A component put on a model's node from YAML, holding references into the model.</summary>
public sealed class BoneProbe : Component
{
    public Transform? m_Target = null;

    public SkinnedMeshRenderer? m_Face = null;

    public AnimationClip? m_Clip = null;

    public Mesh? m_Mesh = null;

    /// <summary>Whether the object was active and its renderer filled when this probe woke.</summary>
    public bool SawFilledRenderer { get; private set; }

    protected internal override void Awake() => SawFilledRenderer = m_Face?.SharedMesh is not null;
}
