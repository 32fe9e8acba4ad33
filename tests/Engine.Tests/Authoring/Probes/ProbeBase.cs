using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.Authoring.Probes;

/// <summary>A base with a private editor-set field, to show base-class fields are filled.</summary>
public abstract class ProbeBase : Component
{
    private int _BaseSecret = 0;

    public int BaseSecret => _BaseSecret;
}
