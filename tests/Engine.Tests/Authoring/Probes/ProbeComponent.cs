/*
 * Gives authoring tests a component whose fields are filled from YAML keys of the same name, and
 * which records the lifecycle hooks run on it. Read-only properties expose the private fields to
 * asserts, while counters and flags show which hooks have run. Awake and OnEnable also write to a
 * shared List<string> service when the host has one, so the order of events across several objects
 * can be checked.
 */
using System.Numerics;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.Authoring.Probes;

/// <summary>A component with one editor-set field of every value kind the loader fills.</summary>
public sealed class ProbeComponent : ProbeBase
{
    private bool m_Flag = false;
    private int m_Count = 0;
    private float m_Speed = 0f;
    private double m_Precise = 0;
    /// <summary>
    /// Starts as non-null text, so a field the load left alone can be told from one set to null.
    /// </summary>
    private string? m_Label = "code default";
    private ProbeMode m_Mode = ProbeMode.Idle;
    private Vector2 m_Size = default;
    private Vector3 m_Offset = default;
    private Quaternion m_Turn = Quaternion.Identity;
    private Color m_Tint = default;
    private int[] m_Indexes = [];
    private List<string> m_Names = new();
    private AnimationCurve? m_Curve = null;
    private Mesh? m_Mesh = null;
    private ProbeRecord? m_Record = null;
    private List<ProbeRecord> m_Records = new();
    private ProbeVariable? m_Variable = null;
    private ProbeVariable[] m_Variables = [];
    private SceneObject? m_Other = null;
    private Transform? m_OtherTransform = null;
    private ProbeReceiver? m_Receiver = null;
    private Component? m_AnyComponent = null;
    private SceneObject? m_Template = null;
    private ProbeReceiver? m_TemplateReceiver = null;
    /// <summary>
    /// The one readonly field among those with the m_ prefix; Fixed shows whether a load changed
    /// its 0.
    /// </summary>
    private readonly int m_Fixed = 0;
    /// <summary>
    /// Response hands its int to the calls it holds, while OnPoke below is invoked without a value.
    /// Both are public fields, and scenes use their names as keys.
    /// </summary>
    public ResponseList<int> Response = new();
    public ResponseList OnPoke = new();

    public float Weight { get; set; }

    /// <summary>
    /// Shares its storage with m_Count, so a value set here also shows in Count. Zero is accepted;
    /// -1 throws before the assignment, which leaves the old count in place.
    /// </summary>
    public int StrictCount
    {
        get => m_Count;
        set => m_Count = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    /// <summary>
    /// Stays -1 until Awake copies m_Count. For a scene with m_Count: 3, a 3 here means the field
    /// was filled before Awake ran, and a 0 means it was not.
    /// </summary>
    public int CountSeenByAwake { get; private set; } = -1;

    public int EnableCount { get; private set; }

    public int DisableCount { get; private set; }

    public bool Destroyed { get; private set; }

    /// <summary>
    /// Reads a private field by name, such as "m_Count". The lookup finds neither the public fields
    /// nor the private field of ProbeBase, and a name it can't find ends in a
    /// NullReferenceException.
    /// </summary>
    public object? Get(string field) => typeof(ProbeComponent).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(this);

    public bool Flag => m_Flag;

    public int Count => m_Count;

    public float Speed => m_Speed;

    public double Precise => m_Precise;

    public string? Label => m_Label;

    public ProbeMode Mode => m_Mode;

    public Vector2 Size => m_Size;

    public Vector3 Offset => m_Offset;

    public Quaternion Turn => m_Turn;

    public Color Tint => m_Tint;

    public int[] Indexes => m_Indexes;

    public List<string> Names => m_Names;

    public AnimationCurve? Curve => m_Curve;

    public Mesh? Mesh => m_Mesh;

    public ProbeRecord? Record => m_Record;

    public List<ProbeRecord> Records => m_Records;

    public ProbeVariable? Variable => m_Variable;

    public ProbeVariable[] Variables => m_Variables;

    public SceneObject? Other => m_Other;

    public Transform? OtherTransform => m_OtherTransform;

    public ProbeReceiver? Receiver => m_Receiver;

    public Component? AnyComponent => m_AnyComponent;

    public SceneObject? Template => m_Template;

    public ProbeReceiver? TemplateReceiver => m_TemplateReceiver;

    public int Fixed => m_Fixed;

    protected internal override void Awake()
    {
        CountSeenByAwake = m_Count;
        Host.Services.Get<List<string>>()?.Add($"Awake {SceneObject.Name}");
    }

    protected internal override void OnEnable()
    {
        EnableCount++;
        Host.Services.Get<List<string>>()?.Add($"OnEnable {SceneObject.Name}");
    }

    protected internal override void OnDisable() => DisableCount++;

    protected internal override void OnDestroy() => Destroyed = true;
}
