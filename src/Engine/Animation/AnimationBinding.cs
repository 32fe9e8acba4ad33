using System.Numerics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Animation;

/// <summary>
/// Clips bound to the nodes and blend-shape meshes under one root: every channel path is looked up
/// once, the rest pose of every bound node is kept, and poses are sampled, blended and written
/// without allocating. A channel whose path names no node is left out.
/// </summary>
public sealed class AnimationBinding
{
    private readonly List<Transform> _nodes = new();
    private readonly List<SkinnedMeshRenderer> _renderers = new();
    private readonly Dictionary<AnimationClip, ClipMap> _clips = new();
    private readonly Dictionary<string, int> _nodeSlots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _rendererSlots = new(StringComparer.Ordinal);
    private readonly List<int> _animatedBits = new();
    private Pose? _rest;

    /// <summary>Binds <paramref name="clips"/> to the hierarchy under <paramref name="root"/>.</summary>
    public AnimationBinding(Transform root, IEnumerable<AnimationClip> clips)
    {
        Root = root;
        foreach (var clip in clips) Add(clip);
    }

    /// <summary>The animated root.</summary>
    public Transform Root { get; }

    /// <summary>The bound nodes.</summary>
    public IReadOnlyList<Transform> Nodes => _nodes;

    /// <summary>The bound blend-shape meshes.</summary>
    public IReadOnlyList<SkinnedMeshRenderer> Renderers => _renderers;

    /// <summary>The pose the bound nodes had when they were bound.</summary>
    public Pose Rest => _rest ??= CaptureRest();

    /// <summary>Binds one more clip (a clip already bound is skipped).</summary>
    public void Add(AnimationClip clip)
    {
        if (_clips.ContainsKey(clip)) return;
        var nodeSlots = new int[clip.NodeChannels.Count];
        for (int i = 0; i < nodeSlots.Length; i++)
        {
            var channel = clip.NodeChannels[i];
            int slot = nodeSlots[i] = NodeSlot(channel.Path);
            if (slot < 0) continue;
            while (_animatedBits.Count <= slot) _animatedBits.Add(0);
            _animatedBits[slot] |= (channel.Translation is null ? 0 : Pose.PositionBit) | (channel.Rotation is null ? 0 : Pose.RotationBit) | (channel.Scale is null ? 0 : Pose.ScaleBit);
        }

        var rendererSlots = new int[clip.WeightChannels.Count];
        for (int i = 0; i < rendererSlots.Length; i++) rendererSlots[i] = RendererSlot(clip.WeightChannels[i].Path);
        _clips[clip] = new ClipMap(nodeSlots, rendererSlots);
        _rest = null;
    }

    /// <summary>A pose buffer sized for this binding.</summary>
    public Pose CreatePose() => new(_nodes.Count, _renderers.Select(r => r.BlendShapeCount).ToArray());

    /// <summary>Sets <paramref name="pose"/> to the rest pose with nothing marked animated.</summary>
    public void Reset(Pose pose)
    {
        pose.CopyFrom(Rest);
        pose.ClearMask();
    }

    /// <summary>Samples <paramref name="clip"/> at <paramref name="time"/> into <paramref name="pose"/> (over what it holds), marking the channels it animates.</summary>
    public void Sample(AnimationClip clip, float time, Pose pose)
    {
        if (!_clips.TryGetValue(clip, out var map))
        {
            Add(clip);
            map = _clips[clip];
            pose.Resize(_nodes.Count, _renderers.Select(r => r.BlendShapeCount).ToArray(), Rest);
        }

        for (int i = 0; i < map.NodeSlots.Length; i++)
        {
            int slot = map.NodeSlots[i];
            if (slot < 0) continue;
            var c = clip.NodeChannels[i];
            if (c.Translation is { } t)
            {
                pose.Positions[slot] = t.Sample(time);
                pose.Mask[slot] |= Pose.PositionBit;
            }

            if (c.Rotation is { } r)
            {
                pose.Rotations[slot] = r.Sample(time);
                pose.Mask[slot] |= Pose.RotationBit;
            }

            if (c.Scale is { } s)
            {
                pose.Scales[slot] = s.Sample(time);
                pose.Mask[slot] |= Pose.ScaleBit;
            }
        }

        for (int i = 0; i < map.RendererSlots.Length; i++)
        {
            int slot = map.RendererSlots[i];
            if (slot < 0) continue;
            var weights = clip.WeightChannels[i].Sample(time);
            var into = pose.Weights[slot];
            for (int s = 0; s < into.Length && s < weights.Length; s++) into[s] = weights[s];
            pose.WeightMask[slot] = true;
        }
    }

    /// <summary>Marks in <paramref name="pose"/> every channel some bound clip animates, so the rest values are written where the sampled clips did not speak.</summary>
    public void MarkAnimated(Pose pose)
    {
        for (int i = 0; i < _animatedBits.Count && i < pose.Mask.Length; i++) pose.Mask[i] |= _animatedBits[i];
        Array.Fill(pose.WeightMask, true);
    }

    /// <summary>Writes the channels marked in <paramref name="pose"/> to the bound nodes and meshes.</summary>
    public void Apply(Pose pose)
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            int mask = pose.Mask[i];
            if (mask == 0) continue;
            var node = _nodes[i];
            if ((mask & Pose.PositionBit) != 0) node.LocalPosition = pose.Positions[i];
            if ((mask & Pose.RotationBit) != 0) node.LocalRotation = pose.Rotations[i];
            if ((mask & Pose.ScaleBit) != 0) node.LocalScale = pose.Scales[i];
        }

        for (int r = 0; r < _renderers.Count; r++)
        {
            if (!pose.WeightMask[r]) continue;
            var weights = pose.Weights[r];
            for (int s = 0; s < weights.Length; s++) _renderers[r].SetBlendShapeWeight(s, weights[s]);
        }
    }

    private int NodeSlot(string path)
    {
        if (_nodeSlots.TryGetValue(path, out int slot)) return slot;
        var node = Root.Find(path);
        slot = -1;
        if (node is not null)
        {
            slot = _nodes.IndexOf(node);
            if (slot < 0)
            {
                slot = _nodes.Count;
                _nodes.Add(node);
            }
        }

        _nodeSlots[path] = slot;
        return slot;
    }

    private int RendererSlot(string path)
    {
        if (_rendererSlots.TryGetValue(path, out int slot)) return slot;
        var renderer = Root.Find(path)?.SceneObject.GetComponent<SkinnedMeshRenderer>();
        slot = -1;
        if (renderer is not null)
        {
            slot = _renderers.IndexOf(renderer);
            if (slot < 0)
            {
                slot = _renderers.Count;
                _renderers.Add(renderer);
            }
        }

        _rendererSlots[path] = slot;
        return slot;
    }

    private Pose CaptureRest()
    {
        var pose = new Pose(_nodes.Count, _renderers.Select(r => r.BlendShapeCount).ToArray());
        for (int i = 0; i < _nodes.Count; i++)
        {
            pose.Positions[i] = _nodes[i].LocalPosition;
            pose.Rotations[i] = _nodes[i].LocalRotation;
            pose.Scales[i] = _nodes[i].LocalScale;
        }

        for (int r = 0; r < _renderers.Count; r++)
        {
            for (int s = 0; s < pose.Weights[r].Length; s++) pose.Weights[r][s] = _renderers[r].GetBlendShapeWeight(s);
        }

        return pose;
    }

    private sealed record ClipMap(int[] NodeSlots, int[] RendererSlots);

    /// <summary>Local positions, rotations and scales of the bound nodes and weights of the bound meshes, with which of them are animated.</summary>
    public sealed class Pose
    {
        internal const int PositionBit = 1;
        internal const int RotationBit = 2;
        internal const int ScaleBit = 4;

        internal Pose(int nodes, int[] shapeCounts) => Resize(nodes, shapeCounts, null);

        /// <summary>Local positions by node slot.</summary>
        public Vector3[] Positions { get; private set; } = [];

        /// <summary>Local rotations by node slot.</summary>
        public Quaternion[] Rotations { get; private set; } = [];

        /// <summary>Local scales by node slot.</summary>
        public Vector3[] Scales { get; private set; } = [];

        /// <summary>Which parts of each node are animated.</summary>
        public int[] Mask { get; private set; } = [];

        /// <summary>Blend-shape weights by mesh slot.</summary>
        public float[][] Weights { get; private set; } = [];

        /// <summary>Which meshes' weights are animated.</summary>
        public bool[] WeightMask { get; private set; } = [];

        /// <summary>Blends towards <paramref name="other"/> by <paramref name="t"/> (0 keeps this pose) on every channel either animates, marking them.</summary>
        public void BlendTowards(Pose other, float t)
        {
            for (int i = 0; i < Mask.Length; i++)
            {
                if ((Mask[i] | other.Mask[i]) == 0) continue;
                Positions[i] = Vector3.Lerp(Positions[i], other.Positions[i], t);
                Rotations[i] = Quaternion.Slerp(Rotations[i], other.Rotations[i], t);
                Scales[i] = Vector3.Lerp(Scales[i], other.Scales[i], t);
                Mask[i] |= other.Mask[i];
            }

            for (int r = 0; r < Weights.Length; r++)
            {
                if (!WeightMask[r] && !other.WeightMask[r]) continue;
                var a = Weights[r];
                var b = other.Weights[r];
                for (int s = 0; s < a.Length; s++) a[s] += (b[s] - a[s]) * t;
                WeightMask[r] = true;
            }
        }

        /// <summary>Overrides this pose by <paramref name="other"/> with <paramref name="weight"/> on the channels <paramref name="other"/> animates.</summary>
        public void Overlay(Pose other, float weight)
        {
            for (int i = 0; i < Mask.Length; i++)
            {
                int m = other.Mask[i];
                if (m == 0) continue;
                if ((m & PositionBit) != 0) Positions[i] = Vector3.Lerp(Positions[i], other.Positions[i], weight);
                if ((m & RotationBit) != 0) Rotations[i] = Quaternion.Slerp(Rotations[i], other.Rotations[i], weight);
                if ((m & ScaleBit) != 0) Scales[i] = Vector3.Lerp(Scales[i], other.Scales[i], weight);
                Mask[i] |= m;
            }

            for (int r = 0; r < Weights.Length; r++)
            {
                if (!other.WeightMask[r]) continue;
                var a = Weights[r];
                var b = other.Weights[r];
                for (int s = 0; s < a.Length; s++) a[s] += (b[s] - a[s]) * weight;
                WeightMask[r] = true;
            }
        }

        internal void CopyFrom(Pose other)
        {
            other.Positions.CopyTo(Positions, 0);
            other.Rotations.CopyTo(Rotations, 0);
            other.Scales.CopyTo(Scales, 0);
            other.Mask.CopyTo(Mask, 0);
            for (int r = 0; r < Weights.Length; r++) other.Weights[r].CopyTo(Weights[r], 0);
            other.WeightMask.CopyTo(WeightMask, 0);
        }

        internal void ClearMask()
        {
            Array.Clear(Mask);
            Array.Clear(WeightMask);
        }

        internal void Resize(int nodes, int[] shapeCounts, Pose? rest)
        {
            int oldNodes = Positions.Length;
            var positions = Positions;
            var rotations = Rotations;
            var scales = Scales;
            var mask = Mask;
            Array.Resize(ref positions, nodes);
            Array.Resize(ref rotations, nodes);
            Array.Resize(ref scales, nodes);
            Array.Resize(ref mask, nodes);
            for (int i = oldNodes; i < nodes; i++)
            {
                positions[i] = rest?.Positions[i] ?? Vector3.Zero;
                rotations[i] = rest?.Rotations[i] ?? Quaternion.Identity;
                scales[i] = rest?.Scales[i] ?? Vector3.One;
            }

            Positions = positions;
            Rotations = rotations;
            Scales = scales;
            Mask = mask;
            int oldRenderers = Weights.Length;
            var weights = Weights;
            var weightMask = WeightMask;
            Array.Resize(ref weights, shapeCounts.Length);
            Array.Resize(ref weightMask, shapeCounts.Length);
            for (int r = oldRenderers; r < shapeCounts.Length; r++) weights[r] = rest is null ? new float[shapeCounts[r]] : (float[])rest.Weights[r].Clone();
            Weights = weights;
            WeightMask = weightMask;
        }
    }
}
