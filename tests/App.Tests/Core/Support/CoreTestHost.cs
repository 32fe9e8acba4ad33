namespace VideoLibrary.App.Tests.Core.Support;

/// <summary>The kit's headless host for the core components: a tenth of a second a step.</summary>
internal sealed class CoreTestHost : HeadlessHost
{
    public CoreTestHost()
        : base("core-tests-")
    {
    }

    public int Frame => FrameCount;
}
