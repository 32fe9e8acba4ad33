using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on the hierarchy under its object: each frame, after the
/// routines, every layer advances its state (and cross-fade), tests the transitions, writes its pose,
/// and, for layers with the inverse-kinematics pass, calls the <see cref="IAnimatorIKHandler"/>
/// components of this object and then turns the body, head and eyes towards the look-at position.
/// Parameters are set by name; a name the controller does not have is logged once and ignored.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private AnimationBinding? _binding;
    private AnimationBinding.Pose? _final;
    private AnimationBinding.Pose? _scratchA;
    private AnimationBinding.Pose? _scratchB;
    private readonly Dictionary<string, ParameterSlot> _parameters = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private LayerRuntime[] _layers = [];
    private readonly List<IAnimatorIKHandler> _ikHandlers = new();
    private Vector3 _lookAtPosition;
    private float _lookAtWeight, _bodyWeight, _headWeight = 1f, _eyesWeight, _clampWeight = 0.5f;
    private Quaternion _bodyForward = Quaternion.Identity, _headForward = Quaternion.Identity, _leftEyeForward = Quaternion.Identity, _rightEyeForward = Quaternion.Identity;
    private bool _lookAxesCaptured;
    private readonly LookBone[] _lookBones = [new(), new(), new(), new()];

    // A transition's bookkeeping, kept so a state change allocates nothing; a behaviour that starts
    // another state from inside one gets collections of its own.
    private readonly List<MachineRuntime> _oldChain = new();
    private readonly List<MachineRuntime> _newChain = new();
    private readonly HashSet<MachineRuntime> _entered = new();
    private bool _beginning;

    /// <summary>The controller run; setting it starts every layer again at its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _binding = null;
            _layers = [];
        }
    }

    /// <summary>Multiplies the scaled frame time the states advance by.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The bone the look-at turns for its body weight (found by name when not set: Chest, Spine2, Spine1, Spine).</summary>
    public Transform? BodyBone { get; set; }

    /// <summary>The bone the look-at turns for its head weight (found by name when not set: Head).</summary>
    public Transform? HeadBone { get; set; }

    /// <summary>The left eye bone (found by name when not set: LeftEye, Eye_L, Eye.L, EyeL).</summary>
    public Transform? LeftEyeBone { get; set; }

    /// <summary>The right eye bone (found by name when not set: RightEye, Eye_R, Eye.R, EyeR).</summary>
    public Transform? RightEyeBone { get; set; }

    /// <summary>How many layers the controller has.</summary>
    public int LayerCount => _controller?.Layers.Length ?? 0;

    /// <summary>The position the look-at aims at, in world space.</summary>
    public Vector3 LookAtPosition => _lookAtPosition;

    /// <summary>The overall look-at weight last set (0 = off).</summary>
    public float LookAtWeight => _lookAtWeight;

    /// <summary>A stable number for a name or path (what state-machine behaviours receive as the machine's path identifier).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in name) hash = (hash ^ c) * 16777619;
            return (int)hash;
        }
    }

    /// <summary>Sets the integer parameter <paramref name="name"/>.</summary>
    public void SetInteger(string name, int value)
    {
        if (Slot(name, AnimatorController.ParameterType.Int) is { } slot) slot.Value = value;
    }

    /// <summary>The integer parameter <paramref name="name"/> (0 when missing).</summary>
    public int GetInteger(string name) => Slot(name, AnimatorController.ParameterType.Int) is { } slot ? (int)slot.Value : 0;

    /// <summary>Sets the float parameter <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value)
    {
        if (Slot(name, AnimatorController.ParameterType.Float) is { } slot) slot.Value = value;
    }

    /// <summary>The float parameter <paramref name="name"/> (0 when missing).</summary>
    public float GetFloat(string name) => Slot(name, AnimatorController.ParameterType.Float)?.Value ?? 0f;

    /// <summary>Sets the bool parameter <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value)
    {
        if (Slot(name, AnimatorController.ParameterType.Bool) is { } slot) slot.Value = value ? 1f : 0f;
    }

    /// <summary>The bool parameter <paramref name="name"/> (false when missing).</summary>
    public bool GetBool(string name) => Slot(name, AnimatorController.ParameterType.Bool)?.Value is { } v && v != 0f;

    /// <summary>Sets the trigger <paramref name="name"/>; the next transition that tests it consumes it.</summary>
    public void SetTrigger(string name)
    {
        if (Slot(name, AnimatorController.ParameterType.Trigger) is { } slot) slot.Value = 1f;
    }

    /// <summary>Clears the trigger <paramref name="name"/>.</summary>
    public void ResetTrigger(string name)
    {
        if (Slot(name, AnimatorController.ParameterType.Trigger) is { } slot) slot.Value = 0f;
    }

    /// <summary>Whether the controller has a parameter called <paramref name="name"/>.</summary>
    public bool HasParameter(string name)
    {
        EnsureBuilt();
        return _parameters.ContainsKey(name);
    }

    /// <summary>The full path of the state layer <paramref name="layer"/> plays ("Variants/Wave"), or empty.</summary>
    public string GetCurrentStateName(int layer = 0)
    {
        EnsureStarted();
        return (uint)layer < (uint)_layers.Length ? _layers[layer].Current?.Path ?? "" : "";
    }

    /// <summary>The state a running cross-fade goes to, or empty.</summary>
    public string GetNextStateName(int layer = 0)
    {
        EnsureStarted();
        return (uint)layer < (uint)_layers.Length ? _layers[layer].Next?.Path ?? "" : "";
    }

    /// <summary>Whether layer <paramref name="layer"/> is cross-fading.</summary>
    public bool IsInTransition(int layer = 0)
    {
        EnsureStarted();
        return (uint)layer < (uint)_layers.Length && _layers[layer].Next is not null;
    }

    /// <summary>The current state's normalised time (1 = the end of the clip's first run).</summary>
    public float GetCurrentNormalizedTime(int layer = 0)
    {
        EnsureStarted();
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Current is not { } s) return 0f;
        return Normalized(s, _layers[layer].CurrentTime);
    }

    /// <summary>Switches layer <paramref name="layer"/> to the state at <paramref name="statePath"/> at once.</summary>
    public void Play(string statePath, int layer = 0) => CrossFade(statePath, 0f, layer);

    /// <summary>Cross-fades layer <paramref name="layer"/> to the state at <paramref name="statePath"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string statePath, float duration, int layer = 0)
    {
        EnsureStarted();
        if ((uint)layer >= (uint)_layers.Length) return;
        var runtime = _layers[layer];
        var target = runtime.Resolve(statePath, runtime.Root);
        if (target is null)
        {
            WarnOnce($"state:{statePath}", $"the animator on '{SceneObject}' has no state '{statePath}' in layer {layer}");
            return;
        }

        Begin(layer, target, duration);
    }

    /// <summary>Sets the point the look-at aims at (world space); call it from the IK pass.</summary>
    public void SetLookAtPosition(Vector3 lookAtPosition) => _lookAtPosition = lookAtPosition;

    /// <summary>
    /// Sets the look-at weights, each from 0 to 1: <paramref name="weight"/> scales the whole effect;
    /// <paramref name="bodyWeight"/>, <paramref name="headWeight"/> and <paramref name="eyesWeight"/> say how far
    /// body, head and eyes turn towards the point; <paramref name="clampWeight"/> limits the turn (0 = free,
    /// 0.5 = at most 90 degrees from where the bone faces, 1 = not at all). Call it from the IK pass.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookAtWeight = Clamp01(weight);
        _bodyWeight = Clamp01(bodyWeight);
        _headWeight = Clamp01(headWeight);
        _eyesWeight = Clamp01(eyesWeight);
        _clampWeight = Clamp01(clampWeight);
    }

    /// <summary>Runs one animation step of <paramref name="deltaTime"/> seconds; the host's animation stage calls it every frame.</summary>
    public void Evaluate(float deltaTime)
    {
        EnsureStarted();
        if (_binding is null || _layers.Length == 0) return;
        float dt = deltaTime * Speed;
        UndoLastLookAt();
        _binding.Reset(_final!);
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = _layers[l];
            Advance(l, dt);
            CheckTransitions(l);
            SampleLayer(layer, _scratchA!);
            if (l == 0) _final!.Overlay(_scratchA!, 1f);
            else _final!.Overlay(_scratchA!, Clamp01(layer.Definition.Weight));
        }

        // Channels a clip of the controller animates but the playing states do not go back to rest.
        _binding.MarkAnimated(_final!);
        _binding.Apply(_final!);
        for (int l = 0; l < _layers.Length; l++)
        {
            if (!_layers[l].Definition.IKPass) continue;
            RunIK(l);
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => AnimationSystem.For(Host).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        AnimationSystem.For(Host).Remove(this);
        // An object switched on again starts its animation over from the default states, as a
        // re-shown effect or creature expects (a splash, a leap).
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = _layers[l];
            layer.Started = false;
            layer.Current = null;
            layer.Next = null;
            layer.CurrentTime = 0f;
            layer.NextTime = 0f;
            layer.FadeElapsed = 0f;
            layer.FadeDuration = 0f;
        }
    }

    private void RunIK(int layer)
    {
        _lookAtWeight = 0f;
        _ikHandlers.Clear();
        SceneObject.GetComponents(_ikHandlers);
        foreach (var handler in _ikHandlers)
        {
            if (handler is Component { IsActiveAndEnabled: false }) continue;
            handler.OnAnimatorIK(layer);
        }

        ApplyLookAt();
    }

    private void ApplyLookAt()
    {
        if (_lookAtWeight <= 0f) return;
        CaptureLookAxes();
        // clamp 0 lets a bone turn all the way round; 1 holds it still; 0.5 allows 90 degrees.
        float maxAngle = 180f * (1f - _clampWeight);
        TurnTowards(0, BodyBone, _bodyForward, _lookAtWeight * _bodyWeight, maxAngle);
        TurnTowards(1, HeadBone, _headForward, _lookAtWeight * _headWeight, maxAngle);
        TurnTowards(2, LeftEyeBone, _leftEyeForward, _lookAtWeight * _eyesWeight, maxAngle);
        TurnTowards(3, RightEyeBone, _rightEyeForward, _lookAtWeight * _eyesWeight, maxAngle);
    }

    // The look-at turns the pose of this frame, not last frame's turned one: a bone no one has
    // moved since the last turn gets its rotation from before that turn back.
    private void UndoLastLookAt()
    {
        foreach (var look in _lookBones)
        {
            if (look.Bone is { } bone && bone.LocalRotation == look.After) bone.LocalRotation = look.Before;
            look.Bone = null;
        }
    }

    private void TurnTowards(int slot, Transform? bone, Quaternion lookAxis, float weight, float maxAngle)
    {
        if (bone is null || weight <= 0f) return;
        var before = bone.LocalRotation;
        var facing = Vector3.Transform(Vector3.UnitZ, Quaternion.Concatenate(lookAxis, bone.Rotation));
        var toTarget = _lookAtPosition - bone.Position;
        if (toTarget.LengthSquared() < 1e-12f) return;
        toTarget = Vector3.Normalize(toTarget);
        var turn = FromTo(facing, toTarget);
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * Rotations.Rad2Deg;
        float allowed = angle > maxAngle && angle > 0f ? maxAngle / angle : 1f;
        var partial = Quaternion.Slerp(Quaternion.Identity, turn, allowed * weight);
        bone.Rotation = Quaternion.Concatenate(bone.Rotation, partial);
        var look = _lookBones[slot];
        look.Bone = bone;
        look.Before = before;
        look.After = bone.LocalRotation;
    }

    private void CaptureLookAxes()
    {
        if (_lookAxesCaptured) return;
        _lookAxesCaptured = true;
        // In the rest pose every look-at bone faces the character's forward; keep that axis in each bone's frame.
        var facing = Rotations.LookRotation(Transform.Forward, Transform.Up);
        _bodyForward = Axis(BodyBone, facing);
        _headForward = Axis(HeadBone, facing);
        _leftEyeForward = Axis(LeftEyeBone, facing);
        _rightEyeForward = Axis(RightEyeBone, facing);

        static Quaternion Axis(Transform? bone, Quaternion facing) => bone is null ? Quaternion.Identity : Quaternion.Concatenate(facing, Quaternion.Inverse(bone.Rotation));
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (d > 0.999999f) return Quaternion.Identity;
        Vector3 axis;
        if (d < -0.999999f)
        {
            axis = Vector3.Cross(Vector3.UnitY, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitX, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private void Advance(int l, float dt)
    {
        var layer = _layers[l];
        layer.CurrentTime += dt * (layer.Current?.Definition.Speed ?? 1f);
        if (layer.Next is null) return;
        layer.NextTime += dt * layer.Next.Definition.Speed;
        layer.FadeElapsed += dt;
        if (layer.FadeElapsed < layer.FadeDuration) return;
        var old = layer.Current;
        layer.Current = layer.Next;
        layer.CurrentTime = layer.NextTime;
        layer.Next = null;
        if (old is not null) CallStateExit(old, l);
    }

    private void CheckTransitions(int l)
    {
        var layer = _layers[l];
        if (layer.Next is not null || layer.Current is not { } state) return;
        foreach (var t in layer.Root.Definition.AnyStateTransitions)
        {
            var target = layer.Resolve(t.To, layer.Root);
            if (target is null || target == (object)state) continue;
            if (Holds(t, state, layer.CurrentTime))
            {
                Consume(t);
                Begin(l, target, t.Duration);
                return;
            }
        }

        foreach (var t in state.Definition.Transitions)
        {
            if (!Holds(t, state, layer.CurrentTime)) continue;
            object? target = t.To == "Exit" ? (object?)state.Machine.Parent ?? layer.Root : layer.Resolve(t.To, state.Machine);
            if (target is null)
            {
                WarnOnce($"to:{t.To}", $"a transition of '{state.Path}' goes to '{t.To}', which the controller does not have");
                continue;
            }

            Consume(t);
            Begin(l, target, t.Duration);
            return;
        }
    }

    private bool Holds(AnimatorController.Transition t, StateRuntime state, float time)
    {
        if (t.HasExitTime && Normalized(state, time) < t.ExitTime) return false;
        if (!t.HasExitTime && t.Conditions.Length == 0) return false;
        return ConditionsHold(t.Conditions);
    }

    private bool ConditionsHold(AnimatorController.Condition[] conditions)
    {
        foreach (var c in conditions)
        {
            if (!_parameters.TryGetValue(c.Parameter, out var p)) return false;
            bool ok = c.Mode switch
            {
                AnimatorController.ConditionMode.If => p.Value != 0f,
                AnimatorController.ConditionMode.IfNot => p.Value == 0f,
                AnimatorController.ConditionMode.Greater => p.Value > c.Threshold,
                AnimatorController.ConditionMode.Less => p.Value < c.Threshold,
                AnimatorController.ConditionMode.Equals => MathF.Round(p.Value) == MathF.Round(c.Threshold),
                AnimatorController.ConditionMode.NotEqual => MathF.Round(p.Value) != MathF.Round(c.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }

        return true;
    }

    private void Consume(AnimatorController.Transition t)
    {
        foreach (var c in t.Conditions)
        {
            if (_parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorController.ParameterType.Trigger) p.Value = 0f;
        }
    }

    // Starts playing the state that target leads to: machines the move goes into are entered (their
    // behaviours called; an explicitly targeted machine always is, before its entry transitions or
    // default state choose), machines it leaves are exited.
    private void Begin(int l, object target, float duration)
    {
        bool nested = _beginning;
        var oldChain = nested ? new List<MachineRuntime>() : _oldChain;
        var newChain = nested ? new List<MachineRuntime>() : _newChain;
        var entered = nested ? new HashSet<MachineRuntime>() : _entered;
        _beginning = true;
        try
        {
            Begin(l, target, duration, oldChain, newChain, entered);
        }
        finally
        {
            _beginning = nested;
            oldChain.Clear();
            newChain.Clear();
            entered.Clear();
        }
    }

    private void Begin(int l, object target, float duration, List<MachineRuntime> oldChain, List<MachineRuntime> newChain, HashSet<MachineRuntime> entered)
    {
        var layer = _layers[l];
        Chain((layer.Next ?? layer.Current)?.Machine, oldChain);
        var state = EnterTarget(layer, target, oldChain, entered, 0);
        if (state is null) return;
        Chain(state.Machine, newChain);
        for (int i = oldChain.Count - 1; i >= 0; i--)
        {
            if (!newChain.Contains(oldChain[i])) CallMachineExit(oldChain[i]);
        }

        if (duration <= 0f || layer.Current is null)
        {
            var old = layer.Current;
            var oldNext = layer.Next;
            layer.Current = state;
            layer.CurrentTime = 0f;
            layer.Next = null;
            if (oldNext is not null && oldNext != state) CallStateExit(oldNext, l);
            if (old is not null && old != state) CallStateExit(old, l);
        }
        else
        {
            layer.Next = state;
            layer.NextTime = 0f;
            layer.FadeElapsed = 0f;
            layer.FadeDuration = duration;
        }

        CallStateEnter(state, l);
    }

    private StateRuntime? EnterTarget(LayerRuntime layer, object target, List<MachineRuntime> oldChain, HashSet<MachineRuntime> entered, int depth)
    {
        if (depth > 16) return null;
        if (target is StateRuntime s)
        {
            EnterChain(s.Machine, oldChain, entered);
            return s;
        }

        var machine = (MachineRuntime)target;
        EnterChain(machine.Parent, oldChain, entered);
        if (entered.Add(machine)) CallMachineEnter(machine);
        foreach (var t in machine.Definition.EntryTransitions)
        {
            if (!ConditionsHold(t.Conditions)) continue;
            Consume(t);
            if (layer.Resolve(t.To, machine) is { } next) return EnterTarget(layer, next, oldChain, entered, depth + 1);
        }

        var fallback = machine.Definition.DefaultState.Length > 0 ? layer.Resolve(machine.Definition.DefaultState, machine) : machine.States.FirstOrDefault();
        return fallback is null ? null : EnterTarget(layer, fallback, oldChain, entered, depth + 1);
    }

    // Enters the machines from the layer's top one down to machine that the old state was not in.
    private void EnterChain(MachineRuntime? machine, List<MachineRuntime> oldChain, HashSet<MachineRuntime> entered)
    {
        if (machine is null) return;
        EnterChain(machine.Parent, oldChain, entered);
        if (!oldChain.Contains(machine) && entered.Add(machine)) CallMachineEnter(machine);
    }

    // The machines from the layer's top one down to machine, into chain (emptied first).
    private static void Chain(MachineRuntime? machine, List<MachineRuntime> chain)
    {
        chain.Clear();
        for (var m = machine; m is not null; m = m.Parent) chain.Add(m);
        chain.Reverse();
    }

    private void CallMachineEnter(MachineRuntime machine)
    {
        foreach (var b in machine.Definition.Behaviours) b.OnStateMachineEnter(this, machine.Hash);
    }

    private void CallMachineExit(MachineRuntime machine)
    {
        foreach (var b in machine.Definition.Behaviours) b.OnStateMachineExit(this, machine.Hash);
    }

    private void CallStateEnter(StateRuntime state, int layer)
    {
        foreach (var b in state.Definition.Behaviours) b.OnStateEnter(this, state.Path, layer);
    }

    private void CallStateExit(StateRuntime state, int layer)
    {
        foreach (var b in state.Definition.Behaviours) b.OnStateExit(this, state.Path, layer);
    }

    private void SampleLayer(LayerRuntime layer, AnimationBinding.Pose into)
    {
        _binding!.Reset(into);
        if (layer.Current is { } current) SampleState(current, layer.CurrentTime, into);
        if (layer.Next is not { } next) return;
        _binding.Reset(_scratchB!);
        SampleState(next, layer.NextTime, _scratchB!);
        float t = layer.FadeDuration > 0 ? Clamp01(layer.FadeElapsed / layer.FadeDuration) : 1f;
        into.BlendTowards(_scratchB!, t);
    }

    private void SampleState(StateRuntime state, float time, AnimationBinding.Pose into)
    {
        if (state.Definition.Motion is not { } clip) return;
        _binding!.Sample(clip, ClipTime(state, time), into);
    }

    private static float ClipTime(StateRuntime state, float time)
    {
        var clip = state.Definition.Motion!;
        if (clip.Length <= 0f) return 0f;
        bool loop = state.Definition.Loop ?? clip.Loop;
        if (!loop) return Math.Clamp(time, 0f, clip.Length);
        float t = time % clip.Length;
        return t < 0 ? t + clip.Length : t;
    }

    private static float Normalized(StateRuntime state, float time) =>
        state.Definition.Motion is { Length: > 0f } clip ? time / clip.Length : time > 0 ? 1f : 0f;

    private ParameterSlot? Slot(string name, AnimatorController.ParameterType type)
    {
        EnsureBuilt();
        if (_parameters.TryGetValue(name, out var slot)) return slot;
        WarnOnce("param:" + name, $"the animator on '{SceneObject}' has no parameter '{name}' ({type})");
        return null;
    }

    private void WarnOnce(string key, string message)
    {
        if (_missing.Add(key)) Log.Warning(message);
    }

    private void EnsureBuilt()
    {
        if (_binding is not null || _controller is null) return;
        _parameters.Clear();
        foreach (var p in _controller.Parameters) _parameters[p.Name] = new ParameterSlot(p.Type) { Value = p.Default };
        var clips = new List<AnimationClip>();
        var layers = new List<LayerRuntime>();
        foreach (var layer in _controller.Layers)
        {
            var runtime = new LayerRuntime(layer);
            runtime.Root.Collect(clips);
            layers.Add(runtime);
        }

        _binding = new AnimationBinding(Transform, clips);
        _final = _binding.CreatePose();
        _scratchA = _binding.CreatePose();
        _scratchB = _binding.CreatePose();
        _layers = layers.ToArray();
        FindLookBones();
    }

    private void EnsureStarted()
    {
        EnsureBuilt();
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = _layers[l];
            if (layer.Started) continue;
            layer.Started = true;
            var state = EnterTarget(layer, layer.Root, [], new HashSet<MachineRuntime>(), 0);
            if (state is null) continue;
            layer.Current = state;
            layer.CurrentTime = 0f;
            CallStateEnter(state, l);
        }
    }

    private void FindLookBones()
    {
        BodyBone ??= FindBone("Chest", "Spine2", "Spine1", "Spine");
        HeadBone ??= FindBone("Head");
        LeftEyeBone ??= FindBone("LeftEye", "Eye_L", "Eye.L", "EyeL");
        RightEyeBone ??= FindBone("RightEye", "Eye_R", "Eye.R", "EyeR");
    }

    private Transform? FindBone(params string[] names)
    {
        foreach (var name in names)
        {
            if (FindDescendant(Transform, name) is { } found) return found;
        }

        return null;

        static Transform? FindDescendant(Transform t, string name)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (string.Equals(child.SceneObject.Name, name, StringComparison.OrdinalIgnoreCase)) return child;
                if (FindDescendant(child, name) is { } deeper) return deeper;
            }

            return null;
        }
    }

    private sealed class LookBone
    {
        public Transform? Bone { get; set; }

        public Quaternion Before { get; set; }

        public Quaternion After { get; set; }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private sealed class ParameterSlot(AnimatorController.ParameterType type)
    {
        public AnimatorController.ParameterType Type { get; } = type;

        public float Value { get; set; }
    }

    private sealed class LayerRuntime
    {
        public LayerRuntime(AnimatorController.Layer definition)
        {
            Definition = definition;
            Root = new MachineRuntime(definition.StateMachine, null, "");
        }

        public AnimatorController.Layer Definition { get; }

        public MachineRuntime Root { get; }

        public bool Started { get; set; }

        public StateRuntime? Current { get; set; }

        public float CurrentTime { get; set; }

        public StateRuntime? Next { get; set; }

        public float NextTime { get; set; }

        public float FadeElapsed { get; set; }

        public float FadeDuration { get; set; }

        // A name in the given machine first, then a path from the top machine.
        public object? Resolve(string name, MachineRuntime within) => within.Find(name) ?? Root.FindPath(name);
    }

    private sealed class MachineRuntime
    {
        public MachineRuntime(AnimatorController.StateMachine definition, MachineRuntime? parent, string path)
        {
            Definition = definition;
            Parent = parent;
            Path = path;
            Hash = StringToHash(path.Length == 0 ? definition.Name : path);
            States = definition.States.Select(s => new StateRuntime(s, this, Join(path, s.Name))).ToList();
            Machines = definition.StateMachines.Select(m => new MachineRuntime(m, this, Join(path, m.Name))).ToList();
        }

        public AnimatorController.StateMachine Definition { get; }

        public MachineRuntime? Parent { get; }

        public string Path { get; }

        public int Hash { get; }

        public List<StateRuntime> States { get; }

        public List<MachineRuntime> Machines { get; }

        public bool IsWithin(MachineRuntime ancestor)
        {
            for (var m = this; m is not null; m = m.Parent)
            {
                if (m == ancestor) return true;
            }

            return false;
        }

        // Transitions resolve their targets every frame, so neither lookup allocates.
        public object? Find(ReadOnlySpan<char> name)
        {
            foreach (var s in States)
            {
                if (name.SequenceEqual(s.Definition.Name)) return s;
            }

            foreach (var m in Machines)
            {
                if (name.SequenceEqual(m.Definition.Name)) return m;
            }

            return null;
        }

        public object? FindPath(string path)
        {
            object? found = this;
            var rest = path.AsSpan();
            while (true)
            {
                int slash = rest.IndexOf('/');
                var part = slash < 0 ? rest : rest[..slash];
                rest = slash < 0 ? default : rest[(slash + 1)..];
                if (!part.IsEmpty)
                {
                    if (found is not MachineRuntime machine) return null;
                    found = machine.Find(part);
                }

                if (slash < 0) return found;
            }
        }

        public void Collect(List<AnimationClip> clips)
        {
            foreach (var s in States)
            {
                if (s.Definition.Motion is { } clip) clips.Add(clip);
            }

            foreach (var m in Machines) m.Collect(clips);
        }

        private static string Join(string path, string name) => path.Length == 0 ? name : path + "/" + name;
    }

    private sealed class StateRuntime(AnimatorController.State definition, MachineRuntime machine, string path)
    {
        public AnimatorController.State Definition { get; } = definition;

        public MachineRuntime Machine { get; } = machine;

        public string Path { get; } = path;
    }
}
