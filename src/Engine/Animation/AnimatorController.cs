using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Animation;

/// <summary>
/// An authored animation controller: named parameters and layers, each layer a state machine of
/// states that play clips, joined by transitions on parameter conditions, with sub-state machines
/// whose behaviours are called when the machine is entered. An <see cref="Animator"/> runs it.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    /// <summary>The parameters transitions test, by name.</summary>
    public Parameter[] Parameters = [];

    /// <summary>The layers, evaluated in order; each later layer overrides the channels its clips animate by its weight.</summary>
    public Layer[] Layers = [];

    /// <summary>The type of a parameter.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "Authored controller files name parameter types as Float, Int, Bool and Trigger.")]
    public enum ParameterType
    {
        /// <summary>A number.</summary>
        Float,

        /// <summary>A whole number.</summary>
        Int,

        /// <summary>True or false.</summary>
        Bool,

        /// <summary>A flag a transition consumes when it fires on it.</summary>
        Trigger,
    }

    /// <summary>How a condition compares its parameter.</summary>
    public enum ConditionMode
    {
        /// <summary>A bool is true, or a trigger is set.</summary>
        If,

        /// <summary>A bool is false.</summary>
        IfNot,

        /// <summary>A number is greater than the threshold.</summary>
        Greater,

        /// <summary>A number is less than the threshold.</summary>
        Less,

        /// <summary>An integer equals the threshold.</summary>
        Equals,

        /// <summary>An integer differs from the threshold.</summary>
        NotEqual,
    }

    /// <summary>One parameter.</summary>
    public sealed class Parameter
    {
        /// <summary>The name components set it by.</summary>
        public string Name = "";

        /// <summary>Its type.</summary>
        public ParameterType Type = ParameterType.Float;

        /// <summary>The starting value (for a bool or trigger: non-zero is true).</summary>
        public float Default;
    }

    /// <summary>One layer.</summary>
    public sealed class Layer
    {
        /// <summary>The layer's name.</summary>
        public string Name = "Base Layer";

        /// <summary>How strongly the layer overrides the layers before it (the first layer always counts fully).</summary>
        public float Weight = 1f;

        /// <summary>Whether the layer runs the inverse-kinematics pass (the components' IK calls, then look-at).</summary>
        public bool IKPass;

        /// <summary>The layer's top state machine.</summary>
        public StateMachine StateMachine = new();
    }

    /// <summary>A state machine: states, sub-state machines, and the transitions between them.</summary>
    public sealed class StateMachine
    {
        /// <summary>The machine's name, unique among its siblings; paths join names with '/'.</summary>
        public string Name = "";

        /// <summary>The state (or sub-state machine) entered when no entry transition fires; the first state when empty.</summary>
        public string DefaultState = "";

        /// <summary>The states.</summary>
        public State[] States = [];

        /// <summary>The sub-state machines.</summary>
        public StateMachine[] StateMachines = [];

        /// <summary>Tested in order when the machine is entered (after its behaviours' enter calls); the first that holds picks the state.</summary>
        public Transition[] EntryTransitions = [];

        /// <summary>Transitions tested from whatever state the layer is in (only on the layer's top machine).</summary>
        public Transition[] AnyStateTransitions = [];

        /// <summary>Called when the machine is entered and left.</summary>
        public StateMachineBehaviour[] Behaviours = [];
    }

    /// <summary>A state: a clip played at a speed.</summary>
    public sealed class State
    {
        /// <summary>The state's name, unique in its machine.</summary>
        public string Name = "";

        /// <summary>The clip played, or null for a state that holds the pose.</summary>
        public AnimationClip? Motion;

        /// <summary>Playback speed (1 = the clip's own).</summary>
        public float Speed = 1f;

        /// <summary>Whether the clip starts again at its end; null keeps the clip's own setting.</summary>
        public bool? Loop;

        /// <summary>Tested in order every frame while the state plays and no transition runs.</summary>
        public Transition[] Transitions = [];

        /// <summary>Called when the state is entered and left.</summary>
        public StateMachineBehaviour[] Behaviours = [];
    }

    /// <summary>A transition to a state or a sub-state machine.</summary>
    public sealed class Transition
    {
        /// <summary>
        /// The state or sub-state machine to go to: a name in the same machine, or a path from the
        /// layer's top machine ("Variants/Wave"). "Exit" leaves the current sub-state machine through
        /// its parent's entry.
        /// </summary>
        public string To = "";

        /// <summary>All must hold.</summary>
        public Condition[] Conditions = [];

        /// <summary>The cross-fade time in seconds (0 switches at once).</summary>
        public float Duration = 0.25f;

        /// <summary>Whether the transition also waits for the state's normalised time to reach <see cref="ExitTime"/>.</summary>
        public bool HasExitTime;

        /// <summary>The normalised time (1 = the end of the clip's first run) after which the transition may fire.</summary>
        public float ExitTime = 1f;
    }

    /// <summary>One test of a parameter.</summary>
    public sealed class Condition
    {
        /// <summary>The parameter's name.</summary>
        public string Parameter = "";

        /// <summary>How it is compared.</summary>
        public ConditionMode Mode = ConditionMode.If;

        /// <summary>The value compared against.</summary>
        public float Threshold;
    }
}
