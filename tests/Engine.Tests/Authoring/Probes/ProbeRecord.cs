using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.Authoring.Probes;

/// <summary>A plain authored record holding a node reference and nested records.</summary>
public sealed class ProbeRecord
{
    public Transform? Transform;

    public ProbePoint[] Points = [];

    public ProbeReceiver? Receiver;

    /// <summary>A struct record nested in the class record.</summary>
    public struct ProbePoint
    {
        public int Index;

        public float Weight;
    }
}
