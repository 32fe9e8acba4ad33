using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Tests.Authoring.Probes;

/// <summary>An int channel that refers to a variable; its hook records what the variable held by then.</summary>
public sealed class ProbeChannel : DataAsset
{
    private ProbeVariable? m_Target = null;

    public ProbeVariable? Target => m_Target;

    public float TargetValueSeenByHook { get; private set; } = float.NaN;

    public List<int> Raised { get; } = new();

    public int Pings { get; private set; }

    public void Raise(int value) => Raised.Add(value);

    public void Ping() => Pings++;

    protected override void OnLoaded() => TargetValueSeenByHook = m_Target?.RuntimeValue ?? float.NaN;
}
