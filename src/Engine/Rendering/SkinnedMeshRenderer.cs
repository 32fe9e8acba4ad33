using System.Numerics;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by blend shapes and a skin. Blend-shape weights are in the mesh's units
/// (0 = off, 100 = fully on). The blend shapes are mixed on the CPU only when a weight changed, and
/// only over the vertices the changed shapes move; <see cref="ConsumeChangedRange"/> tells the drawing
/// code which vertices to upload again. Skinning follows the <see cref="Bones"/>' current world
/// matrices, so a skinned mesh is drawn in world space; a mesh without a skin is drawn at its object.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    private Mesh? _mesh;
    private float[] _weights = [];
    private bool[] _shapeDirty = [];
    private List<int> _dirtyShapes = new();
    private List<int> _activeShapes = new();
    private int[] _vertexStamp = [];
    private readonly List<int> _touched = new();
    private int _stamp;
    private Vector3[] _morphedVertices = [];
    private Vector3[] _morphedNormals = [];
    private int _changedFirst = int.MaxValue;
    private int _changedLast = -1;
    private Matrix4x4[] _boneMatrices = [];
    private bool _warnedIndex;

    /// <summary>The mesh drawn; setting it resets every blend-shape weight to 0.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            int shapes = value?.BlendShapeCount ?? 0;
            int vertices = value?.BaseVertices.Length ?? 0;
            _weights = new float[shapes];
            _shapeDirty = new bool[shapes];
            _dirtyShapes.Clear();
            _activeShapes.Clear();
            _vertexStamp = new int[vertices];
            _morphedVertices = value is null ? [] : (Vector3[])value.BaseVertices.Clone();
            _morphedNormals = value is null ? [] : (Vector3[])value.Normals.Clone();
            _changedFirst = 0;
            _changedLast = vertices - 1;
            MorphVersion++;
        }
    }

    /// <summary>The bones of the skin, in the order of the mesh's bind poses.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>The top of the skeleton, for bounds and tools; skinning itself uses <see cref="Bones"/>.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The surface colour, multiplied with the mesh's vertex colours and the texture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The base-colour texture, or null.</summary>
    public Texture? Texture { get; set; }

    /// <summary>How many blend shapes the mesh has.</summary>
    public int BlendShapeCount => _weights.Length;

    /// <summary>
    /// Every blend-shape weight by index (a copy); setting it sets the weights it lists, in order,
    /// so YAML can give a model's mesh its starting weights.
    /// </summary>
    public float[] BlendShapeWeights
    {
        get => (float[])_weights.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > _weights.Length) throw new ArgumentException($"the mesh has {_weights.Length} blend shapes, not {value.Length}", nameof(value));
            for (int i = 0; i < value.Length; i++) SetBlendShapeWeight(i, value[i]);
        }
    }

    /// <summary>Grows whenever the blended vertices change.</summary>
    public int MorphVersion { get; private set; }

    /// <summary>Whether the mesh is skinned and has all its bones.</summary>
    public bool IsSkinned => _mesh is { HasSkin: true } m && Bones.Length >= m.BindPoses.Length;

    /// <summary>The weight of blend shape <paramref name="index"/> (0 to 100); 0 outside the range.</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    /// <summary>Sets the weight of blend shape <paramref name="index"/>; an index outside the mesh's shapes is ignored (and logged once).</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_weights.Length)
        {
            if (!_warnedIndex && SceneObject is not null)
            {
                _warnedIndex = true;
                Log.Warning($"'{SceneObject}' has {_weights.Length} blend shapes; shape {index} does not exist");
            }

            return;
        }

        if (float.IsNaN(weight)) weight = 0f;
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        if (_shapeDirty[index]) return;
        _shapeDirty[index] = true;
        _dirtyShapes.Add(index);
    }

    /// <summary>The index of the blend shape named <paramref name="name"/>, or -1.</summary>
    public int GetBlendShapeIndex(string name) => _mesh?.GetBlendShapeIndex(name) ?? -1;

    /// <summary>
    /// The vertices and normals after blend shapes, before skinning, in the mesh's space. Mixes the
    /// shapes whose weights changed since the last call first.
    /// </summary>
    public (Vector3[] Vertices, Vector3[] Normals) GetBlendedVertices()
    {
        ApplyBlendShapes();
        return (_morphedVertices, _morphedNormals);
    }

    /// <summary>
    /// Mixes the blend shapes whose weights changed since the last call, over the vertices those
    /// shapes move; returns whether any vertex changed.
    /// </summary>
    public bool ApplyBlendShapes()
    {
        if (_dirtyShapes.Count == 0 || _mesh is not { } mesh) return false;
        foreach (int s in _dirtyShapes)
        {
            _shapeDirty[s] = false;
            bool active = _weights[s] != 0f;
            int at = _activeShapes.IndexOf(s);
            if (active && at < 0) _activeShapes.Add(s);
            else if (!active && at >= 0) _activeShapes.RemoveAt(at);
        }

        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_vertexStamp);
            _stamp = 1;
        }

        var shapes = mesh.BlendShapes;
        // The vertices the changed shapes move start again from the base, so repeated changes never
        // drift; then every active shape adds its offsets to those of them it moves, shape by shape in
        // the same order for every vertex.
        _touched.Clear();
        foreach (int s in _dirtyShapes)
        {
            foreach (int v in shapes[s].AffectedVertices)
            {
                if (_vertexStamp[v] == _stamp) continue;
                _vertexStamp[v] = _stamp;
                _touched.Add(v);
                _morphedVertices[v] = mesh.BaseVertices[v];
                _morphedNormals[v] = mesh.Normals[v];
            }
        }

        foreach (int a in _activeShapes)
        {
            float w = _weights[a] * 0.01f;
            var shape = shapes[a];
            var vertices = shape.AffectedVertices;
            var deltas = shape.DeltaVertices;
            var normals = shape.DeltaNormals;
            for (int k = 0; k < vertices.Length; k++)
            {
                int v = vertices[k];
                if (_vertexStamp[v] != _stamp) continue;
                _morphedVertices[v] += deltas[k] * w;
                if (normals is not null) _morphedNormals[v] += normals[k] * w;
            }
        }

        foreach (int v in _touched)
        {
            var n = _morphedNormals[v];
            _morphedNormals[v] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n;
            if (v < _changedFirst) _changedFirst = v;
            if (v > _changedLast) _changedLast = v;
        }

        bool changed = _touched.Count > 0;
        _dirtyShapes.Clear();
        if (changed) MorphVersion++;
        return changed;
    }

    /// <summary>
    /// The range of blended vertices that changed since the last call (empty when none did), for the
    /// drawing code to upload only those; starts with the whole mesh.
    /// </summary>
    public (int First, int Count) ConsumeChangedRange()
    {
        if (_changedLast < _changedFirst) return (0, 0);
        var range = (_changedFirst, _changedLast - _changedFirst + 1);
        _changedFirst = int.MaxValue;
        _changedLast = -1;
        return range;
    }

    /// <summary>
    /// The current matrix of each bone (mesh space to world space through that bone), reused between
    /// calls; empty for a mesh without a skin.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> GetBoneMatrices()
    {
        if (!IsSkinned) return [];
        var poses = _mesh!.BindPoses;
        if (_boneMatrices.Length != poses.Length) _boneMatrices = new Matrix4x4[poses.Length];
        for (int i = 0; i < poses.Length; i++) _boneMatrices[i] = Skinning.BoneMatrix(poses[i], Bones[i].LocalToWorldMatrix);
        return _boneMatrices;
    }

    /// <summary>
    /// Writes the deformed mesh as drawn now (blend shapes, then the skin) into the given arrays, in
    /// world space for a skinned mesh and in the object's space otherwise.
    /// </summary>
    public void BakeMesh(Vector3[] vertices, Vector3[] normals)
    {
        var (blended, blendedNormals) = GetBlendedVertices();
        if (!IsSkinned)
        {
            blended.CopyTo(vertices, 0);
            blendedNormals.CopyTo(normals, 0);
            return;
        }

        Skinning.Skin(blended, blendedNormals, _mesh!.BoneWeights, GetBoneMatrices(), vertices, normals);
    }
}
