using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Merges many static props into one mesh on the first frame: each source's mesh is taken through
/// its object's local-to-world matrix and the source is switched off; the merged mesh, in world
/// coordinates, goes to the renderer on this object, which is then switched on. This object is
/// expected to sit at the world origin, unturned and unscaled.
/// </summary>
public sealed class MeshCombiner : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private MeshRenderer?[] m_MeshSources = [];
#pragma warning restore CS0649

    /// <inheritdoc />
    protected override void Start()
    {
        var entries = new CombineInstance[m_MeshSources.Length];
        int count = 0;
        foreach (var source in m_MeshSources)
        {
            if (source is null) continue;
            entries[count++] = new CombineInstance(source.Mesh, source.Transform.LocalToWorldMatrix);
            source.SceneObject.SetActive(false);
        }

        var holder = GetComponent<MeshRenderer>();
        if (holder is not null)
        {
            var merged = new Mesh(SceneObject.Name + " (combined)");
            merged.CombineMeshes(new ArraySegment<CombineInstance>(entries, 0, count));
            holder.Mesh = merged;
        }

        SceneObject.SetActive(true);
    }
}
