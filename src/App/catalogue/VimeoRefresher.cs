using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// A component without fields or behaviour. Authored scenes still carry it, so the type must exist for
/// them to load; it does nothing.
/// </summary>
public sealed class VimeoRefresher : Component
{
}
