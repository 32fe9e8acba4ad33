using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Tests.Timeline;

/// <summary>A channel a signal marker raises; counts the raises.</summary>
public sealed class SignalProbe : DataAsset
{
    public int Raised { get; private set; }

    public void Raise() => Raised++;
}
