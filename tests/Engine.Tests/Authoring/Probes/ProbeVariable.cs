using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Tests.Authoring.Probes;

/// <summary>A shared variable: the load hook resets the run-time value to the authored one.</summary>
public sealed class ProbeVariable : DataAsset
{
    private float m_InitialValue = 0f;

    public float RuntimeValue { get; private set; }

    public int HookRuns { get; private set; }

    protected override void OnLoaded()
    {
        RuntimeValue = m_InitialValue;
        HookRuns++;
    }
}
